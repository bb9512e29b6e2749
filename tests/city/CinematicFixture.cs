using System.Numerics;
using System.Text;
using System.Text.Json;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>
/// The city of <see cref="CityFixture"/> with the cinematic's built-in folder: the template "CityAtk" written from a
/// <see cref="Cinematic"/> and the soldier controllers, read from real files. The scripts answer "GetStringbyID"
/// with "text of KEY" (nothing for keys in the global "silent") and note "tallk_effectend", "tallk_effects" and
/// "audio.clearsound"; the log collector queues the records so that they can be read back.
/// </summary>
public sealed class CinematicFixture : IDisposable
{
    public const string Scripts = """
        silent = {}
        function GetStringbyID(key) if not silent[key] then return 'text of ' .. key end end
        function tallk_effectend() rec('tallk_effectend') end
        function tallk_effects() rec('tallk_effects state=' .. LuaHelper.GetGameManager():GetGameState()) end
        audio.clearsound = function(s) rec('clearsound(' .. s .. ')') end
        """;

    public readonly CityFixture F;
    public readonly NoviceGuideCtr Guide;
    public readonly LogManager Log;

    public CinematicFixture(Cinematic? scene = null, Action<CityMap>? map = null)
    {
        F = new CityFixture(map);
        var dir = Path.Combine(F.Dir, "builtin");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, NoviceGuideCtr.CityAtkTemplate + ".json"), (scene ?? new Cinematic()).Json);
        foreach (var kind in MarchWorld.Kinds)
        {
            var controller = CityMap.MakeController(kind);
            File.WriteAllBytes(Path.Combine(dir, kind + ".json"), controller.ToJson());
            File.WriteAllBytes(Path.Combine(dir, kind + ".png"), controller.States[0].Frames[0].Texture.EncodeToPng());
        }
        F.World.Services.Set(new BuiltinResources(dir));
        F.Run(Scripts);
        Guide = F.Gui.Transform.Find("Canvas1/GuiCamera1/GuideRoot")!.GetComponent<NoviceGuideCtr>()!;
        Log = F.Root.GetComponent<LogManager>()!;
        Log.bLoopSend = true;
        F.EnterFirstTime();
        F.Game.SetCurGameState((int)GameState.Game_Playing);
        F.ClearEvents();
    }

    public World World => F.World;

    public CityAtkCtr? Ctr => F.Gui.Transform.Find("Canvas/ScrollView/Viewport/Content/Map")?.GetComponentInChildren<CityAtkCtr>(includeInactive: true);

    public GameObject? Msg => F.Gui.Transform.Find("Canvas1/GuiCamera1/GuideRoot/Msg")?.GameObject;

    public TypeWriteText Typer => Msg!.Transform.Find("bg/ChatText")!.GetComponent<TypeWriteText>()!;

    /// <summary>A tap on the message box, through its button.</summary>
    public void Tap() => Msg!.GetComponent<Button>()!.Click();

    /// <summary>Runs until line <paramref name="key"/> shows, then taps it complete and taps again to go on.</summary>
    public void TapThrough(string key)
    {
        F.Until(() => Msg is { ActiveSelf: true } && Typer.Line == "text of " + key, 1000);
        F.Frame();
        Tap();
        F.Frame();
        Tap();
    }

    /// <summary>The collector's records queued so far, as "col/str".</summary>
    public string[] Records() => Log.MsgList.Select(r =>
    {
        using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(Convert.FromBase64String(r)));
        var m = doc.RootElement.GetProperty("msgs")[0];
        return m.GetProperty("col").GetString() + "/" + m.GetProperty("str").GetString() + "/" + m.GetProperty("label").GetString();
    }).ToArray();

    /// <summary>The city-map point under the screen centre.</summary>
    public Vector2 ViewCentre()
    {
        var p = F.Scroll.ConvertScreenToTilePoint(F.City.vCenterScreen);
        return new Vector2(p.X - CityManager.MapOffset.X, p.Y - CityManager.MapOffset.Y);
    }

    public void Dispose() => F.Dispose();
}
