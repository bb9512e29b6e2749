/*
 * Keeps the city's building slots in step with BuildHash. InitBuild collects the slots and ends in
 * RefreshBuild, which hides the pictures and spreads the work over frames through Redraw; Redraw
 * and RefreshBuildByID both hand a table to SetBuild. SetBuild checks the table, writes the slot's
 * fields, then drives size, pictures, boards and builders from them. The queries read those same
 * fields, so during a redraw a slot whose turn has not come still answers with its earlier values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>The building slots: collecting them, the paced redraw, applying one building, previews, construction animations and queries.</summary>
public sealed partial class CityManager
{
    public const string PictureBundle = "build";
    public const string CentrePicture = "build_30_1";
    /// <summary>
    /// Starting and stopping share this key, which lets a new redraw replace the running one.
    /// </summary>
    private const string RedrawName = "RedrawBuildings";

    /// <summary>Collects the slots and shows the centre pictures, once.</summary>
    private void InitBuild()
    {
        // A live BuildRoot doubles as the mark that collecting is done; once that object is
        // destroyed, the next call collects again.
        if (BuildRoot.IsAlive() || CityTrans is null) return;
        BuildRoot = CityTrans.Find("Build")?.GameObject;
        if (BuildRoot is null) return;
        // Shown before collecting, since GetComponentsInChildren gathers among active objects.
        BuildRoot.SetActive(true);
        BuildList = new List<RootData>(BuildRoot.GetComponentsInChildren<RootData>());
        CenterTrans.Clear();
        var centre = CityTrans.Find("Center");
        for (var k = 0; k < 3; k++)
        {
            var go = centre?.Find("Center" + k.ToString(CultureInfo.InvariantCulture))?.GameObject;
            if (go is null) continue;
            CenterTrans.Add(go);
            go.SetActive(false);
            var image = go.GetComponent<Image>();
            // The centre stays hidden until its picture arrives. The load may finish after the
            // city is gone, hence the checks inside the callback.
            imagemager?.LoadImage2(PictureBundle, CentrePicture, image, _ =>
            {
                if (!go.IsAlive()) return;
                if (image.IsAlive()) image.Enabled = true;
                go.SetActive(true);
            }, null);
        }
        RefreshBuild();
    }

    /// <summary>Redraws every slot from the table, one building per frame after a frame's wait; a new call starts over.</summary>
    public void RefreshBuild()
    {
        if (!bCreateCity) return;
        if (BuildHash is null)
        {
            Util.Log("BuildHash is null!!!", true, false, Util.ColorNormal);
            return;
        }
        if (!BuildRoot.IsAlive()) return;
        BuildRoot.SetActive(true);
        // The old redraw stops before the pictures are hidden, or it could go on applying values
        // from its earlier list.
        StopRoutine(RedrawName);
        foreach (var slot in BuildList)
        {
            if (!slot.IsAlive()) continue;
            foreach (var node in slot.DataList)
                if (node.BuildRect.IsAlive()) node.BuildRect.GameObject.SetActive(false);
        }
        // Redraw runs across frames, and a Hashtable changed while being enumerated throws, so the
        // values are copied first. The copy holds references: an edit inside a building's table is
        // still seen, an entry replaced later is not. The order is the Hashtable's, not the slot
        // order.
        var values = new List<object?>(BuildHash.Count);
        foreach (DictionaryEntry e in BuildHash) values.Add(e.Value);
        StartRoutine(RedrawName, Redraw(values));
    }

    private IEnumerator Redraw(List<object?> values)
    {
        // With 20 values, the first is applied one frame after the call and the twentieth 20
        // frames after. A value that is no table still uses up its frame.
        yield return null;
        foreach (var value in values)
        {
            if (value is Hashtable info) SetBuild(info);
            yield return null;
        }
    }

    /// <summary>Applies the building of that id from the table at once; an id the table lacks does nothing.</summary>
    public void RefreshBuildByID(int id)
    {
        if (BuildHash is null)
        {
            Util.Log("BuildHash is null!!!", true, false, Util.ColorNormal);
            return;
        }
        // The cast matters: keys are compared as boxed objects, and a boxed int 5 does not equal a
        // boxed double 5.
        if (BuildHash[(double)id] is Hashtable info) SetBuild(info);
    }

    /// <summary>One value of the building table, read into the widths of the slot fields.</summary>
    private readonly record struct BuildingInfo(int Pos, ushort Id, ushort Status, ushort Type, ushort Level, long CdTime, byte Bonus, byte Chest)
    {
        /// <summary>The value read, or null (logged with its key and value) when a number does not fit its field.</summary>
        public static BuildingInfo? Read(Hashtable h)
        {
            // The first field that does not fit ends the reading, so a bad table is logged once
            // and nothing of it is applied.
            if (!Field(h, "pos", int.MinValue, int.MaxValue, out var pos)
                || !Field(h, "id", 0, ushort.MaxValue, out var id)
                || !Field(h, "build_status", 0, ushort.MaxValue, out var status)
                || !Field(h, "build_type", 0, ushort.MaxValue, out var type)
                || !Field(h, "level", 0, ushort.MaxValue, out var level)
                || !Field(h, "cdtime", long.MinValue, long.MaxValue, out var cd)
                || !Field(h, "bonus", 0, byte.MaxValue, out var bonus)
                || !Field(h, "chest", 0, byte.MaxValue, out var chest))
                return null;
            return new BuildingInfo((int)pos, (ushort)id, (ushort)status, (ushort)type, (ushort)level, cd, (byte)bonus, (byte)chest);
        }

        private static bool Field(Hashtable h, string key, long min, long max, out long value)
        {
            value = 0;
            var raw = h[key];
            // A missing key counts as 0. A table holding just pos = 5 therefore reads as id 0 and
            // makes IsPosEmpty(5) true.
            if (raw is null) return true;
            if (raw is double d && !double.IsNaN(d))
            {
                // Rounding comes before the range test, and halves go to the even neighbour: 2.5
                // becomes 2, 3.5 becomes 4, and 255.5 becomes 256, which a byte field refuses.
                // Anything that is not a double is refused as well.
                var r = Math.Round(d, MidpointRounding.ToEven);
                if (r >= min && r <= max)
                {
                    value = (long)r;
                    return true;
                }
            }
            Util.Log($"building value skipped: {key} = {Convert.ToString(raw, CultureInfo.InvariantCulture)} does not fit", true, false, Util.ColorNormal);
            return false;
        }
    }

    /// <summary>Applies one building to its slot: values, construction animation, size, pictures, boards.</summary>
    private void SetBuild(Hashtable table)
    {
        if (BuildingInfo.Read(table) is not { } info) return;
        var slot = GetRoot(info.Pos);
        if (slot is null)
        {
            LogNoSlot(info.Pos);
            return;
        }
        slot.nBuildID = info.Id;
        slot.nBuildStatus = info.Status;
        // Status 3 brings builders and status 1 takes them away; other values leave them as they
        // are. Repeating either is harmless to the builders, because adding reuses the slot's
        // group and removing returns when none is recorded.
        if (info.Status == 3) AddBuildAnima(info.Pos);
        else if (info.Status == 1)
        {
            RemoveBuildAnima(info.Pos);
            Util.CallMethod("panel_cityeffect", "CloseRepairClick");
        }
        slot.nBuildType = info.Type;
        slot.nLv = info.Level;
        if (info.Type == 10)
        {
            // The flag lets EnterServer run for the first type 10 building applied, while the
            // level is reported on every such pass.
            if (!bEnterGame)
            {
                bEnterGame = true;
                SDKMager?.EnterServer();
            }
            SDKMager?.SetLV(info.Level);
            // A town hall of level 10 ends the tutorial's hints.
            if (info.Level >= 10 && Guidectr is { } guide)
            {
                guide.CancelInvokeFun(nameof(NoviceGuideCtr.checkui));
                guide.SetValueToGuideGame(false, false);
            }
        }
        slot.CdTime = info.CdTime;
        slot.bonus = info.Bonus;
        slot.chest = info.Chest;
        // The key joins type and level: type 10 at level 7 gives 1007. Levels must stay below 100
        // for keys to remain distinct between types.
        ApplySize(slot, info.Type * 100 + info.Level);
        ShowPictures(slot, info.Type);
        PlaceBoards(slot);
        var anima = buildAnimaParent?.Find(Number(slot.nPos))?.GameObject;
        if (anima is not null && !anima.ActiveSelf) anima.SetActive(true);
    }

    /// <summary>
    /// The invariant culture keeps object names and script keys the same whatever the device's
    /// language.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void LogNoSlot(int pos) => Util.Log("root" + Number(pos) + " Is Null!!", true, false, Util.ColorNormal);

    /// <summary>Sizes every picture of the slot from "getbuildSize" when it answers with two positive numbers.</summary>
    private static void ApplySize(RootData slot, int key)
    {
        var answer = Util.CallGlobalMethod("getbuildSize", Number(key), 28, 29);
        // Without a usable answer the pictures keep their present size.
        if (answer is not { Length: 2 } || !Positive(answer[0], out var w) || !Positive(answer[1], out var h)) return;
        foreach (var node in slot.DataList)
        {
            if (!node.BuildRect.IsAlive()) continue;
            // Axis 0 takes the width, axis 1 the height.
            node.BuildRect.SetSizeWithCurrentAnchors(0, w);
            node.BuildRect.SetSizeWithCurrentAnchors(1, h);
        }
    }

    /// <summary>
    /// Accepts a number or its text, so 120.5 and "120.5" give the same result. Zero, negatives,
    /// infinity, NaN and unreadable text return false; the form !(d2 &gt; 0) is what catches NaN.
    /// </summary>
    private static bool Positive(object? value, out float result)
    {
        result = 0;
        var text = value switch
        {
            string s => s,
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            _ => null,
        };
        if (text is null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d2) || !(d2 > 0) || double.IsInfinity(d2)) return false;
        result = (float)d2;
        return true;
    }

    /// <summary>The picture of a building type: "build_" + type + "_1", and "_1" once more for type 8.</summary>
    public static string PictureName(int type) => "build_" + Number(type) + (type == 8 ? "_1_1" : "_1");

    /// <summary>Loads the type's picture into the first picture, then into the others once it has arrived.</summary>
    private void ShowPictures(RootData slot, int type)
    {
        if (slot.DataList.Count == 0 || imagemager is not { } images) return;
        var name = PictureName(type);
        var first = slot.DataList[0];
        // The other pictures are requested from this callback, and each is shown right after its
        // request without waiting for its own load.
        images.LoadImage2(PictureBundle, name, first.BuildPic, _ =>
        {
            if (first.BuildPic.IsAlive()) first.BuildPic.GameObject.SetActive(true);
            for (var i = 1; i < slot.DataList.Count; i++)
            {
                var node = slot.DataList[i];
                images.LoadImage2(PictureBundle, name, node.BuildPic, null, null);
                if (node.BuildRect.IsAlive()) node.BuildRect.GameObject.SetActive(true);
            }
        }, null);
    }

    /// <summary>Loads the slot's picture and text boards once, then lets the scripts fill them ("setBuildboard").</summary>
    private void PlaceBoards(RootData slot)
    {
        var pos = slot.nPos;
        var name = Number(pos);
        // A text board bearing the slot's number is the record that the boards were placed; from
        // then on the scripts just refill it.
        if (boardTxtParent.IsAlive() && boardTxtParent.Find(name) is not null)
        {
            Util.CallGlobalMethod("setBuildboard", pos);
            return;
        }
        var panels = Panelmager;
        if (panels is null) return;
        panels.LoadCityBuildBoard("buildboard_pic", board => PlaceBoard(board, slot, boardParent, name));
        panels.LoadCityBuildBoard("buildboard_text", board =>
        {
            PlaceBoard(board, slot, boardTxtParent, name);
            // Called after PlaceBoard, so the board already has its parent and name when the
            // scripts fill it.
            Util.CallGlobalMethod("setBuildboard", pos);
        });
    }

    private static void PlaceBoard(GameObject? board, RootData slot, Transform? parent, string name)
    {
        if (!board.IsAlive() || !slot.IsAlive()) return;
        var t = board.Transform;
        // The board first goes under the slot so that the offset of 136 is measured from it, then
        // moves to the shared parent keeping its world position. Scale is reset last because that
        // move can alter it. With no live parent the board stays under the slot.
        t.SetParent(slot.Transform, false);
        t.LocalPosition = new Vector3(0, 136, 0);
        if (parent.IsAlive()) t.SetParent(parent, true);
        t.LocalScale = Vector3.One;
        board.Name = name;
    }

    /// <summary>Shows a building type in a slot without storing it (type ≤ 0 hides the slot's pictures).</summary>
    public void ViewBuild(int type, int pos)
    {
        var slot = GetRoot(pos);
        if (slot is null) return;
        if (type <= 0)
        {
            foreach (var node in slot.DataList)
                if (node.BuildRect.IsAlive()) node.BuildRect.GameObject.SetActive(false);
            return;
        }
        // A preview uses the level 1 size, so type 8 asks for key 801. The slot's fields are
        // untouched, and the queries keep answering for the real building.
        ApplySize(slot, type * 100 + 1);
        ShowPictures(slot, type);
    }

    /// <summary>Shows builders and the construction markers at a slot, with the building sound.</summary>
    public void AddBuildAnima(int pos)
    {
        var slot = GetRoot(pos);
        if (slot is null)
        {
            LogNoSlot(pos);
            return;
        }
        // The markers land in the fields up and down, which hold the pair of the slot handled
        // last.
        Markers(pos, out up, out down);
        if (AnimaScr is { } owner)
        {
            var at = slot.Transform.Position;
            // One group is kept per slot: a live one is placed again, otherwise a new one is made
            // and recorded. Without a template nothing is recorded, yet markers and sound still
            // follow.
            if (BuildAnima.TryGetValue(pos, out var existing) && existing.IsAlive()) owner.AddBuildAnima(existing, at);
            else if (owner.AddBuildAnima(at) is { } made) BuildAnima[pos] = made;
        }
        up?.SetActive(true);
        down?.SetActive(true);
        Util.CallMethod("audio", "playsound", "click_bulid");
    }

    /// <summary>Takes a slot's builders away (destroyed 1 s later) and hides that slot's markers.</summary>
    public void RemoveBuildAnima(int pos)
    {
        // With no builders recorded, the markers are left alone too.
        if (!BuildAnima.TryGetValue(pos, out var obj)) return;
        if (GetRoot(pos) is null)
        {
            LogNoSlot(pos);
            return;
        }
        if (obj.IsAlive())
        {
            // The group leaves the animation owner's list before it is destroyed, so the
            // visibility check stops handling it.
            AnimaScr?.RemoveAnima(obj);
            obj.SetActive(false);
            World.Destroy(obj, 1f);
        }
        // Forgotten at once, not after the 1 s delay, so that construction restarting meanwhile
        // makes a new group instead of reusing the one about to go.
        BuildAnima.Remove(pos);
        Markers(pos, out up, out down);
        up?.SetActive(false);
        down?.SetActive(false);
    }

    public void RemoveAllBuildAnima()
    {
        // The keys are copied because each call removes its own key from the collection being
        // walked.
        foreach (var pos in BuildAnima.Keys.ToArray()) RemoveBuildAnima(pos);
    }

    /// <summary>The marker pair "up"/"down" of the slot root's child named by the slot number.</summary>
    private void Markers(int pos, out GameObject? upMarker, out GameObject? downMarker)
    {
        var node = BuildRoot.IsAlive() ? BuildRoot.Transform.Find(Number(pos)) : null;
        upMarker = node?.Find("up")?.GameObject;
        downMarker = node?.Find("down")?.GameObject;
    }

    // ---- queries, over the values last applied ----

    public RootData? GetRoot(int pos)
    {
        // If two slots share a number, the first in BuildList wins. Destroyed slots are skipped,
        // and callers must expect null.
        foreach (var slot in BuildList)
            if (slot.IsAlive() && slot.nPos == pos) return slot;
        return null;
    }

    /// <summary>
    /// The highest level among slots of this type, or 0 when there is none: levels 3, 7 and 5 give
    /// 7.
    /// </summary>
    public int GetBuildLV(int type)
    {
        var level = 0;
        foreach (var slot in BuildList)
            if (slot.IsAlive() && slot.nBuildType == type && slot.nLv > level) level = slot.nLv;
        return level;
    }

    /// <summary>
    /// Finds a slot exactly one level below the one asked for. For level 5 a slot at 4 matches,
    /// while slots at 3 and 6 give −1.
    /// </summary>
    public int CanBuildLVUp(int type, int level)
    {
        foreach (var slot in BuildList)
            if (slot.IsAlive() && slot.nBuildType == type && slot.nLv + 1 == level) return slot.nPos;
        return -1;
    }

    /// <summary>
    /// The number of the first slot of this type whose status is 1, or −1; a building in status 3
    /// does not count.
    /// </summary>
    public int IsExitBuild(int type)
    {
        foreach (var slot in BuildList)
            if (slot.IsAlive() && slot.nBuildType == type && slot.nBuildStatus == 1) return slot.nPos;
        return -1;
    }

    /// <summary>
    /// A number without a slot gives false, so false does not prove that a building stands there.
    /// </summary>
    public bool IsPosEmpty(int pos) => GetRoot(pos) is { nBuildID: 0 };
}
