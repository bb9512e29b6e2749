namespace Quillbase;

/// <summary>The game manager: game state, start-up chain, settings and records, scene roots.</summary>
public sealed class GameManager : Base
{
    /// <summary>Host of the development trace endpoint and file server; empty when there is none.</summary>
    public string strLocalIP = "";

    /// <summary>The user data handed down by the scripts as "_GameData.user_info".</summary>
    public System.Collections.Hashtable? UserHash;

    /// <summary>The table handed down as "GLobalConst", kept for the scripts.</summary>
    public System.Collections.Hashtable? globalConstHash;

    /// <summary>
    /// Receives the start-up script's panel table "load_first.paneltb". Pre-creating the panels and loading the
    /// picture sets is built with the start-up chain; until then the table is not acted on.
    /// </summary>
    public void LoadingFirst(System.Collections.Hashtable table) => ArgumentNullException.ThrowIfNull(table);

    /// <summary>Local run time: whole seconds of unscaled run time since start, × 1000.</summary>
    public long GetCurTime() => (long)Math.Floor(World.Time.UnscaledTime) * 1000;

    /// <summary>
    /// Refreshes the bound data of the panel object of that name (script global "NotifyPanelUpdate"). The binding
    /// component it refreshes is built with the data-binding framework; until then nothing is refreshed.
    /// </summary>
    public void UpdatePanel(string name) => ArgumentNullException.ThrowIfNull(name);

    /// <summary>Receives an analytics event table (script global "SetTGTS"); it has no effect.</summary>
    public void SetTGTS(System.Collections.Hashtable table) => ArgumentNullException.ThrowIfNull(table);
}
