using Quillbase;
using Quillbase.App;

namespace App.Tests;

public class ClientAppTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("client-app-").FullName;

    public void Dispose() => Directory.Delete(root, true);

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
        Assert.DoesNotContain(" at ", err);
    }

    [Fact]
    public void Missing_app_folder_exits_1_with_one_line()
    {
        var missing = Path.Combine(root, "nothing-here");
        var (code, _, err) = Run("--headless", "--frames", "1", "--app-dir", missing, "--data-dir", Path.Combine(root, "data"));
        Assert.Equal(1, code);
        Assert.Equal($"client: the app folder '{missing}' does not exist (build it with scripts/content)", err.Trim());
    }

    [Fact]
    public void Data_folder_that_cannot_be_made_exits_1()
    {
        var file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "");
        Directory.CreateDirectory(Path.Combine(root, "app"));
        var (code, _, err) = Run("--headless", "--frames", "1", "--app-dir", Path.Combine(root, "app"), "--data-dir", Path.Combine(file, "data"));
        Assert.Equal(1, code);
        Assert.StartsWith("client: the data folder", err.Trim());
        Assert.Single(err.Trim().Split('\n'));
    }

    [Fact]
    public void Headless_run_of_120_frames_exits_0()
    {
        BuiltinScene.Write(Path.Combine(root, "app", Engine.BuiltinResources.FolderName));
        var (code, _, err) = Run("--headless", "--frames", "120", "--app-dir", Path.Combine(root, "app"), "--data-dir", Path.Combine(root, "data"));
        Assert.True(code == 0, err);
    }

    [Theory]
    [InlineData("{ \"root\": ")]
    [InlineData("not json at all")]
    [InlineData("{ \"root\": { \"name\": 3, \"children\": 7 } }")]
    public void App_folder_with_a_damaged_scene_exits_1_with_one_line(string damaged)
    {
        var resources = Path.Combine(root, "app", Engine.BuiltinResources.FolderName);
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
        Directory.CreateDirectory(Path.Combine(root, "app"));
        var (code, _, err) = Run("--headless", "--frames", "1", "--app-dir", Path.Combine(root, "app"), "--data-dir", Path.Combine(root, "data"));
        Assert.Equal(1, code);
        Assert.StartsWith("client: the built-in resource folder", err.Trim());
        Assert.Single(err.Trim().Split('\n'));
    }
}
