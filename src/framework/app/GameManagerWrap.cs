using System.Runtime.CompilerServices;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="GameManager"/>: the start-up chain, the game state, the boot-time points,
/// the scene roots, the cover and the view switches, with the settings and records members of
/// <see cref="GameManagerRecordsWrap"/>. The cover fades take a script function as their callback, "UIBackFun" holds
/// one, and "LoadingFirst" takes the panel table as a script table, converted as the table router converts it.
/// </summary>
public static class GameManagerWrap
{
    public static readonly ILuaClass[] Classes =
    [
        new LuaEnum<GameState>(),
        new LuaEnum<GameStartTimeNode>(),
        GameManagerRecordsWrap.Apply(new LuaClass<GameManager>()
            .Members(
                "Init", "StartBaseLua", "StartCheckUpdate", "RunLua", "OnInitialize", "InitEnd", "InitializeForEdit",
                "SetCurGameState", "GetGameState", "SetVersionText",
                "SetGameStartLog", "SetGameLoadEndLog", "SetGameParseUrlLog", "bInitGame", "bNewPlayer", "CurState",
                "bUseSmallPic", "VerSionText", "fLoadmapStart", "nGameState", "fCurW", "fCurH",
                "GUIRoot", "GameTrans", "IpText", "TopLayerTrans", "UpTrans", "DownTrans", "WindowRoot", "OtherRoot",
                "BottomRoot", "LoginRoot", "LineRoot", "GuideRoot", "UICam", "SceneCamera", "Canvascr", "WorldObj",
                "Login_Btn", "LocalBox", "WaitObj", "China",
                "SetGameCoverEnable", "SetLoginBtnAct", "CreateMap", "CreateCity", "preCreateMap", "SetWorldActive",
                "RefreshByLanguageChange", "SetMarchRootAct", "ShowTradeAnima", "ShowBeAtkAnima", "SetCameraSize",
                "CanScale", "SetCanScale", "GetMousePos", "UpdatePanel", "ResetGame", "QuitGame", "QuitGameByLocal",
                "SetClipResult", "IsShowWaitObj", "SetGraphicEnable", "OnApplicationFocus", "Reset")
            .Function("LoadingFirst", LoadingFirst, results: 0)
            .Property("UIBackFun", GetBackFun, SetBackFun)
            .Function("ShowCoverImage", lua => Cover(lua, "GameManager.ShowCoverImage", show: true), results: 0)
            .Function("HideCoverImage", lua => Cover(lua, "GameManager.HideCoverImage", show: false), results: 0)),
    ];

    private static int LoadingFirst(LuaState lua)
    {
        const string f = "GameManager.LoadingFirst";
        lua.CheckArgCount(2, f);
        var game = LuaArg.Self<GameManager>(lua, f);
        if (lua.TypeOf(2) != LuaType.Table) throw lua.TypeError(2, f, "table");
        game.LoadingFirst(DataConver.ParseTable(lua, 2));
        return 0;
    }

    // The script function behind each UIBackFun delegate made here, so that reading the field gives it back.
    private static readonly ConditionalWeakTable<Action, LuaFunction> backFunctions = new();

    private static int GetBackFun(LuaState lua)
    {
        var back = LuaArg.Self<GameManager>(lua, "GameManager.UIBackFun").UIBackFun;
        if (back is not null && backFunctions.TryGetValue(back, out var fn)) fn.Push();
        else lua.Push(back);
        return 1;
    }

    private static int SetBackFun(LuaState lua)
    {
        const string f = "GameManager.UIBackFun";
        var game = LuaArg.Self<GameManager>(lua, f);
        if (lua.IsNil(2))
        {
            game.UIBackFun = null;
            return 0;
        }
        if (lua.ToNative(2) is Action made)
        {
            game.UIBackFun = made;
            return 0;
        }
        var fn = lua.ToFunction(2) ?? throw lua.TypeError(2, f, "function");
        Action back = () =>
        {
            // Called from native code: a script error is logged with its traceback, not thrown into the caller.
            try { fn.Invoke(); }
            catch (LuaException e) { Util.LogError(e.FullText, true); }
        };
        backFunctions.Add(back, fn);
        game.UIBackFun = back;
        return 0;
    }

    private static int Cover(LuaState lua, string function, bool show)
    {
        lua.CheckArgCount(3, function);
        var game = LuaArg.Self<GameManager>(lua, function);
        var callback = LuaArg.Function(lua, 2, function);
        var seconds = (float)lua.CheckNumber(3, function);
        Action? call = callback is null ? null : () =>
        {
            // A script error in the callback is logged with its traceback; the fade itself has ended.
            try { callback.Invoke(); }
            catch (LuaException e) { Util.LogError(e.FullText, true); }
            finally { callback.Dispose(); }
        };
        if (show) game.ShowCoverImage(call, seconds);
        else game.HideCoverImage(call, seconds);
        return 0;
    }
}
