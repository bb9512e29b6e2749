using Engine;

namespace Quillbase;

/// <summary>What a figure's charge move hands to its completion: the figure, the battle, its facing and its kind of move.</summary>
public sealed class FunParms
{
    public Animator? anima;
    public WarData? data;

    /// <summary>The close-combat facing code (cavalry only).</summary>
    public int nDir;

    /// <summary>0 cavalry, 1 archer, 2 catapult.</summary>
    public int animatype;
}
