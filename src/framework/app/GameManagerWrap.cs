using Engine.Lua;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="GameManager"/>: the start-up chain, the game state, the boot-time points,
/// the scene roots, the cover and the view switches, with the settings and records members of
/// <see cref="GameManagerRecordsWrap"/>. The cover fades take a script function as their callback.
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
                "Login_Btn", "WaitObj", "China",
                "SetGameCoverEnable", "SetLoginBtnAct", "CreateMap", "CreateCity", "preCreateMap", "SetWorldActive",
                "RefreshByLanguageChange", "SetMarchRootAct", "ShowTradeAnima", "ShowBeAtkAnima", "SetCameraSize",
                "CanScale", "SetCanScale", "GetMousePos", "UpdatePanel", "ResetGame", "QuitGame", "QuitGameByLocal",
                "SetClipResult", "IsShowWaitObj", "SetGraphicEnable", "OnApplicationFocus")
            .Function("ShowCoverImage", lua => Cover(lua, "GameManager.ShowCoverImage", show: true), results: 0)
            .Function("HideCoverImage", lua => Cover(lua, "GameManager.HideCoverImage", show: false), results: 0)),
    ];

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
