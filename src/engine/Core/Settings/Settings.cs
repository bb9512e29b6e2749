using System.Text.Json;

namespace Engine;

/// <summary>
/// The settings store: integers and strings by key, kept in one JSON file. <see cref="Save"/> writes a temporary
/// file next to it, flushes it to disk and renames it over the old one, so a crash leaves either the old or the
/// new file, never a damaged one. Unsaved changes are written when the world quits (<see cref="SaveOnQuit"/>).
/// A file that does not read as settings, or is larger than settings ever are, is set aside and the store starts empty.
/// </summary>
public sealed class Settings
{
    public const string DefaultFileName = "settings.json";

    /// <summary>The largest settings file read or written: a larger file is not settings, and reading it could exhaust memory.</summary>
    public const long MaxFileBytes = 16 << 20;

    private readonly object gate = new();
    private readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    private bool dirty;

    /// <summary>Opens the store at <paramref name="path"/>; a missing file is an empty store.</summary>
    public Settings(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Set when the file could not be read; the damaged file was moved beside it with ".damaged" appended.</summary>
    public string? LoadProblem { get; private set; }

    public bool HasUnsavedChanges { get { lock (gate) return dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            values[key] = value;
            dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (gate)
            if (values.Remove(key)) dirty = true;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>
    /// Writes the store to its file atomically. Throws <see cref="IOException"/> when the disk refuses, or when the
    /// settings have grown past <see cref="MaxFileBytes"/> (the next start would refuse such a file).
    /// </summary>
    public void Save()
    {
        byte[] bytes;
        lock (gate)
        {
            bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
                throw new IOException($"the settings take {bytes.Length} bytes, more than the {MaxFileBytes} a settings file may hold; not saved");
            dirty = false;
        }
        try
        {
            AtomicFile.Write(FilePath, bytes);
        }
        catch
        {
            lock (gate) dirty = true;
            throw;
        }
    }

    /// <summary>Saves unsaved changes when <paramref name="world"/> quits; a failure is logged on its console.</summary>
    public void SaveOnQuit(World world)
    {
        world.Quitting += () =>
        {
            if (!HasUnsavedChanges) return;
            try { Save(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Console.Error($"settings could not be saved to {FilePath}: {e.Message}");
            }
        };
    }

    /// <summary>Temporary files of saves that a crash interrupted.</summary>
    private void RemoveStaleTemporaries()
    {
        foreach (var temp in AtomicFile.Leftovers(FilePath))
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        RemoveStaleTemporaries();
        var file = new FileInfo(FilePath);
        if (!file.Exists) return;
        if (file.Length > MaxFileBytes)
        {
            SetAside($"settings file {FilePath} holds {file.Length} bytes, more than a settings file ({MaxFileBytes})");
            return;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var i)) values[p.Name] = i;
                else if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
                else throw new JsonException($"key '{p.Name}' holds neither an integer nor a string");
            }
        }
        catch (JsonException e)
        {
            SetAside($"settings file {FilePath} is damaged ({e.Message})");
        }
    }

    /// <summary>Moves an unreadable file out of the way (never deleting it) and starts empty.</summary>
    private void SetAside(string problem)
    {
        values.Clear();
        LoadProblem = problem + "; set aside as " + Path.GetFileName(FilePath) + ".damaged, starting empty";
        try { File.Move(FilePath, FilePath + ".damaged", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { LoadProblem += $" (setting it aside failed: {e.Message})"; }
    }
}
