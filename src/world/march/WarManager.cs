namespace Quillbase;

/// <summary>
/// The battle animations on the world map. The battles themselves are built with the world map's marches;
/// until then there are no battles, and resetting them has nothing to clear.
/// </summary>
public sealed class WarManager : Base
{
    /// <summary>Drops every battle and its march objects (game reset).</summary>
    public void ResetWarMarch() { }
}
