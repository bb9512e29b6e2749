namespace Quillbase;

/// <summary>Settings, local records, user data, the server clock and device facts of the game manager.</summary>
public sealed partial class GameManager
{
    /// <summary>Host of the development trace endpoint and file server; empty when there is none.</summary>
    public string strLocalIP = "";

    /// <summary>The user data handed down by the scripts as "_GameData.user_info".</summary>
    public System.Collections.Hashtable? UserHash;

    /// <summary>The table handed down as "GLobalConst", kept for the scripts.</summary>
    public System.Collections.Hashtable? globalConstHash;

    /// <summary>Local run time: whole seconds of unscaled run time since start, × 1000.</summary>
    public long GetCurTime() => (long)Math.Floor(World.Time.UnscaledTime) * 1000;
}
