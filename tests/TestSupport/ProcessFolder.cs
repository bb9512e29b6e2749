namespace TestSupport;

/// <summary>
/// Temporary folders that a whole test process shares (files built once and read by many tests); each goes when the
/// process exits, so repeated runs leave nothing behind in the temporary folder.
/// </summary>
public static class ProcessFolder
{
    /// <summary>A new empty folder whose name starts with <paramref name="prefix"/>, deleted with its contents at exit.</summary>
    public static string Create(string prefix)
    {
        var dir = Directory.CreateTempSubdirectory(prefix).FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        };
        return dir;
    }
}
