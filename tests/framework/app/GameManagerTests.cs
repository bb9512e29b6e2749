/*
 * Exercises GameManager through a SystemFixture that supplies the world, clock, settings and
 * console, along with the static Main.CameraSize. The test framework makes a new instance of the
 * class for each case, so each one starts with a newly added manager, and Dispose tears the
 * fixture down. Boot logging is checked by moving the clock by hand and reading the lines back
 * from the console.
 */
using Engine;
using Quillbase;
using TestSupport;

namespace Framework.Tests.App;

public sealed class GameManagerTests : IDisposable
{
    private readonly SystemFixture f = new("game-manager", step: 0.25);
    private readonly GameManager game;

    public GameManagerTests() => game = f.Add<GameManager>(ManagerName.Game);

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The expected size is half of 720 × height / width, but not below 640. For 1080 × 2340 that
    /// is 360 × 2340 / 1080 = 780; for 1536 × 2048 it would be 480, so 640 stands.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 640f)]
    [InlineData(1080, 2340, 780f)]
    [InlineData(1536, 2048, 640f)]
    [InlineData(1080, 1920, 640f)]
    [InlineData(720, 1600, 800f)]
    public void Ui_camera_size_shows_720_units_of_width_on_narrow_screens(int width, int height, float size) =>
        Assert.Equal(size, Main.CameraSize(width, height), 3);

    /// <summary>
    /// Sets a known state first, so a refused number shows twice: the call returns false and the
    /// state stays. The cases sit on both sides of the accepted range, 0 to 12.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(13, false)]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(12, true)]
    public void SetCurGameState_refuses_values_outside_the_states(int n, bool accepted)
    {
        game.CurState = GameState.Game_LoadLua;
        Assert.Equal(accepted, game.SetCurGameState(n));
        Assert.Equal(accepted ? (GameState)n : GameState.Game_LoadLua, game.CurState);
    }

    /// <summary>
    /// Picks the boot lines out of the console and strips their colour wrapper, leaving just the
    /// text to compare.
    /// </summary>
    private string[] BootLines() => f.World.Console.Recent()
        .Where(l => l.Text.Contains("TAG:GameStartLog", StringComparison.Ordinal))
        .Select(l => l.Text.Replace("<color=#00ff00>TAG:GameStartLog ", "").Replace("</color>", "")).ToArray();

    /// <summary>
    /// CostTime counts from the previous point, and for the first from the clock's start. The
    /// load-end point instead gives the whole time so far: 1.5 + 0.25 + 2 = 3.75.
    /// </summary>
    [Fact]
    public void Boot_points_number_themselves_and_time_since_the_previous_point()
    {
        f.Clock.Advance(1.5);
        game.SetGameStartLog(GameStartTimeNode.Game_Start);
        f.Clock.Advance(0.25);
        game.SetGameStartLog(GameStartTimeNode.Game_DoFile, "update_check");
        // The overload taking a number puts one space before CostTime where the enum one puts two,
        // and the expected lines keep that difference.
        game.SetGameStartLog((int)GameStartTimeNode.Game_DoFile, "update_check");
        f.Clock.Advance(2);
        // 77 is written as a bare number in place of a name.
        game.SetGameStartLog(77);
        game.SetGameLoadEndLog(GameStartTimeNode.Game_AllLoadOk);
        game.SetGameParseUrlLog(GameStartTimeNode.Game_ParseUrl);
        Assert.Equal(
        [
            "0 Game_Start CostTime:1.5",
            "1 Game_DoFile update_check  CostTime:0.25",
            "2 Game_DoFile update_check CostTime:0",
            "3 77 CostTime:2",
            "4 Game_AllLoadOk  CostTime:3.75",
            "5 Game_ParseUrl CostTime:0",
        ], BootLines());
        Assert.Equal(6, game.nLogIndex);
    }

    [Fact]
    public void Boot_seconds_are_written_with_up_to_seven_significant_digits()
    {
        Assert.Equal("0.3333333", GameManager.Seconds(1f / 3));
        Assert.Equal("12.5", GameManager.Seconds(12.5f));
    }

    /// <summary>
    /// The flag is set after the constructor has made "game", so only the second manager finds it.
    /// Waking also deletes the key, so a manager made later would not see it.
    /// </summary>
    [Fact]
    public void Wake_reads_and_deletes_the_new_player_flag_and_choosing_a_country_clears_it()
    {
        var settings = f.Settings;
        settings.SetInt("qb0_newplayer", 1);
        var other = new GameObject(f.World, "Other").AddComponent<GameManager>();
        Assert.True(other.bNewPlayer);
        Assert.False(settings.HasKey("qb0_newplayer"));
        Assert.False(game.bNewPlayer);

        // Choosing a country ends new-player mode.
        other.SetContry("fr");
        Assert.False(other.bNewPlayer);
    }
}
