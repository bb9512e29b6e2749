using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The march layer of the world map. The scripts hand down the server's march table; the manager turns it into one
/// line per pair of source and destination tiles, each march a small army placed where its server times say and
/// moved at constant speed to the destination. Every frame it ends the marches that have arrived and hands the
/// battle marches on; the whole layer is rebuilt from the last table when a new one comes, when the world map is
/// entered again and when the map content has moved far. Lines and march objects are reused across rebuilds.
/// </summary>
public sealed class MarchManager : Base
{
    /// <summary>Depth of march objects and of a line's destination end.</summary>
    public const float MarchZ = -32;

    private const string MapPath = "Canvas3/ScrollView/Viewport/Content";
    public const string LineName = "WarLine", KnifeName = "Knife", SmokeName = "Smoke";

    /// <summary>The last march table ("_GameData.march_list_info").</summary>
    [NonSerializedState] public Hashtable? MarchHash;

    [NonSerializedState] public Template? LinePre;

    /// <summary>The template march object "Map/Build/March": one child, the figure template "March".</summary>
    [NonSerializedState] public GameObject? MarchPre;

    [NonSerializedState] public Transform? MarchParent;

    /// <summary>Lines in use.</summary>
    public readonly List<WarLineData> LineList = new();

    /// <summary>Lines kept for reuse while a refresh runs.</summary>
    public readonly List<WarLineData> LineBackUpList = new();

    /// <summary>The map content, whose moves trigger a refresh.</summary>
    [NonSerializedState] public Transform? vCameraTrans;

    [NonSerializedState] public Vector3 vLastCamerPos;
    [NonSerializedState] public int nlinecount;
    [NonSerializedState] public int nrefreshcount;

    /// <summary>The per-frame work runs; off while the world map is hidden.</summary>
    [NonSerializedState] public bool bRefreshLine = true;

    [NonSerializedState] public Template? KnifePre, SmokePre;

    /// <summary>Animator controllers by unit kind, misses included.</summary>
    public readonly Dictionary<AnimaType, AnimatorController?> AnimaCtrList = new();

    private readonly List<object> marchKeys = new();

    protected override void Awake() => Wire();

    /// <summary>The march parent, the template march object and the map content under "GUIRoot".</summary>
    private void Wire()
    {
        var gui = GameObject.Find(World, "GUIRoot");
        MarchParent = Util.Child(gui, MapPath + "/Map/MarchParent")?.Transform;
        MarchPre = Util.Child(gui, MapPath + "/Map/Build/March");
        vCameraTrans = Util.Child(gui, MapPath)?.Transform;
        if (vCameraTrans.IsAlive()) vLastCamerPos = vCameraTrans.Position;
    }

    /// <summary>A built-in template by name, or nothing (a damaged one is logged).</summary>
    internal static Template? Builtin(World world, string name)
    {
        try { return world.Services.Get<BuiltinResources>()?.Load<Template>(name); }
        catch (InvalidDataException e)
        {
            Util.LogError(e.Message, true);
            return null;
        }
    }

    internal Template? Knife => KnifePre ??= Builtin(World, KnifeName);
    internal Template? Smoke => SmokePre ??= Builtin(World, SmokeName);

    // ---- the table ----

    /// <summary>Keeps the march table and rebuilds the layer from it.</summary>
    public void SetHash(Hashtable table)
    {
        MarchHash = table ?? throw new ArgumentNullException(nameof(table));
        RefreshMarchData();
    }

    /// <summary>
    /// Rebuilds lines and marches from <see cref="MarchHash"/>, in the table's array order: lines of the last
    /// refresh are kept aside and taken back by their tiles, marches found again by id are put back where their
    /// times say; what the table no longer lists is destroyed.
    /// </summary>
    public void RefreshMarchData()
    {
        if (MarchHash is not { } table) return;
        if (!MarchParent.IsAlive() || !MarchPre.IsAlive()) Wire();
        foreach (var line in LineBackUpList)
        {
            line.LineScr?.DestroyME();
            Util.Log("Clear Back List" + LineBackUpList.Count.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);
        }
        LineBackUpList.Clear();
        foreach (var line in LineList)
        {
            line.LineScr?.ResetFlag();
            LineBackUpList.Add(line);
        }
        LineList.Clear();
        Util.Log("MarchList.count " + table.Count.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);

        var now = GetCurServerTime();
        marchKeys.Clear();
        foreach (var key in table.Keys) marchKeys.Add(key);
        marchKeys.Sort(MapManager.keyOrder);
        foreach (var key in marchKeys)
        {
            if (table[key] is not Hashtable march) continue;
            PlaceMarch(march, now);
        }
        marchKeys.Clear();

        foreach (var line in LineBackUpList) line.LineScr?.DestroyME();
        LineBackUpList.Clear();
        for (var i = LineList.Count - 1; i >= 0; i--)
        {
            var scr = LineList[i].LineScr;
            scr?.CheckMarch();
            if (scr.IsAlive() && !scr.CheckIsNull()) continue;
            scr?.DestroyME();
            LineList.RemoveAt(i);
        }
    }

    private void PlaceMarch(Hashtable march, long now)
    {
        var sx = Number(march, "src_x");
        var sy = Number(march, "src_y");
        var dx = Number(march, "dst_x");
        var dy = Number(march, "dst_y");
        var src = MathScr.CacluateVectorByBuild(sx, sy);
        var dst = MathScr.CacluateVectorByBuild(dx, dy);
        if (now > Long(march, "prog_end")) return;
        var type = Number(march, "march_type");
        var owner = Long(march, "owner");
        Util.Logred("Scr" + sx + "," + sy + "Dest" + dx + "," + dy + "type" + type + "own" + owner + "   " + nrefreshcount++);
        // An own occupation whose battle is still on the map is not drawn again; the marches after it still are.
        if (type == 6 && (ushort)Number(march, "occupy_type") != 5 && IsMe(owner) && GetWarMager()?.GetWarData(Number(march, "march_bindid")) is not null) return;
        Util.Log(" march! " + sx + "_" + sy + " To " + dx + "_" + dy, true, false, Util.ColorNormal);

        var parent = MarchParent;
        var template = MarchPre;
        foreach (var line in LineList)
        {
            if (!line.IsMe(sx, sy, dx, dy)) continue;
            if (parent is not null && template is not null) line.CreateNewMarchObj(march, now, parent, template);
            return;
        }
        var fresh = GetFreeWarLine(sx, sy, dx, dy);
        (fresh.nSrcX, fresh.nSrcY, fresh.nDestX, fresh.nDestY) = (sx, sy, dx, dy);
        fresh.vSrcPos = src;
        fresh.vDestPos = dst;
        fresh.LineScr?.SetLineData(src, dst, this, GetLineType(owner, AllianceId(march)));
        if (parent is not null && template is not null) fresh.CreateNewMarchObj(march, now, parent, template);
        LineList.Add(fresh);
    }

    /// <summary>A kept line between the same tiles, or a new line object under the line root.</summary>
    private WarLineData GetFreeWarLine(int sx, int sy, int dx, int dy)
    {
        for (var i = 0; i < LineBackUpList.Count; i++)
        {
            var kept = LineBackUpList[i];
            if (!kept.IsMe(sx, sy, dx, dy) || !kept.LineScr.IsAlive()) continue;
            LineBackUpList.RemoveAt(i);
            return kept;
        }
        var line = new WarLineData();
        LinePre ??= Builtin(World, LineName);
        var root = gamemager?.LineRoot;
        if (LinePre is null || root is null) return line;
        var go = LinePre.Instantiate(World, root);
        go.Transform.LocalScale = Vector3.One;
        go.Name = nlinecount++.ToString(CultureInfo.InvariantCulture);
        line.LineScr = go.GetComponent<LineAnima>();
        return line;
    }

    // ---- every frame ----

    protected override void Update()
    {
        if (!bRefreshLine || LineList.Count == 0) return;
        for (var i = 0; i < LineList.Count; i++)
        {
            var scr = LineList[i].LineScr;
            if (scr.IsAlive())
            {
                scr.IsMoveEnd();
                if (!scr.CheckIsNull()) continue;
                scr.DestroyME();
            }
            LineList.RemoveAt(i--);
        }
        if (!vCameraTrans.IsAlive()) return;
        var p = vCameraTrans.Position;
        if (Math.Abs(p.X - vLastCamerPos.X) <= 360 && Math.Abs(p.Y - vLastCamerPos.Y) <= 640) return;
        RefreshMarchData();
        vLastCamerPos = p;
    }

    // ---- showing and hiding ----

    /// <summary>Turns the per-frame work and the line root on or off; off also hides every march with its tweens stopped.</summary>
    public void SetLineRootAct(bool show)
    {
        bRefreshLine = show;
        gamemager?.LineRoot?.GameObject.SetActive(show);
        if (show) return;
        foreach (var line in LineList) line.LineScr?.HideMe();
    }

    /// <summary>Destroys every line with its marches (a game reset).</summary>
    public void ResetMarch()
    {
        foreach (var line in LineBackUpList)
        {
            line.LineScr?.DestroyME();
            Util.Log("Clear Back List" + LineBackUpList.Count.ToString(CultureInfo.InvariantCulture), true, false, Util.ColorNormal);
        }
        LineBackUpList.Clear();
        foreach (var line in LineList) line.LineScr?.DestroyME();
        LineList.Clear();
    }

    /// <summary>Shows new figures one every 0.1 s, group by group, running in the state index given.</summary>
    internal void ShowFigures(List<List<GameObject>> groups, int state) => StartRoutine(ShowFiguresOneByOne(groups, state));

    private static IEnumerator ShowFiguresOneByOne(List<List<GameObject>> groups, int state)
    {
        foreach (var group in groups)
            foreach (var figure in group)
            {
                if (!figure.IsAlive())
                {
                    Util.Log("null", true, false, Util.ColorNormal);
                    continue;
                }
                figure.SetActive(true);
                WarMarchData.Play(figure.GetComponent<Animator>(), MathScr.RunAnimaArray[state]);
                yield return Wait.Seconds(0.1f);
            }
        yield return null;
    }

    // ---- lookups ----

    /// <summary>The colour class of a line: the player's own, an alliance member's, or anyone else's.</summary>
    public MarchLineType GetLineType(long owner, int alliance)
    {
        if (IsMe(owner)) return MarchLineType.Own;
        return gamemager?.IsAllianceMember(alliance) == true ? MarchLineType.Ally : MarchLineType.Other;
    }

    /// <summary>The animator controller of a unit kind from the built-in resources, kept after the first request (also when there is none).</summary>
    public AnimatorController? GetAnimaCtr(AnimaType kind)
    {
        if (AnimaCtrList.TryGetValue(kind, out var known)) return known;
        AnimatorController? controller = null;
        try { controller = World.Services.Get<BuiltinResources>()?.Load<AnimatorController>(kind.ToString()); }
        catch (InvalidDataException e) { Util.LogError(e.Message, true); }
        AnimaCtrList[kind] = controller;
        return controller;
    }

    public long GetCurServerTime() => gamemager?.GetCurServerTime() ?? 0;
    public bool IsMe(long id) => gamemager?.IsMe(id) == true;
    public WarManager? GetWarMager() => Warmager;
    public MapManager? GetMapManger() => mapManager;
    public ImageManger? GetImageMager() => imagemager;

    // ---- reading a march table ----

    /// <summary>A number of a march table rounded to the nearest integer (halves to even); missing reads as 0.</summary>
    internal static int Number(Hashtable t, string key) => GameManager.ToInt32(t[key]);

    internal static long Long(Hashtable t, string key) => GameManager.ToInt64(t[key]);

    /// <summary>The "id" of the table's "alliance"; 0 when it has none.</summary>
    internal static int AllianceId(Hashtable t) => t["alliance"] is Hashtable a ? Number(a, "id") : 0;
}
