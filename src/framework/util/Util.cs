using Engine;

namespace Quillbase;

/// <summary>Shared utilities of every subsystem and the scripts: logging (this file), script calls, settings, conversions.</summary>
public static class Util
{
    public const string ColorNormal = "<color=#ffffff>";
    public const string ColorRed = "<color=#ff0000>";
    public const string ColorGreen = "<color=#00ff00>";

    /// <summary>Set by <c>GameManager::Init</c>; its presence switches logging from the console to the trace endpoint.</summary>
    public static GameManager? gamemager;

    /// <summary>The engine console of the running world, or standard error when no world runs.</summary>
    private static void ConsoleLine(string line, LogKind kind = LogKind.Info)
    {
        var console = Facade.World?.Console;
        if (console is not null) console.Write(line, kind);
        else System.Console.Error.WriteLine(line);
    }

    /// <summary>
    /// The core log operation: before <c>GameManager::Init</c> the line goes to the console wrapped in its colour
    /// tag; afterwards only main-thread lines leave, as trace requests, and only when trace posting is on.
    /// The error flag changes nothing.
    /// </summary>
    public static void Log(object? obj, bool bMainThread, bool bError, string strCol)
    {
        var text = obj?.ToString() ?? "";
        if (gamemager is null)
        {
            ConsoleLine(strCol + text + "</color>");
            return;
        }
        if (bMainThread && AppConst.bPostInfoToServer) TraceClient.Send(gamemager.strLocalIP, text);
    }

    /// <summary>Formats with numbered placeholders ("{0}", "{1}", …), then logs an ordinary line.</summary>
    public static void Log(string format, object?[] args) => Log(Format(format, args), true, false, ColorNormal);

    public static void Logred(object? obj) => Log(obj, true, false, ColorRed);

    public static void LogWarning(string text, bool bMainThread)
    {
        ConsoleLine(text, LogKind.Warning);
        if (bMainThread) Log("Warning: " + text, true, false, ColorNormal);
    }

    public static void LogWarning(string format, object?[] args) => LogWarning(Format(format, args), true);

    public static void LogError(string text, bool bMainThread)
    {
        ConsoleLine(text);
        if (!AppConst.bLogError || !bMainThread) return;
        Log("Error: " + text, true, false, ColorNormal);
    }

    public static void LogError(string format, object?[] args) => LogError(Format(format, args), true);

    public static void logobject(object? obj, bool bMainThread) => ConsoleLine(obj?.ToString() ?? "");

    private static string Format(string format, object?[] args) =>
        args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
