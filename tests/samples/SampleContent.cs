using Engine;
using Samples.ContentBuilder;
using TestSupport;

namespace Samples.Tests;

/// <summary>Builds content into a fresh temporary folder; the folder goes with the object.</summary>
public sealed class SampleContent : IDisposable
{
    /// <summary>The sample content sources of this repository.</summary>
    public static readonly string Repo = FindRepo();
    public static string SourceDir => Path.Combine(Repo, "samples", "content");

    /// <summary>
    /// The signing key of every build of this test process, made by the first build: one key, so that builds of the
    /// same sources give the same bytes; outside each build's folder, as the builder requires.
    /// </summary>
    public static readonly string SigningKey = Path.Combine(ProcessFolder.Create("samples-key-"), "signing-key.pem");

    public SampleContent(string? source = null, params string[] extra)
        : this(NewRoot(), source, extra)
    {
    }

    private SampleContent(string root, string? source, string[] extra)
    {
        Root = root;
        var args = new List<string> { "--repo", Repo, "--out", AppDir, "--server-out", ServerDir };
        if (!extra.Contains("--signing-key")) args.AddRange(["--signing-key", SigningKey]);
        if (source is not null) args.AddRange(["--source", source]);
        args.AddRange(extra);
        try
        {
            Options = BuildOptions.Parse(args);
            Result = ContentBuild.Run(Options);
        }
        catch
        {
            // A build that fails leaves no object to dispose, so its folder goes here.
            Dispose();
            throw;
        }
    }

    /// <summary>
    /// Builds the sample content into <paramref name="root"/>, a folder made beforehand (by <see cref="NewRoot"/>) so
    /// that servers can be pointed at <see cref="ServerDirIn"/> and started before the content names their ports.
    /// </summary>
    public static SampleContent In(string root, params string[] extra) => new(root, null, extra);

    public static string NewRoot() => Directory.CreateTempSubdirectory("samples-").FullName;

    public static string ServerDirIn(string root) => Path.Combine(root, "server");

    public string Root { get; }
    public string AppDir => Path.Combine(Root, "app");
    public string ServerDir => ServerDirIn(Root);
    public string Database => Path.Combine(AppDir, "DataFolder", "DataFile.db");
    public BuildOptions Options { get; }
    public ContentBuild.Result Result { get; }

    /// <summary>The script texts of a script bundle, by name.</summary>
    public static Dictionary<string, string> Scripts(byte[] bundle)
    {
        var b = AssetBundle.LoadFromMemory(bundle) ?? throw new InvalidDataException("not a bundle");
        try { return b.LoadAllAssets<TextAsset>().ToDictionary(t => t.Name, t => t.Text, StringComparer.Ordinal); }
        finally { b.Unload(false); }
    }

    /// <summary>The template store's records, by key.</summary>
    public Dictionary<string, byte[]> Records() =>
        TestSupport.StoreFile.Rows(Database);

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quillbase.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run outside the repository");
    }
}
