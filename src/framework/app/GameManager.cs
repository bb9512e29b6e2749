namespace Quillbase;

/// <summary>The game manager: game state, start-up chain, scene roots, cover and view switching.</summary>
public sealed partial class GameManager : Base
{
    /// <summary>The view shown: 0 the city, 1 the world map.</summary>
    public int nState;

    /// <summary>
    /// Receives the start-up script's panel table "load_first.paneltb". Pre-creating the panels and loading the
    /// picture sets is built with the start-up chain; until then the table is not acted on.
    /// </summary>
    public void LoadingFirst(System.Collections.Hashtable table) => ArgumentNullException.ThrowIfNull(table);

    /// <summary>
    /// Refreshes the bound data of the panel object of that name (script global "NotifyPanelUpdate"). The binding
    /// component it refreshes is built with the data-binding framework; until then nothing is refreshed.
    /// </summary>
    public void UpdatePanel(string name) => ArgumentNullException.ThrowIfNull(name);

    /// <summary>Receives an analytics event table (script global "SetTGTS"); it has no effect.</summary>
    public void SetTGTS(System.Collections.Hashtable table) => ArgumentNullException.ThrowIfNull(table);
}
