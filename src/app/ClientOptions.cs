/*
 * Turns the command line into one options object, or throws an OptionsException whose message fits
 * on one line. Program parses the arguments first, only to learn the Lua library, and ignores a
 * failure; ClientApp.Execute parses the same arguments again and reports it. Folder and file paths
 * leave Parse as full paths, but whether they exist or can be written is checked later by
 * ClientApp.CheckFolders.
 */
using System.Globalization;
using Engine.Lua;

namespace Quillbase.App;

/// <summary>A command line that cannot be used; its message is shown as one line.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>The executable's options.</summary>
public sealed class ClientOptions
{
    public const string Usage =
        "usage: client [--headless] [--frames N] [--data-dir DIR] [--app-dir DIR] [--lua luajit|lua5.1] [--window WxH] [--screenshot FILE.png]";

    /// <summary>What --help prints: the usage line and every option with its meaning.</summary>
    public const string HelpText = Usage + """


        options:
          --headless             no window; game time advances a fixed 1/30 s per frame (paced to real time)
          --frames N             quit after N frames
          --data-dir DIR         persistent data path (settings, the live store); default ~/.local/share/quillbase
          --app-dir DIR          the application folder: DataFolder/DataFile.db and the built-in resources
          --lua luajit|lua5.1    the Lua library: libluajit-5.1.so.2 (default) or liblua5.1.so.0
          --window WxH           window size in pixels (default 405x720); the window can be resized
          --screenshot FILE.png  write the last frame as PNG before quitting (window only)
          --help                 print this and exit

        In the window, Escape is the phone's back key: it quits the game. Closing the window quits too.
        Unknown options and unusable folders give one error line and a non-zero exit.
        """;

    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; private set; }
    /// <summary>
    /// Empty means not given: Parse then fills in the default, except with --help, where Execute
    /// returns before any folder is used.
    /// </summary>
    public string DataDir { get; private set; } = "";
    public string AppDir { get; private set; } = Path.Combine(AppContext.BaseDirectory, "app");
    /// <summary>The Lua library the scripts run on.</summary>
    public LuaVm Vm { get; private set; } = LuaVm.LuaJit;
    public string Lua => Vm.Name();
    public int WindowWidth { get; private set; } = 405;
    public int WindowHeight { get; private set; } = 720;
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }

    /// <summary>The user's data folder for the client; not made here (the start-up check makes it).</summary>
    /// <exception cref="OptionsException">The user has no data folder (no home folder is set).</exception>
    public static string DefaultDataDir()
    {
        // DoNotVerify returns the path even when the folder does not exist yet; without it a new
        // user account would look like one with no home folder.
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(local)) throw new OptionsException("no home folder is set to keep the data in; give --data-dir DIR");
        return Path.Combine(local, "quillbase");
    }

    /// <summary>
    /// Reads left to right, so a repeated option's last value wins and the first bad one throws.
    /// --help does not end the loop: a bad option after it is still an error.
    /// </summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        var o = new ClientOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the next argument and moves the loop's own index past it: for "--frames 10
            // --headless", i goes from 0 to 1 here and the loop continues at 2. A value starting
            // with "--" counts as missing, so a forgotten value cannot swallow the next option.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new OptionsException($"option {arg} needs a value");
                return args[++i];
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None allows digits only, so "+5", "-1" and "1,000" fail, as
                    // does a number too large for an int. Zero parses but is refused, because 0 in
                    // Frames means no limit.
                    if (!int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        throw new OptionsException($"--frames takes a positive whole number, not '{f}'");
                    o.Frames = n;
                    break;
                case "--data-dir": o.DataDir = Path.GetFullPath(Value()); break;
                case "--app-dir": o.AppDir = Path.GetFullPath(Value()); break;
                case "--lua":
                    var l = Value();
                    if (!LuaVmNames.TryParse(l, out var vm)) throw new OptionsException($"--lua takes luajit or lua5.1, not '{l}'");
                    o.Vm = vm;
                    break;
                case "--window":
                    var w = Value();
                    // "800x600" gives two parts; "800X600" gives one and "1x2x3" three, so both
                    // are refused.
                    var parts = w.Split('x');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var ww)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var wh)
                        || ww < 64 || wh < 64 || ww > 16384 || wh > 16384)
                        throw new OptionsException($"--window takes WIDTHxHEIGHT in pixels (64 to 16384), not '{w}'");
                    o.WindowWidth = ww;
                    o.WindowHeight = wh;
                    break;
                case "--screenshot":
                    var shot = Value();
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        throw new OptionsException($"--screenshot takes a file name ending in .png, not '{shot}'");
                    // A full path ending in .png has a parent folder, which CheckFolders relies
                    // on.
                    o.Screenshot = Path.GetFullPath(shot);
                    break;
                case "--help" or "-h": o.Help = true; break;
                default: throw new OptionsException($"unknown option '{arg}'");
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.Screenshot is not null && o.Headless) throw new OptionsException("--screenshot needs a window; drop --headless");
        // Looked up only when needed, since it can throw: --help and an explicit --data-dir work
        // without a home folder.
        if (o.DataDir.Length == 0 && !o.Help) o.DataDir = DefaultDataDir();
        return o;
    }
}
