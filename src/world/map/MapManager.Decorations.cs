using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The map's decorations: the table of every decoration by area (from "WorldMapBuild"), and the decorations of the
/// 3 × 3 areas around the view centre, shown a few per frame after the buildings of a refresh, from a pool of parked
/// objects first and new ones after; a decoration a building of the refresh covers is left out.
/// </summary>
public sealed partial class MapManager
{
    /// <summary>Decoration pool: parked records, taken from the front.</summary>
    public readonly List<SceneObjData> SceneObjBackUPList = new();

    /// <summary>Decorations waiting for a new object in the current refresh.</summary>
    public readonly List<NewSceneObjData> NewSceneObjList = new();

    /// <summary>The area keys of the current refresh, in work order, and the same keys as a set.</summary>
    public readonly List<int> Cachelist = new();
    public readonly Dictionary<int, int> m_PosDictionary = new();
    public readonly List<int> SceneObjRemoveList = new();

    /// <summary>Creation state: areas still to handle, or −1 while queued decorations are made, −2 for the pool trim, 0 idle.</summary>
    public int m_curSceneObjCount, m_curNewSceneObjCount;
    public int m_createSceneObjNumPerFrame = 1;

    /// <summary>A decoration waiting for a new object, and the table of shown decorations it joins.</summary>
    public sealed class NewSceneObjData
    {
        public required SceneObjData data;
        public required Dictionary<int, SceneObjData> dataList;
    }

    /// <summary>Fills the decoration table from "WorldMapBuild" when it is empty.</summary>
    public void LoadSceneBuildData()
    {
        if (SceneDataList.Count > 0) return;
        GetMapData("WorldMapBuild", bytes =>
        {
            if (SceneDataList.Count > 0) return;
            if (bytes is null)
            {
                if (!decorationsMissingNoted) Util.LogWarning("MapManager: the map data has no \"WorldMapBuild\"; the map shows no decorations", true);
                decorationsMissingNoted = true;
                return;
            }
            var r = Records("WorldMapBuild", DecorationRecord);
            for (var i = 0; i < r.Length; i += DecorationRecord)
            {
                int x = BinaryPrimitives.ReadUInt16LittleEndian(r[i..]), y = BinaryPrimitives.ReadUInt16LittleEndian(r[(i + 2)..]);
                var d = new SceneObjData
                {
                    nX = x,
                    nY = y,
                    vPos = MathScr.CacluateVectorByBuild(x, y),
                    nArrayPos = x + y * 512,
                    fW = BinaryPrimitives.ReadUInt16LittleEndian(r[(i + 4)..]),
                    fH = BinaryPrimitives.ReadUInt16LittleEndian(r[(i + 6)..]),
                    strPicName = BinaryPrimitives.ReadUInt16LittleEndian(r[(i + 8)..]).ToString(System.Globalization.CultureInfo.InvariantCulture),
                };
                MathScr.GetMapArrayPos(d.vPos, Vector3.Zero, out d.nMapX, out d.nMapY);
                d.nMapPos = d.nMapX + d.nMapY * 100;
                if (!SceneDataList.TryGetValue(d.nMapPos, out var area)) SceneDataList[d.nMapPos] = area = new List<SceneObjData>();
                area.Add(d);
            }
        });
    }

    /// <summary>All four −1, then the tile under the view centre and its area.</summary>
    public void GetCenterPos(out int x, out int y, out int ax, out int ay)
    {
        x = y = ax = ay = -1;
        MathScr.CacluateBuildPos(vCenterPos, 128, 64, out x, out y);
        MathScr.GetMapArrayPos(vCenterPos, Vector3.Zero, out ax, out ay);
    }

    /// <summary>The keys of the areas around (ax, ay), i outer and j inner, clipped at 0 only; also kept as the current set.</summary>
    public void GetAreaList(int ax, int ay, List<int> list)
    {
        list.Clear();
        m_PosDictionary.Clear();
        for (var i = Math.Max(0, ax - 1); i <= ax + 1; i++)
            for (var j = Math.Max(0, ay - 1); j <= ay + 1; j++)
            {
                var key = i + j * 100;
                list.Add(key);
                m_PosDictionary[key] = key;
            }
    }

    /// <summary>The first pooled record, removed from the pool; none when the pool is empty.</summary>
    public SceneObjData? GetFreeSceneData()
    {
        if (SceneObjBackUPList.Count == 0) return null;
        var d = SceneObjBackUPList[0];
        SceneObjBackUPList.RemoveAt(0);
        return d;
    }

    /// <summary>
    /// Starts a decoration refresh around the view centre: decorations of areas outside the previous area set are
    /// parked and pooled (with <paramref name="reload"/> the others get their pictures again), and the new set becomes
    /// the work list. Without the decoration table it is asked for instead.
    /// </summary>
    public void ResetSceneObj(bool reload)
    {
        if (SceneDataList.Count == 0)
        {
            LoadSceneBuildData();
            return;
        }
        GetCenterPos(out _, out _, out var ax, out var ay);
        SceneObjRemoveList.Clear();
        foreach (var (key, d) in SceneObjList)
        {
            if (d.strPicName == NeverShown) continue;
            if (!m_PosDictionary.ContainsKey(d.nMapPos))
            {
                ParkDecoration(d);
                SceneObjBackUPList.Add(d);
                SceneObjRemoveList.Add(key);
            }
            else if (reload) imagemager?.LoadImage2("scene", d.strPicName, d.UiPic, null, null);
        }
        foreach (var key in SceneObjRemoveList) SceneObjList.Remove(key);
        SceneObjRemoveList.Clear();
        NewSceneObjList.Clear();
        GetAreaList(ax, ay, Cachelist);
        m_curSceneObjCount = Cachelist.Count;
    }

    private const string NeverShown = "19999";

    private static void ParkDecoration(SceneObjData d)
    {
        d.ticket++;
        if (d.PicObj.IsAlive()) ExternFunction.SetAct(d.PicObj.Transform, BuildData.Parked, false);
    }

    /// <summary>Whether a building of the current refresh covers the decoration on tile <paramref name="key"/>.</summary>
    private bool Covered(int key)
    {
        if (!SceneObjSizeList.TryGetValue(key, out var tiles)) return false;
        foreach (var t in tiles)
            if (BuildList.Contains(t)) return true;
        return false;
    }

    /// <summary>The decoration step, every frame while the world shows, once the buildings of the refresh are all shown.</summary>
    internal void UpdateSceneObj()
    {
        if (m_curFrameBuildCount != 0) return;
        switch (m_curSceneObjCount)
        {
            case > 0:
            {
                var len = Cachelist.Count;
                var end = Math.Min(len, len + m_createSceneObjNumPerFrame - m_curSceneObjCount);
                for (var i = len - m_curSceneObjCount; i < end; i++)
                    if (i >= 0 && SceneDataList.TryGetValue(Cachelist[i], out var area)) ShowArea(area);
                m_curSceneObjCount -= m_createSceneObjNumPerFrame;
                if (m_curSceneObjCount > 0) return;
                m_curSceneObjCount = -1;
                m_curNewSceneObjCount = NewSceneObjList.Count;
                break;
            }
            case -1:
            {
                var len = NewSceneObjList.Count;
                var end = Math.Min(len, len + m_createSceneObjNumPerFrame - m_curNewSceneObjCount);
                for (var i = len - m_curNewSceneObjCount; i < end; i++)
                    if (i >= 0) MakeDecoration(NewSceneObjList[i]);
                m_curNewSceneObjCount -= m_createSceneObjNumPerFrame;
                if (m_curNewSceneObjCount > 0) return;
                m_curSceneObjCount = -2;
                m_curNewSceneObjCount = 0;
                break;
            }
            case -2:
                CheckSceneBack();
                m_curSceneObjCount = 0;
                break;
        }
    }

    private void ShowArea(List<SceneObjData> area)
    {
        foreach (var d in area)
        {
            if (d.strPicName == NeverShown || Covered(d.nArrayPos) || SceneObjList.ContainsKey(d.nArrayPos)) continue;
            var pooled = GetFreeSceneData();
            if (pooled is null)
            {
                NewSceneObjList.Add(new NewSceneObjData { data = d, dataList = SceneObjList });
                continue;
            }
            pooled.CopyData(d);
            pooled.ticket++;
            RequestPicture(pooled);
            Enter(SceneObjList, pooled);
        }
    }

    private void MakeDecoration(NewSceneObjData queued)
    {
        var d = queued.data;
        if (Covered(d.nArrayPos) || !SceneObjPre.IsAlive()) return;
        var parent = SceneObjPre.Transform.Parent;
        var copy = SceneObjPre.Clone(parent, false);
        copy.Transform.SetAsFirstSibling();
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = new Vector3(0, 0, -1000);
        copy.SetActive(true);
        var made = new SceneObjData { PicObj = copy, UiPic = copy.GetComponent<Image>() };
        made.CopyData(d);
        ParkDecoration(made);
        RequestPicture(made);
        Enter(queued.dataList, made);
    }

    private static void Enter(Dictionary<int, SceneObjData> table, SceneObjData d)
    {
        if (table.TryGetValue(d.nArrayPos, out var old) && old != d && old.PicObj.IsAlive()) old.PicObj.World.Destroy(old.PicObj);
        table[d.nArrayPos] = d;
    }

    /// <summary>The decoration's picture; once answered it is placed, sized and shown, unless it was parked or reused meanwhile.</summary>
    private void RequestPicture(SceneObjData d)
    {
        var ticket = d.ticket;
        imagemager?.LoadImage2("scene", d.strPicName, d.UiPic, _ =>
        {
            if (d.ticket != ticket || !d.PicObj.IsAlive()) return;
            var t = d.PicObj.Transform;
            t.LocalPosition = d.vPos;
            if (t is RectTransform rt) rt.SizeDelta = new Vector2(d.fW, d.fH);
            ExternFunction.SetAct(t, BuildData.Shown, false);
        }, null);
    }

    /// <summary>The decoration pool is destroyed whole when the decoration parent holds more than 60 children.</summary>
    public void CheckSceneBack()
    {
        var parent = SceneObjPre?.Transform.Parent;
        if (parent is null || parent.ChildCount <= 60) return;
        foreach (var d in SceneObjBackUPList)
            if (d.PicObj.IsAlive()) World.Destroy(d.PicObj);
        SceneObjBackUPList.Clear();
    }
}
