/*
 * Checks how ClientOptions.Parse turns an argument array into typed options, and how it refuses a
 * bad one. One test passes a full set of options, one passes none and reads the defaults, and a
 * table of bad lines expects an OptionsException whose message is compared in full, so a change of
 * wording breaks a row.
 */
using Quillbase.App;

namespace App.Tests;

public class ClientOptionsTests
{
    [Fact]
    public void Parses_every_option()
    {
        var o = ClientOptions.Parse(["--headless", "--frames", "120", "--data-dir", "/tmp/d", "--app-dir", "/tmp/a", "--lua", "lua5.1", "--window", "540x960"]);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal("/tmp/a", o.AppDir);
        Assert.Equal("lua5.1", o.Lua);
        Assert.Equal((540, 960), (o.WindowWidth, o.WindowHeight));
    }

    [Fact]
    public void Defaults_are_a_portrait_window_on_luajit()
    {
        var o = ClientOptions.Parse([]);
        Assert.False(o.Headless);
        Assert.Equal(0, o.Frames);
        Assert.Equal("luajit", o.Lua);
        Assert.Equal((405, 720), (o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// The expected message comes first in each row and params gathers the rest as the command
    /// line. In the --app-dir row the following --headless is not taken as the value, and an empty
    /// string counts as a missing value too. 10x10 has the right shape but falls below the minimum
    /// of 64.
    /// </summary>
    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("--frames takes a positive whole number, not '-3'", "--frames", "-3")]
    [InlineData("--frames takes a positive whole number, not 'ten'", "--frames", "ten")]
    [InlineData("option --frames needs a value", "--frames")]
    [InlineData("option --app-dir needs a value", "--app-dir", "--headless")]
    [InlineData("--lua takes luajit or lua5.1, not 'lua5.4'", "--lua", "lua5.4")]
    [InlineData("--window takes WIDTHxHEIGHT in pixels (64 to 16384), not '400'", "--window", "400")]
    [InlineData("--window takes WIDTHxHEIGHT in pixels (64 to 16384), not '10x10'", "--window", "10x10")]
    [InlineData("--screenshot needs a window; drop --headless", "--headless", "--screenshot", "x.png")]
    [InlineData("--screenshot takes a file name ending in .png, not 'shot.jpg'", "--screenshot", "shot.jpg")]
    [InlineData("--screenshot takes a file name ending in .png, not 'png'", "--screenshot", "png")]
    [InlineData("option --data-dir needs a value", "--data-dir", "")]
    public void Bad_command_lines_are_refused_with_one_clear_line(string message, params string[] args)
    {
        var e = Assert.Throws<OptionsException>(() => ClientOptions.Parse(args));
        Assert.Equal(message, e.Message);
    }
}
