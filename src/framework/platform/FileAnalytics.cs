using System.Globalization;

namespace Quillbase;

/// <summary>
/// The analytics recorder of a desktop machine: each call appends one tab-separated line (UTC time, kind,
/// details) to "analytics.log" in the data folder. A write that fails is logged and the game goes on.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string FileName = "analytics.log";

    private readonly object gate = new();

    public FileAnalytics(string folder) => FilePath = Path.Combine(Path.GetFullPath(folder), FileName);

    public string FilePath { get; }

    public void Start(string appId, string channel) => Append("start", appId, channel);

    public void Event(string name) => Append("event", name);

    public void EndSession() => Append("end");

    public void ProcessKilled() => Append("killed");

    private void Append(string kind, params string[] details)
    {
        // Tabs and line breaks inside a value would split the line.
        var fields = details.Select(d => (d ?? "").Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' '));
        var line = string.Join('\t', [DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), kind, .. fields]) + "\n";
        try
        {
            lock (gate)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.LogError($"analytics record could not be written to {FilePath}: {e.Message}", true);
        }
    }
}
