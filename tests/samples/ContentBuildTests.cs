/*
 * Builds the sample content into temporary folders and checks the result as the client would meet
 * it: the template store, the server's files, the built-in resources and the refusal of broken
 * sources. The tests build through SampleContent, read bundles out of its store records or load
 * templates from the application folder, and instantiate them in a world on a manual clock.
 * Component types are registered before templates are instantiated. Tests that need altered
 * sources work on a copy of the source tree and delete it afterwards. Names, counts and child
 * order are compared literally, so a change to the sample sources often needs a matching change
 * here.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Lua;
using Google.Protobuf;
using Microsoft.Data.Sqlite;
using Sample;
using Samples.ContentBuilder;

namespace Samples.Tests;

public class ContentBuildTests
{
    /// <summary>
    /// Two builds of the same sources must agree in file names and in bytes. The names are compared
    /// first, because the loop over the first build's files would not notice an extra file in the
    /// second.
    /// </summary>
    [Fact]
    public void SameSourcesGiveTheSameBytes()
    {
        using var a = new SampleContent();
        using var b = new SampleContent();
        // Paths are taken relative to the root, which differs between the builds, and sorted
        // ordinally because the file system promises no order.
        string[] Files(SampleContent c) => Directory.EnumerateFiles(c.Root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(c.Root, f)).Order(StringComparer.Ordinal).ToArray();
        var files = Files(a);
        Assert.Equal(files, Files(b));
        Assert.Contains(Path.Combine("app", "DataFolder", "DataFile.db"), files);
        // The path is passed as the message, so a failure names the file that differs.
        foreach (var f in files) Assert.True(File.ReadAllBytes(Path.Combine(a.Root, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b.Root, f))), f);
    }

    /// <summary>
    /// Checks the store the application ships with: its table layout, its exact set of records, and
    /// samples of what the bundles among them contain.
    /// </summary>
    [Fact]
    public void TemplateStoreHoldsWhatTheStartUpAsksFor()
    {
        using var content = new SampleContent();
        // Read-only leaves the store untouched, and without pooling the file handle is closed with
        // the connection instead of lingering while the content folder is deleted.
        using (var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = content.Database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            db.Open();
            using var q = db.CreateCommand();
            q.CommandText = "SELECT name, type FROM pragma_table_info('AssertData') ORDER BY cid";
            using var r = q.ExecuteReader();
            var columns = new List<string>();
            while (r.Read()) columns.Add(r.GetString(0) + " " + r.GetString(1));
            Assert.Equal(["ABName TEXT", "ABData BLOB"], columns);
        }

        var records = content.Records();
        // The whole set is compared, so a record added to or dropped from the sources must be
        // added or dropped here too. Both sides are in ordinal order, where a digit comes before a
        // letter: "ui3" stands before "uipic".
        Assert.Equal(
            [
                "build", "buildboard_pic", "buildboard_text", "city_music", "city_scene", "click_bulid", "config", "effect_click_01",
                "equip_material", "flag", "guide_prologue", "gun_new", "heroicon", "item", "loading", "lua", "mapback",
                "panel_bottom_group", "panel_buildinfo", "panel_chat", "panel_cityeffect", "panel_landmap", "panel_list", "panel_main",
                "panel_menu", "panel_msgbox", "panel_notice", "panel_resources", "panel_selflag", "panel_world", "person", "proto_all",
                "research_economic", "scene", "select_1", "siegebom", "ui3", "uipic", "war", "warline", "win", "worldbuild",
                "xinshou_bomb", "xinshou_fire", "xinshou_king_die", "xinshou_neicheng_action1", "yx_march_begin", "yx_train_complated",
            ],
            records.Keys.Order(StringComparer.Ordinal));
        // A panel's bundle carries the item templates beside it, which its lists name.
        var lists = AssetBundle.LoadFromMemory(records["panel_list"])!;
        Assert.Equal(["panel_list", "row_a"], lists.LoadAllAssets<Template>().Select(t => t.Name).Order(StringComparer.Ordinal));
        lists.Unload(false);
        // The store carries the application's own script bundle, not the newer one that the server
        // offers.
        Assert.Equal(content.Result.AppLua, records["lua"]);

        var scripts = SampleContent.Scripts(records["lua"]);
        foreach (var name in new[] { "main", "load_first", "update_check", "net", "game", "hooks", "sample_config" }) Assert.Contains(name, scripts.Keys);

        WithBundle(records["flag"], b => Assert.NotNull(b.LoadAsset<Sprite>("test")));
        foreach (var name in new[] { "ui3", "equip_material", "uipic", "item", "mapback" })
            WithBundle(records[name], b => Assert.NotEmpty(b.LoadAllAssets<Sprite>()));

        // Done ahead of the first Instantiate, since the panels below are searched for widget
        // components such as Text and Button.
        WidgetComponents.Register();
        // One world serves the four templates below; no frame is run in it, so what is checked is
        // the state right after Instantiate.
        var world = new World(new ManualClock(1 / 30.0));
        WithBundle(records["panel_main"], b =>
        {
            var panel = b.LoadAsset<Template>("panel_main")!.Instantiate(world);
            foreach (var path in new[] { "Name", "Time", "Answer" }) Assert.NotNull(panel.Transform.Find(path)!.GameObject.GetComponent<Text>());
            Assert.NotNull(panel.Transform.Find("EchoButton")!.GameObject.GetComponent<Button>());
        });
        WithBundle(records["panel_msgbox"], b =>
        {
            var box = b.LoadAsset<Template>("panel_msgbox")!.Instantiate(world);
            Assert.NotNull(box.Transform.Find("Box/Title")!.GameObject.GetComponent<Text>());
            Assert.NotNull(box.Transform.Find("Box/OkButton")!.GameObject.GetComponent<Button>());
        });
        // The land map's back mesh draws with its panel's own picture: a coloured cell's patch below, any other above.
        WithBundle(records["panel_landmap"], b =>
        {
            var land = b.LoadAsset<Template>("panel_landmap")!.Instantiate(world);
            var texture = land.Transform.Find("LandMap/Back")!.GetComponent<MeshRenderer>()!.Material!.MainTexture;
            Assert.Same(b.LoadAsset<Texture2D>("land_patches"), texture);
            // Samples the middle of the lower and upper patches on the diagonal, (0.25, 0.25) and
            // (0.75, 0.75). A picture of one plain colour would pass the check above but fail this
            // one.
            Assert.NotEqual(texture!.Sample(new System.Numerics.Vector2(0.25f, 0.25f)), texture.Sample(new System.Numerics.Vector2(0.75f, 0.75f)));
        });
        WithBundle(records["loading"], b =>
        {
            var music = b.LoadAsset<Template>("loading")!.Instantiate(world);
            var source = music.GetComponent<AudioSource>()!;
            Assert.True(source.Loop);
            Assert.NotNull(source.Clip);
        });
    }

    /// <summary>
    /// Follows the update offer through its three places: the served bundle, the scripts inside it,
    /// and the gateway's version file, which must all tell the same story.
    /// </summary>
    [Fact]
    public void ServerOffersANewerScriptBundleAtTheAddressesGiven()
    {
        using var content = new SampleContent(null, "--host", "127.0.0.2", "--game-port", "3016", "--gateway-port", "8890", "--http-port", "9081");
        // The "1" in this path is the folder number that version.txt announces, checked further
        // down.
        var served = File.ReadAllBytes(Path.Combine(content.ServerDir, "content", "android", "AB", "1", "lua"));
        Assert.Equal(content.Result.ServerLua, served);
        Assert.False(served.AsSpan().SequenceEqual(content.Result.AppLua));

        var app = SampleContent.Scripts(content.Result.AppLua);
        var server = SampleContent.Scripts(served);
        // An update changes what scripts say, not which scripts there are.
        Assert.Equal(app.Keys.Order(), server.Keys.Order());
        // The comma ends the number: without it, "luaversion = 1" would also be found in a version
        // 10 or 12.
        Assert.Contains("luaversion = 1,", app["sample_config"]);
        Assert.Contains("luaversion = 2,", server["sample_config"]);
        // The addresses are looked for in the application's scripts, which have to reach the
        // servers before any update has been fetched.
        foreach (var line in new[] { "host = \"127.0.0.2\",", "game_port = 3016,", "gateway_port = 8890,", "http_port = 9081," })
            Assert.Contains(line, app["sample_config"]);

        // Parsed from the raw bytes, so a byte order mark at the start of the file would fail the
        // test as well.
        using var version = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(content.ServerDir, "gateway", "version.txt")));
        var v = version.RootElement;
        Assert.Equal("1.25.21", v.GetProperty("gameversion").GetString());
        // Put together from the given host and HTTP port, with the closing slash as part of the
        // value.
        Assert.Equal("http://127.0.0.2:9081/", v.GetProperty("cdn").GetString());
        Assert.Equal(1, v.GetProperty("folder").GetInt32());
        // The announced script version must equal the luaversion inside the served bundle, which
        // is 2 above.
        Assert.Equal(2, v.GetProperty("abversion").GetProperty("lua").GetInt32());
    }

    /// <summary>
    /// Encodes one login packet twice, with the C# message classes and with Lua's pb library using
    /// the built schema, and compares the bytes. A field number or type that differs between the
    /// two schemas in the fields used here shows up as a mismatch.
    /// </summary>
    [Fact]
    public void ProtoAllLoadsTheSchemaTheDemoServerSpeaks()
    {
        using var content = new SampleContent();
        using var lua = new LuaState(ScriptState.Vm);
        lua.Start();
        lua.OpenLibrary("pb");
        // Unlike "lua", this record is handed to Lua directly as a chunk. It has to run before the
        // encode calls below, which look up the message types by name.
        lua.DoBuffer(content.Records()["proto_all"], "@proto_all");
        // The body is a message serialized on its own and carried as bytes, so the script also
        // encodes it first and then puts the result in the packet.
        var expected = new Packet { Cmd = Cmd.Login, Seq = 7, Body = new LoginReq { Account = "a", Version = "1.25.21" }.ToByteString() };
        // SetGlobal takes the value on top of the stack, so the push must come right before it.
        // Lua strings may hold any bytes, which makes the == in the script an exact comparison.
        lua.PushBytes(expected.ToByteArray());
        lua.SetGlobal("expected");
        var same = lua.DoString("""
            local pb = require "pb"
            local body = pb.encode("sample.LoginReq", { account = "a", version = "1.25.21" })
            return pb.encode("sample.Packet", { cmd = "LOGIN", seq = 7, body = body }) == expected
            """)[0];
        Assert.Equal(true, same);
    }


    /// <summary>
    /// Each row gives a file relative to the source folder, its new text, and a piece of the
    /// message that must come back. Empty text means the file is deleted. A row for content.json
    /// replaces the whole file, so its text holds just the section at fault.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { "lua/main.lua", "", "main.lua" },
        { "lua/sample_config.lua", "return {}", "written by the builder" },
        { "panels/panel_main.json", """{"name": "other", "root": {"name": "other"}}""", "share one name" },
        { "panels/panel_main.json", "{ not json", "panel_main.json" },
        { "proto/sample.proto", "syntax = \"proto3\"; message {", "does not compile" },
        { "content.json", """{"luaversion": {"app": 3, "server": 3}}""", "newer" },
        { "content.json", """{"pictures": {"flag": [{"name": "test", "color": "red"}]}}""", "not a colour" },
        { "content.json", """{"pictures": {"flag": [{"name": "test", "shape": "star"}]}}""", "unknown shape" },
        { "resources/Scene/guiroot.json", "{}", "application's own" },
        { "resources/CavalryMarch.json", "{}", "application's own" },
        { "content.json", """{"controllers": {"kinds": {"CavalryMarch": "blue"}}}""", "not a colour" },
        { "content.json", """{"controllers": {"kinds": {"../x": "#ffffff"}}}""", "cannot name a controller" },
        { "content.json", """{"resource_pictures": {"../up": [{"name": "a"}]}}""", "cannot name a folder" },
        { "content.json", """{"resource_pictures": {"Effects": [{"name": "a/b"}]}}""", "cannot name a built-in picture" },
        { "content.json", """{"resource_pictures": {"Effects": [{"name": "a", "shape": "star"}]}}""", "unknown shape" },
        { "content.json", """{"pictures": {"warline": [{"name": "line_red", "wrap": "mirror"}]}}""", "clamp or repeat" },
        { "content.json", """{"effects": {"items": [{"name": "fire", "frames": 0}]}}""", "1 to 16 frames" },
        { "content.json", """{"effects": {"items": [{"name": "fire"}, {"name": "Fire"}]}}""", "named twice" },
        { "content.json", """{"effects": {"items": [{"name": "fire", "shape": "star"}]}}""", "unknown shape" },
        { "content.json", """{"panel_pictures": {"panel_nowhere": [{"name": "a"}]}}""", "has no template" },
        { "content.json", """{"panel_pictures": {"panel_landmap": [{"name": "a", "shape": "star"}]}}""", "unknown shape" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSourcesAreRefusedWithTheirReason(string file, string text, string reason)
    {
        var source = Directory.CreateTempSubdirectory("content-src-").FullName;
        try
        {
            // A full copy keeps everything else valid, so the one changed file is the cause of the
            // refusal, and the real sources stay as they are.
            CopyTree(SampleContent.SourceDir, source);
            var path = Path.Combine(source, file);
            if (text.Length == 0) File.Delete(path);
            else
            {
                // A row may name a file in a folder that the sources lack; CreateDirectory does
                // nothing when the folder is already there.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text, new UTF8Encoding(false));
            }
            // Dispose runs just when the build wrongly succeeds, so that its output does not stay
            // behind. Assert.Throws wants exactly ContentException: another exception type, even a
            // derived one, fails the test.
            var e = Assert.Throws<ContentException>(() => new SampleContent(source).Dispose());
            Assert.Contains(reason, e.Message);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    /// <summary>
    /// The counterpart to the rows refused as the application's own: a resource with a new name is
    /// copied in, and the built-in files beside it remain.
    /// </summary>
    [Fact]
    public void ContentResourcesJoinTheBuiltinFolder()
    {
        var source = Directory.CreateTempSubdirectory("content-src-").FullName;
        try
        {
            CopyTree(SampleContent.SourceDir, source);
            Directory.CreateDirectory(Path.Combine(source, "resources", "Scene"));
            File.WriteAllText(Path.Combine(source, "resources", "Scene", "Extra.json"), "{}");
            // Declared inside the try, so the build is disposed before the finally block deletes
            // its sources.
            using var content = new SampleContent(source);
            var resources = Path.Combine(content.AppDir, BuiltinResources.FolderName);
            Assert.Equal("{}", File.ReadAllText(Path.Combine(resources, "Scene", "Extra.json")));
            // GUIRoot comes from the application, not from this test, so the added file must not
            // have replaced the Scene folder.
            Assert.True(File.Exists(Path.Combine(resources, "Scene", "GUIRoot.json")));
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    /// <summary>The march kinds and the city's workers, whose controllers the figures play by name.</summary>
    private static readonly string[] FigureKinds =
    [
        "CavalryMarch", "BowMarch", "MangoneMarch", "SpearMarch", "CoachMarch", "KingMarch", "ScoutMarch",
        "Buildman", "ManFarmer", "Manloggers", "ManStoneminers",
    ];

    /// <summary>
    /// Compares the controllers made by the content build with the state hashes that the client's
    /// animation code plays. A hash without a state gives null from FindState and fails the test.
    /// </summary>
    [Fact]
    public void EveryFigureKindHasAControllerWithEveryStateTheAnimationsPlay()
    {
        using var content = new SampleContent();
        var resources = BuiltinResources.InAppDirectory(content.AppDir);
        // Must run before the next statement, which takes the arrays as they stand at that moment.
        MathScr.InitAnimaHash();
        int[][] tables = [MathScr.RunAnimaArray, MathScr.IdleAnimaArray, MathScr.ActAnimaArray, MathScr.WorkAnimaArray,
            MathScr.AtkAnimaArray, MathScr.DieAnimaArray, MathScr.BackAnimaArray];
        foreach (var kind in FigureKinds)
        {
            var controller = resources.Load<AnimatorController>(kind);
            Assert.NotNull(controller);
            // The exact count also catches a surplus state, which the search by hash below would
            // not notice.
            Assert.Equal(35, controller.States.Count);
            foreach (var table in tables)
                Assert.All(table, hash => Assert.Equal(2, controller.FindState(hash)!.Frames.Count));
            // FindState takes a hash or a full name; full names carry the layer in front, as in
            // "Base Layer.IdleDown".
            Assert.Equal("Base Layer.IdleDown", controller.DefaultState!.FullName);
            // A death plays through once; looping would make the fallen figure fall again.
            Assert.False(controller.FindState("Base Layer.DieLeft")!.Loop);
        }
    }

    /// <summary>
    /// Instantiates the templates of the march layer and checks the parts that are wired by name or
    /// reference: pictures, materials, animators and effect objects.
    /// </summary>
    [Fact]
    public void TheMarchLayersTemplatesAreBuiltInWithTheirPicturesAndFlipBooks()
    {
        using var content = new SampleContent();
        Quillbase.ClientTypes.Register();
        var resources = BuiltinResources.InAppDirectory(content.AppDir);
        var world = new World(new ManualClock(1 / 30.0));
        // Turns off the echo alone; messages are still recorded, and the check of the console
        // further down reads them.
        world.Console.EchoToStandardError = false;
        world.Services.Set(resources);
        foreach (var name in (string[])["WarLine", "AtkEffect", "Knife", "Smoke", "fire", "Arow", "Stone"])
            Assert.NotNull(resources.Load<Template>(name)!.Instantiate(world));
        var line = resources.Load<Template>("WarLine")!.Instantiate(world);
        Assert.NotNull(line.GetComponent<Quillbase.LineAnima>());
        Assert.Equal(Material.ScrollingLineShader, line.GetComponent<Image>()!.Material!.Shader);
        // The pivot is the middle of the left edge, so a line keeps its start point in place when
        // it is turned or made longer.
        Assert.Equal(new System.Numerics.Vector2(0, 0.5f), ((RectTransform)line.Transform).Pivot);
        foreach (var effect in (string[])["AtkEffect", "Knife", "Smoke", "fire"])
        {
            var animator = resources.Load<Template>(effect)!.Instantiate(world).GetComponent<Animator>()!;
            // The pattern fails on a missing default state, on one that plays once, and on a
            // single still frame; the message names the effect.
            Assert.True(animator.Controller!.DefaultState is { Loop: true, Frames.Count: > 1 }, effect);
        }
        var fire = resources.Load<Template>("fire")!.Instantiate(world).GetComponent<Quillbase.AttackAn>()!;
        // Compares names in field order, so two references that were swapped would fail although
        // all four are set.
        Assert.Equal(["ef1", "ef2", "ef3", "ef4"], new[] { fire.ef1, fire.ef2, fire.ef3, fire.ef4 }.Select(e => e!.Name));
        foreach (var shot in (string[])["Arow", "Stone"])
        {
            // The picture sits in a child with the template's own name, such as "Arow" inside
            // "Arow". The "Hit" part must start hidden.
            var go = resources.Load<Template>(shot)!.Instantiate(world);
            Assert.NotNull(go.Transform.Find(shot)!.GameObject.GetComponent<Image>()!.Sprite);
            Assert.False(go.Transform.Find("Hit")!.GameObject.ActiveSelf);
        }
        // Comes after the instantiations above so that a warning or error logged by one of them
        // fails the test.
        Assert.DoesNotContain(world.Console.Recent(), l => l.Kind != LogKind.Info);

        var bundle = AssetBundle.LoadFromMemory(content.Records()["warline"])!;
        // The line's shader scrolls its picture, which therefore has to repeat; a clamped one
        // would smear its edge pixels along the line.
        foreach (var picture in (string[])["line_white", "line_green", "line_red"])
            Assert.Equal(TextureWrapMode.Repeat, bundle.LoadAsset<Texture2D>(picture)!.Wrap);
        bundle.Unload(false);
    }

    /// <summary>
    /// Walks the city map template and checks the objects, references and numbers that its scripts
    /// are set up with.
    /// </summary>
    [Fact]
    public void TheCityMapHasItsSlotsFiguresAndTaggedThings()
    {
        using var content = new SampleContent();
        Quillbase.ClientTypes.Register();
        var resources = BuiltinResources.InAppDirectory(content.AppDir);
        var world = new World(new ManualClock(1 / 30.0));
        world.Services.Set(resources);
        var map = resources.Load<Template>(Quillbase.BuiltinScene.CityMapTemplate)!.Instantiate(world);
        var slots = map.Transform.Find("Build")!.GameObject.GetComponentsInChildren<Quillbase.RootData>();
        // Compares the positions as a sequence, so it covers three things at once: there are 12
        // slots, none repeats a number, and they stand in the order 1 to 12.
        Assert.Equal(Enumerable.Range(1, 12), slots.Select(s => s.nPos));
        Assert.All(slots, s =>
        {
            var picture = Assert.Single(s.DataList);
            // Same, not merely non-null: the picture must point at the Image0 of its own slot, and
            // one copied from a neighbouring slot would fail.
            Assert.Same(s.Transform.Find("Image0"), picture.BuildRect);
            Assert.NotNull(picture.BuildPic);
            Assert.NotNull(s.Transform.Find("up"));
            Assert.Equal("Build", s.GameObject.Tag);
        });
        var anima = map.Transform.Find("Anima")!;
        Assert.NotNull(anima.GetComponent<Quillbase.AllAnimaCtr>());
        Assert.Equal(12, anima.Find("buildanima")!.ChildCount);
        Assert.NotNull(anima.Find("Building")!.GetComponent<Quillbase.BuilderAnima>());
        Assert.Equal([3, 2], anima.Find("formation")!.GetComponent<Quillbase.FormationAnima>()!.SortList);
        Assert.Equal(6, anima.Find("idler")!.GetComponent<Quillbase.CommonAnima>()!.nDir);
        var workers = anima.Find("workers")!.GetComponent<Quillbase.FarmerAnima>()!;
        Assert.Same(anima.Find("home"), workers.MeTrans);
        // Inactive objects are included, since a figure hidden at the start needs its controller
        // as well.
        Assert.All(map.GetComponentsInChildren<Animator>(includeInactive: true), a => Assert.NotNull(a.Controller));
        // Tags are gathered from objects with a BoxCollider, so a tagged object without one counts
        // as missing. Further tags are allowed. The spelling, "soilder" included, is compared as
        // it stands.
        var tags = map.GetComponentsInChildren<BoxCollider>(includeInactive: true).Select(b => b.GameObject.Tag).ToHashSet();
        Assert.Superset(new HashSet<string> { "Map", "Town", "BuildUI", "Government", "City", "Build", "soilder", "repair", "box", "HarvestIcon" }, tags);
        Assert.NotNull(map.Transform.Find("17"));
        Assert.NotNull(map.Transform.Find("panel_cityeffect/open/repair/305"));

        // The marching soldiers and the decorations, in the two layers the city-attack cinematic hides.
        var carriers = anima.Find("solider_an/carriers")!.GetComponent<Quillbase.MoveAnima>()!;
        Assert.Equal((1, true, 2), (carriers.nLoopType, carriers.bCollect, carriers.WalkPath!.Length));
        var patrol = anima.Find("solider_an/patrol")!.GetComponent<Quillbase.MoveAnima>()!;
        Assert.Equal((0, 4, 6), (patrol.nLoopType, patrol.WalkPath!.Length, patrol.Transform.ChildCount));
        // The path points are siblings of the patrol, so their local positions are measured in the
        // same space as its own.
        Assert.All(patrol.WalkPath, p => Assert.Same(patrol.Transform.Parent, p.Parent));
        var other = anima.Find("other")!;
        var effects = other.Find("buildfx")!.GetComponent<Buildeffect>()!;
        Assert.Equal((30f, 4), (effects.delay, effects.Transform.ChildCount));
        Assert.NotNull(other.Find("gover")!.GetComponent<GoverShow>()!.govershowe);
        Assert.NotNull(other.Find("oldg")!.GetComponent<oldGScript>()!.Effect);
        Assert.NotNull(other.Find("quiet")!.GetComponent<particlleIsShow>()!.Effect);
        var walker = other.Find("walker")!.GetComponent<movefrom>()!;
        // The pattern checks the flag together with the reference set beside it; the cart below is
        // checked in the same way.
        Assert.True(walker is { man: true, other: not null });
        var cart = other.Find("cart")!.GetComponent<movefrom>()!;
        Assert.True(cart is { car: true, effect: not null });
        Assert.All(map.GetComponentsInChildren<Image>(includeInactive: true).Where(i => i.Transform.IsChildOf(other)), i => Assert.NotNull(i.Sprite));
    }

    /// <summary>
    /// Checks the attack scene against its controller: the references, the parts looked up by path,
    /// the numbered path points and the timed events that drive it.
    /// </summary>
    [Fact]
    public void TheCityAttackTemplateHoldsEveryPartTheCinematicLooksUpAndItsTimedEvents()
    {
        using var content = new SampleContent();
        Quillbase.ClientTypes.Register();
        var resources = BuiltinResources.InAppDirectory(content.AppDir);
        var world = new World(new ManualClock(1 / 30.0));
        world.Services.Set(resources);
        var scene = resources.Load<Template>(NoviceGuideCtr.CityAtkTemplate)!.Instantiate(world);
        var ctr = scene.GetComponent<Quillbase.CityAtkCtr>()!;
        // Goes over the public GameObject fields by reflection, so a field added later is checked
        // without a change here. The names listed are exempt; msgObj among them has its own check
        // below.
        foreach (var field in typeof(Quillbase.CityAtkCtr).GetFields().Where(f => f.FieldType == typeof(GameObject) && f.Name is not ("msgObj" or "AnimaCover" or "Cameramove" or "OtherPicObj" or "AnimaObj" or "Animapre" or "Animaown")))
            Assert.True(field.GetValue(ctr) is GameObject, field.Name);
        // The controller finds the box itself: a template that set it would skip the preparation.
        Assert.Null(ctr.msgObj);
        var t = scene.Transform;
        Assert.Equal(["1", "2", "3", "4", "5"], t.Find("tanke_effect")!.Children.Select(c => c.Name));
        foreach (var path in new[] { "Msg/bg/ChatText", "Msg/bg/name/Text", "Msg/bg/Image", "Msg/player1", "AnimaCover" }) Assert.NotNull(t.Find(path));
        Assert.NotNull(t.Find("Msg")!.GetComponent<Button>());
        Assert.NotNull(t.Find("Msg/bg/ChatText")!.GetComponent<Quillbase.TypeWriteText>());
        // No button here, unlike the Dialog/Image of panel_notice: in this scene the press belongs
        // to the whole Msg box.
        Assert.Null(t.Find("Msg/bg/Image")!.GetComponent<Button>());
        var move = t.Find("anima/Move")!;
        // The group starts hidden, which is why the count of its animators has to include inactive
        // objects.
        Assert.False(move.GameObject.ActiveSelf);
        Assert.Equal(6, move.GetComponentsInChildren<Animator>(includeInactive: true).Length);
        Assert.NotNull(move.GetComponent<Quillbase.MoveAnima>());
        Assert.Equal(3, t.Find("anima/Stand_own")!.GetComponentsInChildren<Animator>(includeInactive: true).Length);
        Assert.NotNull(t.Find("anima/Stand_own")!.GetComponent<Quillbase.Atkstandanima>());
        // Points are named from zero in child order: 12 of them run from "0" to "11".
        foreach (var (points, n) in new[] { ("begin", 12), ("end", 12), ("Myown", 3), ("soilderpath", 4), ("soilderendpath", 3) })
            Assert.Equal(Enumerable.Range(0, n).Select(i => i.ToString()), t.Find(points)!.Children.Select(c => c.Name));
        // Each event is flattened to its time and method, for instance "0.2 MoveCamera". The
        // invariant culture keeps the decimal point on machines that would write a comma. The two
        // events at 1 s must keep their order.
        var events = scene.GetComponent<TimedEvents>()!.Events;
        Assert.Equal(["0.2 MoveCamera", "1 StartAnima", "1 CreatOtherAnima", "8 GoToCityDoor", "12 BombClick", "30 BackAnima"],
            events.Select(e => $"{e.Time.ToString(System.Globalization.CultureInfo.InvariantCulture)} {e.Method}"));
        // Index 4 is BombClick at 12 s, the event that carries a vector.
        Assert.NotNull(events[4].Vector);
        Assert.All(events, e => Assert.True(TimedEvents.IsAllowed(typeof(Quillbase.CityAtkCtr), e.Method!)));
        // The template's events reach those six names and no other member.
        Assert.All(new[] { "TalkOfEnd", "Init", "TalkOfZero", "CreateAnima" }, m => Assert.False(TimedEvents.IsAllowed(typeof(Quillbase.CityAtkCtr), m)));
    }

    /// <summary>
    /// Folders are made first because File.Copy does not create them. A file that already exists in
    /// the target makes the copy throw, so the target should start empty.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>The city's tap classifier casts the panel camera's ray at the UI layer: an open panel swallows every press over it.</summary>
    [Theory]
    [InlineData("panel_chat", "Input")]
    [InlineData("panel_chat", "Scroll")]
    [InlineData("panel_list", "Scroll")]
    [InlineData("panel_resources", "CollectButton")]
    [InlineData("panel_msgbox", "Box")]
    [InlineData("panel_menu", "Box")]
    [InlineData("panel_notice", "Rows")]
    public void APanelOverTheCitySwallowsThePressesOnItsParts(string name, string part)
    {
        Quillbase.ClientTypes.Register();
        using var content = new SampleContent();
        var world = new World(new ManualClock(1 / 30.0));
        // Stands in for the screen: 720 by 1280 units around the origin, so its edges lie at ±360
        // and ±640.
        var screen = new GameObject(world, "Canvas1", rect: true);
        ((RectTransform)screen.Transform).SizeDelta = new System.Numerics.Vector2(720, 1280);
        WithBundle(content.Records()[name], b =>
        {
            var panel = b.LoadAsset<Template>(name)!.Instantiate(world, screen.Transform);
            var mask = LayerMask.GetMask("UI");
            // Taken after the panel has been placed under the screen, so it is the part's final
            // position in the world.
            var at = panel.Transform.Find(part)!.Position;
            // Besides the part itself, two opposite corners are pressed, 5 units inside the edges,
            // which shows that the panel covers the whole screen. The ray starts at z = -100 and
            // runs 512 units forward, through the panel's plane.
            foreach (var (x, y) in new[] { (at.X, at.Y), (-355f, -635f), (355f, 635f) })
                Assert.True(Physics.Raycast(world, new Ray(new System.Numerics.Vector3(x, y, -100), System.Numerics.Vector3.UnitZ), 512, mask), $"{name}: a press at ({x}, {y}) reaches what lies behind");
        });
    }

    /// <summary>
    /// Checks the two panels whose scripts address components by path, so that a renamed or dropped
    /// part shows up here and not as a failing script.
    /// </summary>
    [Fact]
    public void TheMenuAndNoticeCarryTheAnimationsAndTextEffectsTheirScriptsUse()
    {
        Quillbase.ClientTypes.Register();
        using var content = new SampleContent();
        var records = content.Records();
        var world = new World(new ManualClock(1 / 30.0));
        // Finds a component at a path, where an empty path means the root itself. A missing object
        // and a missing component both end in the same exception, which names the type, the path
        // and the root, so callers need no null check.
        T On<T>(GameObject root, string path) where T : class =>
            (path.Length == 0 ? root.Transform : root.Transform.Find(path))?.GameObject.GetComponent<T>()
            ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} at '{path}' in {root.Name}");

        WithBundle(records["panel_menu"], b =>
        {
            var menu = b.LoadAsset<Template>("panel_menu")!.Instantiate(world);
            On<CanvasGroup>(menu, "");
            On<Quillbase.UIAnima1>(menu, "");
            var callback = On<Quillbase.AnimaCallBack>(menu, "");
            On<CanvasGroup>(menu, "Box/Drop");
            On<Quillbase.UIAnima2>(menu, "Box/Drop");
            for (var k = 1; k <= 3; k++)
            {
                // The number is appended to the 3: the names are Button31 to Button33, with a
                // picture named pic_Button31 and so on beside each.
                On<Button>(menu, "Box/Drop/3/Button3" + k);
                Assert.NotNull(menu.Transform.Find("Box/Drop/3/pic_Button3" + k));
            }
            var bob = On<Quillbase.Path_bob>(menu, "Box/Guide");
            Assert.Equal((6f, 20f), (bob.delay, bob.moveLen));
            Assert.Equal(menu.Transform.Find("Box/GuideLabel")!.GameObject, bob.text);
            On<Quillbase.handPingpong>(menu, "Box/HandAnchor/Hand");
            // The close button has its call stored in the template. It must be a single call,
            // aimed at the very callback component found on the root above, with "menu" as its
            // text.
            var close = Assert.Single(On<Button>(menu, "Box/Close").OnClick.PersistentCalls);
            Assert.Equal((callback, "oncomplete", "menu"), (close.Target, close.Method, close.StringArgument));
            // Stored calls name their method as text, so the method must also be on the whitelist.
            Assert.True(PersistentCallWhitelist.IsAllowed(typeof(Quillbase.AnimaCallBack), close.Method));
        });

        WithBundle(records["panel_notice"], b =>
        {
            var notice = b.LoadAsset<Template>("panel_notice")!.Instantiate(world);
            On<Quillbase.TypeWriteText>(notice, "Dialog/ChatText");
            On<Text>(notice, "Dialog/name/Text");
            On<Button>(notice, "Dialog/Image");
            Assert.NotNull(notice.Transform.Find("Dialog/Back"));
            var toast = On<Quillbase.tips>(notice, "ToastPanel");
            Assert.NotNull(toast.TitleText);
            Assert.NotNull(toast.ContentText);
            // The toast's moving part must be this panel's own child, so the reference is compared
            // with the object found by path.
            Assert.Equal(notice.Transform.Find("ToastPanel/Toast"), toast.Tips);
            Assert.NotNull(On<Quillbase.noticeTips>(notice, "Notice").show);
            On<Quillbase.TextList>(notice, "News/Stack");
            Assert.NotNull(notice.Transform.Find("News/MoveObj"));
            // The text has to be on the first child of each bubble; another child placed before it
            // would break this.
            for (var i = 1; i <= 3; i++) Assert.NotNull(notice.Transform.Find("News/Bubble" + i)!.GetChild(0).GameObject.GetComponent<Text>());
            On<Quillbase.ListAnima>(notice, "Rows");
            var rows = notice.Transform.Find("Rows")!;
            // An exact count, followed by a check of each row, because ListAnima is paired with a
            // ListMember on the rows.
            Assert.Equal(4, rows.ChildCount);
            foreach (var row in rows.Children) Assert.NotNull(row.GameObject.GetComponent<Quillbase.ListMember>());
            On<CanvasGroup>(notice, "Rewards");
            On<Quillbase.UIAnima3>(notice, "Rewards");
            Assert.Equal(4, notice.Transform.Find("Rewards/Icons")!.ChildCount);
            On<Quillbase.ChildMoveAnima>(notice, "Rewards/Icons");
        });
    }

    /// <summary>
    /// Builds once without and once with the debug option, and checks that the option alone brings
    /// in the template and that its gateway client gets the builder's address.
    /// </summary>
    [Fact]
    public void TheDebugPartIsAddedOnlyWhenAskedWithItsGatewayTestClientPointedAtTheDemoGateway()
    {
        Quillbase.ClientTypes.Register();
        using (var plain = new SampleContent())
            Assert.False(File.Exists(Path.Combine(plain.AppDir, BuiltinResources.FolderName, "Scene", "DebugTools.json")));

        using var debug = new SampleContent(null, "--host", "127.0.0.5", "--gateway-port", "4567", "--debug-tools");
        // The constructor is given the resources folder itself, while InAppDirectory in the other
        // tests takes the application folder.
        var resources = new BuiltinResources(Path.Combine(debug.AppDir, BuiltinResources.FolderName));
        var tools = resources.Load<Template>(Quillbase.BuiltinScene.DebugToolsTemplate)!.Instantiate(new World(new ManualClock()));
        var client = tools.Transform.Find("Gateway")!.GameObject.GetComponent<SocketTest>()!;
        // Both values come from the options above and show that they reach a component's fields,
        // not just the scripts.
        Assert.Equal(("127.0.0.5", 4567), (client.strGateIP, client.nGatePort));
        foreach (var path in new[] { "DebugLog/Info", "DebugLog/Info/TestInfo/Text", "DebugLog/Info/Button", "DebugLog/Info/Scrollbar" })
            Assert.NotNull(tools.Transform.Find(path));
        Assert.NotNull(tools.Transform.Find("DebugLog")!.GameObject.GetComponent<TestInfoOut>());
        Assert.NotNull(tools.Transform.Find("Grid")!.GameObject.GetComponent<PlaneRender>());
        Assert.Equal("Player", tools.Transform.Find("Player")!.GameObject.Tag);
        Assert.NotNull(tools.Transform.Find("Mask")!.GameObject.GetComponent<testmask>());
        Assert.NotNull(tools.Transform.Find("Culling")!.GameObject.GetComponent<test>());
        var xml = tools.Transform.Find("Xml")!;
        // Children without a button are skipped. Each button must hold exactly one stored call,
        // and the names are compared in child order.
        var calls = xml.Children.Select(c => c.GameObject.GetComponent<Button>()).Where(b => b is not null)
            .Select(b => Assert.Single(b!.OnClick.PersistentCalls).Method).ToArray();
        Assert.Equal(["createXml", "UpdateXml", "AddXml", "deleteXml", "showXml"], calls);
    }

    /// <summary>
    /// Loads a bundle for the length of one check and unloads it even when the check fails. What
    /// the check instantiates should not be used after it returns.
    /// </summary>
    private static void WithBundle(byte[] bytes, Action<AssetBundle> check)
    {
        var b = AssetBundle.LoadFromMemory(bytes);
        Assert.NotNull(b);
        try { check(b); }
        finally { b.Unload(false); }
    }
}
