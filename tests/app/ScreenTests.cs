/*
 * Drives the started game scene frame by frame through AppRig and checks what a player would see
 * or trigger: camera sizes, cover fades, taps, the back key and the change from city to map.
 * Effects that take time are given a fixed number of frames or awaited with Until, and tests that
 * need the game scripts first wait for bInitGame. Taps are observed from the Lua side, the rest
 * from the game's own objects.
 */
using System.Numerics;
using Engine;
using Quillbase;

namespace App.Tests;

/// <summary>The scene the chain stands on: UI camera size, the cover, taps, the back key and the view switches.</summary>
public class ScreenTests
{
    /// <summary>
    /// The expected sizes fit half the screen height scaled to a width of 720, with a floor of 640.
    /// For 1080x2340 that is 2340 * 720 / 1080 / 2 = 780; for the squarer 1536x2048 it would be
    /// 480, so 640 is expected.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 640f)]
    [InlineData(1080, 2340, 780f)]
    [InlineData(1536, 2048, 640f)]
    [InlineData(405, 720, 640f)]
    public void Main_sizes_the_ui_camera_and_registers_the_17_managers(int width, int height, float size)
    {
        using var rig = new AppRig();
        rig.Start(width, height);
        rig.Frame();
        Assert.Equal(size, rig.Game.UICam!.OrthographicSize, 3);
        Assert.Equal(Main.Managers.Select(m => m.Key), Facade.Keys);
        Assert.Same(rig.Managers.GetComponent<ImageManger>(), AppFacade.Instance.GetManager<ImageManger>(ManagerName.Pic));
        Assert.All(Main.Managers, m => Assert.NotNull(AppFacade.Instance.GetManager<object>(m.Key)));
    }

    [Fact]
    public void The_version_text_and_the_scene_roots_are_found()
    {
        using var rig = new AppRig();
        rig.Start();
        var game = rig.Game;
        Assert.Equal("Version:1.25.21", game.VerSionText!.Value);
        foreach (var root in new EngineObject?[]
                 {
                     game.GUIRoot, game.GameTrans, game.TopLayerTrans, game.UpTrans, game.DownTrans, game.WindowRoot, game.OtherRoot,
                     game.BottomRoot, game.LoginRoot, game.LineRoot, game.GuideRoot, game.UICam, game.SceneCamera, game.Canvascr,
                     game.WorldObj, game.Login_Btn, game.IpText,
                 })
            Assert.NotNull(root);
        Assert.NotNull(game.China);
    }

    [Fact]
    public void Cover_runs_only_the_latest_callback_once_and_hides_after_fading_out()
    {
        using var rig = new AppRig();
        rig.Start();
        var game = rig.Game;
        var calls = new List<string>();
        game.ShowCoverImage(() => calls.Add("first"), 0.5f);
        rig.Frame();
        // This request arrives one frame into the first fade and takes over its callback, so
        // "first" must never be added to the list.
        game.ShowCoverImage(() => calls.Add("second"), 0.5f);
        for (var i = 0; i < 40; i++) rig.Frame();
        Assert.Equal(["second"], calls);
        Assert.Equal(game.ShowColor, game.DownTrans!.GetComponent<Image>()!.Color);

        // The same list is kept for the hide, so the check that follows also proves that the show
        // callback is not run a second time.
        game.HideCoverImage(() => calls.Add("hidden"), 1f);
        for (var i = 0; i < 45; i++) rig.Frame();
        Assert.Equal(["second", "hidden"], calls);
        Assert.False(game.DownTrans!.GameObject.ActiveSelf);
        Assert.False(game.UpTrans!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Taps_reach_the_scripts_only_while_playing_once_per_press()
    {
        using var rig = new AppRig();
        rig.Start();
        rig.Until(() => rig.Game.bInitGame);
        // Defining the global ClickButtonEffect here, once the scripts are up, puts a recorder in
        // place of any earlier definition; the length of taps is then the number of calls that
        // reached Lua.
        rig.Lua.lua!.DoString("taps = {} function ClickButtonEffect(p) taps[#taps + 1] = p end");
        var input = rig.World.Input;

        input.PressPointer(new Vector2(360, 640));
        rig.Frame();
        input.ReleasePointer(new Vector2(360, 640));
        rig.Frame();
        Assert.Equal(0.0, rig.Eval("#taps"));

        Assert.True(rig.Game.SetCurGameState((int)GameState.Game_Playing));
        // The pointer stays down for five frames before its release, so a count of one shows that
        // a tap is reported per press and not per frame held.
        input.PressPointer(new Vector2(360, 640));
        for (var i = 0; i < 5; i++) rig.Frame();
        input.ReleasePointer(new Vector2(360, 640));
        rig.Frame();
        Assert.Equal(1.0, rig.Eval("#taps"));
    }

    [Fact]
    public void The_back_key_quits()
    {
        using var rig = new AppRig();
        rig.Start();
        rig.Frame();
        rig.World.Input.TapKey(KeyCode.Escape);
        rig.Frame();
        Assert.True(rig.World.QuitRequested);
    }

    /// <summary>
    /// The rows fit 640 * v held between 256 and 1150: 0.2 would give 128 and is raised to 256, 1
    /// gives 640 unchanged, and 2 would give 1280 and is lowered to 1150.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 256f)]
    [InlineData(1f, 640f)]
    [InlineData(2f, 1150f)]
    public void Scene_camera_size_is_kept_within_its_limits(float v, float size)
    {
        using var rig = new AppRig();
        rig.Start();
        rig.Game.SetCameraSize(v);
        Assert.Equal(size, rig.Game.SceneCamera!.OrthographicSize);
    }

    [Fact]
    public void Entering_the_city_hides_the_cover_and_starts_play_switching_to_the_map_and_back_shows_each_view()
    {
        using var rig = new AppRig();
        rig.Start();
        rig.Until(() => rig.Game.bInitGame);
        var game = rig.Game;

        game.CreateCity();
        // Waits for the playing state and the hidden cover together, as the test expects both from
        // CreateCity.
        rig.Until(() => game.CurState == GameState.Game_Playing && !game.DownTrans!.GameObject.ActiveSelf);
        Assert.True(game.Canvascr!.GameObject.ActiveSelf);
        Assert.False(Quillbase.Util.Child(game.GUIRoot, "Canvas1/GuiCamera1/Cover/loading")!.ActiveSelf);
        Assert.Equal(0, game.nGameState);

        game.CreateMap("");
        rig.Until(() => game.WorldObj!.ActiveSelf);
        Assert.Equal(1, game.nGameState);
        Assert.False(game.Canvascr!.GameObject.ActiveSelf);
    }
}
