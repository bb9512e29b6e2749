/*
 * Joins a message and its optional context into one line for the world's console, or standard
 * error when there is none.
 */
using Engine;

namespace Quillbase;

/// <summary>Console lines of the three kinds, written only while <see cref="AppConst.bLog"/> is set.</summary>
public static class Debuger
{
    public static void Log(object? message, object? context = null) => Write(message, context, LogKind.Info);

    public static void LogWarning(object? message, object? context = null) => Write(message, context, LogKind.Warning);

    public static void LogError(object? message, object? context = null) => Write(message, context, LogKind.Error);

    private static void Write(object? message, object? context, LogKind kind)
    {
        // Tested first, so neither argument's ToString runs while logging is off.
        if (!AppConst.bLog) return;
        var text = message?.ToString() ?? "";
        if (context is not null) text += " (" + context + ")";
        var console = Facade.World?.Console;
        // The fallback drops the kind: errors and plain lines look alike there.
        if (console is not null) console.Write(text, kind);
        else System.Console.Error.WriteLine(text);
    }
}
