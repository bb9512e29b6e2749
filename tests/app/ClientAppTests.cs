/*
 * Checks what the client's command line promises its caller: the exit code, and the text it writes
 * to standard error and standard output. Most tests lay out folders below a temporary root, then
 * call the client's entry method in this process through a helper that captures both outputs. One
 * test starts the client as a separate process instead, because it depends on the rights of the
 * user running it. Exit code 2 stands for a bad option, 1 for folders or content the client can't
 * use, and 0 for help or a completed run.
 */
using Quillbase;
using Quillbase.App;

namespace App.Tests;

public class ClientAppTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets an empty root and names
    /// such as "a-file" can be reused between tests.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("client-app-").FullName;

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Runs in this process, so an exception that escapes Execute fails the test instead of turning
    /// into an exit code.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ClientApp.Execute(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Bad_option_exits_2_with_the_message_and_usage_and_no_stack_trace()
    {
        var (code, _, err) = Run("--nope");
        Assert.Equal(2, code);
        var lines = err.Trim().Split('\n');
        Assert.Equal("client: unknown option '--nope'", lines[0]);
        Assert.StartsWith("usage: client", lines[1]);
        // .NET stack frames print as "   at Type.Method", so the error text, usage included, must
        // not contain " at ".
        Assert.DoesNotContain(" at ", err);
    }

    [Fact]
    public void Missing_app_folder_exits_1_with_one_line()
    {
        var missing = Path.Combine(root, "nothing-here");
        var (code, _, err) = Run("--headless", "--frames", "1", "--app-dir", missing, "--data-dir", Path.Combine(root, "data"));
        Assert.Equal(1, code);
        // Comparing the whole trimmed output also proves that nothing else was written to standard
        // error.
        Assert.Equal($"client: the app folder '{missing}' does not exist (build it with scripts/content)", err.Trim());
    }

    [Fact]
    public void Data_folder_that_cannot_be_made_exits_1()
    {
        // A folder can't be made below a regular file, whatever rights the user has, so this
        // failure also occurs when the tests run as root.
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        // The app folder exists but is empty, so the expected message also shows that the data
        // folder is reported ahead of the missing scene.
        Directory.CreateDirectory(Path.Combine(root, "app"));
        var (code, _, err) = Run("--headless", "--frames", "1", "--app-dir", Path.Combine(root, "app"), "--data-dir", Path.Combine(file, "data"));
        Assert.Equal(1, code);
        Assert.StartsWith("client: the data folder", err.Trim());
        Assert.Single(err.Trim().Split('\n'));
    }

    /// <summary>
    /// The rows are static and can't know the per-instance root, so they use ROOT and relative
    /// names that the test resolves.
    /// </summary>
    public static TheoryData<string, string[]> UnusableFolders => new()
    {
        // the message's start (ROOT is the test's folder), then the folders given
        { "the app folder 'ROOT/a-file' is a file, not a folder", ["--app-dir", "a-file", "--data-dir", "data"] },
        { "the data folder 'ROOT/a-file' is a file, not a folder", ["--app-dir", "app", "--data-dir", "a-file"] },
        { "the screenshot's folder 'ROOT/missing' does not exist", ["--app-dir", "app", "--data-dir", "data", "--screenshot", "missing/x.png"] },
        { "the screenshot 'ROOT/app.png' is a folder", ["--app-dir", "app", "--data-dir", "data", "--screenshot", "app.png"] },
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void Unusable_folders_are_refused_before_anything_starts_with_one_line(string message, string[] folders)
    {
        File.WriteAllText(Path.Combine(root, "a-file"), "");
        Directory.CreateDirectory(Path.Combine(root, "app"));
        Directory.CreateDirectory(Path.Combine(root, "app.png"));
        // Options stay as they are and other values move below the root: "--app-dir", "a-file"
        // becomes "--app-dir", "<root>/a-file".
        var args = folders.Select(f => f.StartsWith("--") ? f : Path.Combine(root, f)).ToArray();
        // With a window: the check comes before the window would open.
        var (code, _, err) = Run(args);
        Assert.Equal(1, code);
        Assert.Equal("client: " + message.Replace("ROOT", root), err.Trim());
        Assert.False(Directory.Exists(Path.Combine(root, "data", "DataFile.db")));
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_data_folder_that_cannot_be_written_is_refused_by_the_real_executable()
    {
        // Mode 0555: everyone may list and enter the folder, nobody may write by mode alone.
        const UnixFileMode readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute
                                      | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Other users must be able to enter the root, since the client may run as one. The owner
        // keeps write access to create the folders below and delete them afterwards.
        File.SetUnixFileMode(root, readOnly | UnixFileMode.UserWrite);
        Directory.CreateDirectory(Path.Combine(root, "app"));
        var data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        File.SetUnixFileMode(data, readOnly);
        var (code, err) = UnprivilegedClient("--headless", "--frames", "30", "--app-dir", Path.Combine(root, "app"), "--data-dir", data);

        Assert.Equal(1, code);
        Assert.StartsWith($"client: the data folder '{data}' cannot be written: ", err.Trim());
        Assert.Single(err.Trim().Split('\n'));
        // The refused run must leave nothing behind, not even a trial file.
        Assert.Empty(Directory.GetFileSystemEntries(data));
    }

    /// <summary>
    /// Runs the client executable as a process of an ordinary user (as root, the user "nobody", since root writes
    /// through any folder mode); returns its exit code and error output.
    /// </summary>
    private (int Code, string Err) UnprivilegedClient(params string[] args)
    {
        var start = new System.Diagnostics.ProcessStartInfo { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = root };
        if (Environment.IsPrivilegedProcess)
        {
            start.FileName = "setpriv";
            // setpriv switches user and group, drops the supplementary groups, then runs what
            // follows: dotnet with the arguments added below.
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet" }) start.ArgumentList.Add(a);
        }
        else start.FileName = "dotnet";
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "client.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(start)!;
        // Both pipes are drained at the same time. Reading one to its end while the other filled
        // up would block the client and hang the test.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the client did not exit");
        return (p.ExitCode, err.Result);
    }

    [Fact]
    public void Help_lists_every_option_with_its_meaning()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        var lines = output.Split('\n');
        foreach (var option in new[] { "--headless", "--frames N", "--data-dir DIR", "--app-dir DIR", "--lua luajit|lua5.1", "--window WxH", "--screenshot FILE.png", "--help" })
        {
            // SingleOrDefault throws if two lines describe the same option, and the trailing space
            // demands text after it.
            var line = lines.SingleOrDefault(l => l.TrimStart().StartsWith(option + " "));
            // The trimmed line must exceed the option by more than 10 characters, padding
            // included: "--help" has 6, so its line needs at least 17.
            Assert.True(line is not null && line.Trim().Length > option.Length + 10, $"no meaning given for {option}:\n{output}");
        }
        Assert.Contains("Escape", output);
    }

    [Fact]
    public void Headless_run_of_120_frames_exits_0()
    {
        BuiltinScene.Write(Path.Combine(root, "app", Engine.BuiltinResources.FolderName));
        var (code, _, err) = Run("--headless", "--frames", "120", "--app-dir", Path.Combine(root, "app"), "--data-dir", Path.Combine(root, "data"));
        // Passes the error output as the failure message, which comparing the codes alone would
        // not show.
        Assert.True(code == 0, err);
    }

    /// <summary>
    /// The first two texts fail as JSON. The third is valid JSON with wrong types, a number for the
    /// name and for the children, so it gets past the parser.
    /// </summary>
    [Theory]
    [InlineData("{ \"root\": ")]
    [InlineData("not json at all")]
    [InlineData("{ \"root\": { \"name\": 3, \"children\": 7 } }")]
    public void App_folder_with_a_damaged_scene_exits_1_with_one_line(string damaged)
    {
        var resources = Path.Combine(root, "app", Engine.BuiltinResources.FolderName);
        // A complete scene is written first and one file then overwritten, so the damage is the
        // only thing wrong with the folder.
        BuiltinScene.Write(resources);
        File.WriteAllText(Path.Combine(resources, BuiltinScene.SceneFolder, "GUIRoot.json"), damaged);
        var (code, _, err) = Run("--headless", "--frames", "1", "--app-dir", Path.Combine(root, "app"), "--data-dir", Path.Combine(root, "data"));
        Assert.Equal(1, code);
        Assert.StartsWith("client: ", err.Trim());
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void App_folder_without_the_scene_exits_1_with_one_line()
    {
        // The folder exists but is empty, which gets the run past the missing-folder refusal and
        // on to the resource check.
        Directory.CreateDirectory(Path.Combine(root, "app"));
        var (code, _, err) = Run("--headless", "--frames", "1", "--app-dir", Path.Combine(root, "app"), "--data-dir", Path.Combine(root, "data"));
        Assert.Equal(1, code);
        Assert.StartsWith("client: the built-in resource folder", err.Trim());
        Assert.Single(err.Trim().Split('\n'));
    }
}
