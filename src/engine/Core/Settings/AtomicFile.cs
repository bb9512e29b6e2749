namespace Engine;

/// <summary>Replaces a file's contents so that a crash leaves either the old file or the new one, never a torn one.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes a temporary file beside <paramref name="path"/>, flushes it to the disk, then renames it over the target.
    /// With <paramref name="mode"/> (ignored on Windows) the temporary is created with that mode and given it again
    /// before it takes the name, since one left over from a crash keeps its old mode. The folder is made when missing.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, UnixFileMode? mode = null)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = TemporaryOf(path, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (mode is { } create && !OperatingSystem.IsWindows()) options.UnixCreateMode = create;
        try
        {
            using (var f = new FileStream(temp, options))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            if (mode is { } again && !OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, again);
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Temporary files of writes of <paramref name="path"/> that a crash interrupted.</summary>
    public static IEnumerable<string> Leftovers(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return Directory.Exists(dir) ? Directory.EnumerateFiles(dir, Path.GetFileName(TemporaryOf(path, "*"))) : [];
    }

    private static string TemporaryOf(string path, string owner) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, $".{Path.GetFileName(path)}.{owner}.tmp");
}
