namespace Engine;

public enum LogKind { Info, Warning, Error }

/// <summary>The engine console: every line goes to the listeners (by default standard error) and the last lines are kept.</summary>
public sealed class EngineConsole
{
    private readonly object gate = new();
    private readonly Queue<(LogKind Kind, string Text)> recent = new();

    /// <summary>How many recent lines are kept for inspection.</summary>
    public int Capacity { get; set; } = 2000;

    /// <summary>Called for every line, on the thread that wrote it.</summary>
    public event Action<LogKind, string>? Line;

    /// <summary>Whether lines are also written to standard error.</summary>
    public bool EchoToStandardError { get; set; } = true;

    public void Write(string text, LogKind kind = LogKind.Info)
    {
        lock (gate)
        {
            recent.Enqueue((kind, text));
            while (recent.Count > Capacity) recent.Dequeue();
        }
        if (EchoToStandardError) System.Console.Error.WriteLine(kind == LogKind.Info ? text : $"[{kind}] {text}");
        Line?.Invoke(kind, text);
    }

    public void Warning(string text) => Write(text, LogKind.Warning);
    public void Error(string text) => Write(text, LogKind.Error);

    /// <summary>
    /// The one way a caught exception is written: an error line naming where it was caught, with the exception's
    /// own text (type, message and stack; a script error gives its script traceback instead).
    /// </summary>
    public void Exception(Exception e, string where) => Write($"{where}: {e}", LogKind.Error);

    public (LogKind Kind, string Text)[] Recent()
    {
        lock (gate) return recent.ToArray();
    }

    public bool Contains(string fragment)
    {
        lock (gate) return recent.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate) recent.Clear();
    }
}
