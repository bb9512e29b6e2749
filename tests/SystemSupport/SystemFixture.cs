using Engine;
using Microsoft.Data.Sqlite;
using Quillbase;

namespace TestSupport;

/// <summary>
/// A world for system tests: the manager registry begun afresh for it with the build switches at their defaults,
/// a settings store in the fixture's folder, and the "GameManager" object that <see cref="Add{T}"/> puts
/// registered managers on. Disposing it removes the object and restores the defaults for the next test.
/// </summary>
public class SystemFixture : WorldFixture
{
    public readonly GameObject Root;
    public readonly Settings Settings;

    public SystemFixture(string folder = "system", double step = 1.0 / 30.0, int frameLimit = 300) : base(folder, step, frameLimit)
    {
        AppFacade.Begin(World);
        AppConst.RestoreDefaults();
        Settings = new Settings(Path.Combine(Dir, Settings.DefaultFileName));
        World.Services.Set(Settings);
        Root = new GameObject(World, ManagerName.Game);
    }

    /// <summary>Adds a <typeparamref name="T"/> to "GameManager" and registers it under <paramref name="key"/>.</summary>
    public T Add<T>(string key) where T : Component, new()
    {
        var m = Root.AddComponent<T>();
        AppFacade.Instance.AddManager(key, m);
        return m;
    }

    /// <summary>Whether a console line is <paramref name="text"/>, as written or in the log's normal colour.</summary>
    public bool Logged(string text) => LineCount(text) > 0;

    /// <summary>How many console lines are <paramref name="text"/>, as written or in the log's normal colour.</summary>
    public int LineCount(string text) => World.Console.Recent().Count(l => l.Text == text || l.Text == Util.ColorNormal + text + "</color>");

    /// <summary>
    /// The application's own scene: the built-in resources written into the fixture's folder (and whatever
    /// <paramref name="more"/> writes into that folder beside them) serve the world, "EventSystem" and "GUIRoot" are
    /// made, and the loading cover's touch block is off. Returns "GUIRoot".
    /// </summary>
    public GameObject BuiltinGui(Action<string>? more = null)
    {
        var folder = Path.Combine(Dir, BuiltinResources.FolderName);
        BuiltinScene.Write(folder);
        more?.Invoke(folder);
        var resources = BuiltinResources.InAppDirectory(Dir);
        World.Services.Set(resources);
        resources.Load<Template>(BuiltinScene.SceneFolder + "/EventSystem")!.Instantiate(World).Name = "EventSystem";
        var gui = resources.Load<Template>(BuiltinScene.SceneFolder + "/GUIRoot")!.Instantiate(World);
        gui.Name = "GUIRoot";
        gui.Transform.Find("Canvas1/GuiCamera1/Cover")!.GameObject.SetActive(false);
        return gui;
    }

    /// <summary>Subclasses release their own parts first, then call this.</summary>
    protected override void TearDown()
    {
        World.DestroyImmediate(Root);
        AppConst.RestoreDefaults();
        SqliteConnection.ClearAllPools();
    }
}
