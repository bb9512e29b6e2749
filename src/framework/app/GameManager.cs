namespace Quillbase;

/// <summary>The game manager: game state, start-up chain, settings and records, scene roots.</summary>
public sealed class GameManager : Base
{
    /// <summary>Host of the development trace endpoint and file server; empty when there is none.</summary>
    public string strLocalIP = "";
}
