/*
 * Checks that loose files in an application folder load as typed resources. Put writes a file
 * below the resource folder, InAppDirectory opens that folder, and Load is asked for a path
 * without its extension. xUnit builds a new instance for each test, so each gets its own temporary
 * folder, which Dispose deletes with its content.
 */
using System.Text;

namespace Engine.Tests;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly string app = Directory.CreateTempSubdirectory("app-").FullName;

    public void Dispose() => Directory.Delete(app, recursive: true);

    private void Put(string relative, byte[] bytes)
    {
        // The relative path may hold folders such as "Soldiers/cav.png", so the parent is created
        // first: WriteAllBytes does not create it.
        var path = Path.Combine(app, BuiltinResources.FolderName, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Fact]
    public void ResourcesLoadByPathWithoutExtensionInTheBundleFormats()
    {
        Put("loading_tips.json", """{"root": {"name": "loading_tips", "children": [{"name": "Text"}]}}"""u8.ToArray());
        Put("Soldiers/cav.png", AssetTests.Checker(4, 4).EncodeToPng());
        Put("CavalryMarch.json", """{"states": [{"name": "IdleUp", "fps": 4, "frames": ["Soldiers/cav"]}]}"""u8.ToArray());
        Put("Sounds/click.wav", AssetTests.Wav(1, 8000, 16, 4000));
        Put("Fonts/ComingSoon.ttf", [0, 1, 0, 0]);
        Put("notes.txt", Encoding.UTF8.GetBytes("hi"));
        var r = BuiltinResources.InAppDirectory(app);

        var t = new TestWorld();
        var tips = r.Load<Template>("loading_tips")!.Instantiate(t.World);
        Assert.NotNull(tips.Transform.Find("Text"));
        // Paths ignore case, and a repeated load returns the same object.
        Assert.Same(r.Load<Template>("LOADING_TIPS"), r.Load<Template>("loading_tips"));
        var sprite = r.Load<Sprite>("soldiers/cav")!;
        Assert.Same(r.Load<Texture2D>("Soldiers/cav"), sprite.Texture);
        var controller = r.Load<AnimatorController>("CavalryMarch")!;
        Assert.Same(sprite, controller.FindState("Base Layer.IdleUp")!.Frames[0]);
        // Both files end in .json, so asking for the wrong kind must give null although the path
        // exists.
        Assert.Null(r.Load<AnimatorController>("loading_tips"));
        Assert.Null(r.Load<Template>("CavalryMarch"));
        // 4000 samples at 8000 per second last 0.5 s.
        Assert.Equal(0.5f, r.Load<AudioClip>("Sounds/click")!.Length, 3);
        Assert.Equal([0, 1, 0, 0], r.Load<Font>("Fonts/ComingSoon")!.Data);
        Assert.Equal("hi", r.Load<TextAsset>("notes")!.Text);
        Assert.Null(r.Load<Template>("missing"));
        Assert.Null(r.Load<TextAsset>("../" + Path.GetFileName(app) + "/Resources/notes"));
    }

    [Fact]
    public void ADamagedResourceIsAClearError_AndAMissingFolderIsEmpty()
    {
        Put("broken.png", [1, 2, 3]);
        var r = BuiltinResources.InAppDirectory(app);
        Assert.Contains("broken", Assert.Throws<InvalidDataException>(() => r.Load<Texture2D>("broken")).Message);
        // The folder "none" is never created, and a load from it gives null, not an exception.
        Assert.Null(new BuiltinResources(Path.Combine(app, "none")).Load<Texture2D>("broken"));
    }
}
