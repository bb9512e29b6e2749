/*
 * Drives the image manager from Lua chunks and reads the outcome back through script globals. The
 * constructor brings up a Lua host on the store's root object, and each test then defines or calls
 * script functions, running frames only where a bundle has to load.
 */
using Engine;
using Engine.Lua;
using Quillbase;
using static Resources.Tests.Images.Pictures;

namespace Resources.Tests.Images;

/// <summary>The scripts' view of the image manager, through a real Lua host.</summary>
public sealed class ImageScriptTests : IDisposable
{
    private readonly ImageFixture f = new(("pics", Bundle("pics", ("a", Red))));
    private readonly LuaManager host;

    /// <summary>
    /// Settings are registered and the Vm is assigned before InitStart, and the Lua property is
    /// used only after it.
    /// </summary>
    public ImageScriptTests()
    {
        f.World.Services.Set(new Settings(Path.Combine(f.Store.Dir, Settings.DefaultFileName)));
        host = f.Store.Root.AddComponent<LuaManager>();
        host.Vm = TestSupport.TestLua.Vm;
        AppFacade.Instance.AddManager(ManagerName.Lua, host);
        host.InitStart();
    }

    /// <summary>
    /// The host sits on the store's root object, so it is closed before the fixture goes.
    /// </summary>
    public void Dispose()
    {
        host.Close();
        f.Dispose();
    }

    private LuaState Lua => host.lua!;

    [Fact]
    public void LoadImage2HandsTheScriptsOwnArgumentTableBack()
    {
        var image = Widget(f.World);
        // args and got are left global on purpose: the later chunks can then inspect what the
        // callback received.
        using var load = (LuaFunction)Lua.DoString("""
            return function(img)
                args = { "tag", 7 }
                LuaHelper.GetImageManager():LoadImage2("pics", "a", img, function(t) got = t end, args)
            end
            """)[0]!;
        load.Call(image);
        Assert.Equal(false, Lua.DoString("return got ~= nil")[0]);
        f.Until(() => Lua.DoString("return got ~= nil")[0] is true);
        // Lua compares plain tables by identity, so this holds only if the very same table came
        // back.
        Assert.Equal(true, Lua.DoString("return got == args")[0]);
        Assert.Equal(Red, ColorOf(image.Sprite));
    }

    [Fact]
    public void TheWebImageSizeComesFromTheScriptGlobal()
    {
        Lua.DoString("""
            function getwebimagesize(name)
                asked = (asked or "") .. name .. ";"
                if name == "research" then return 128, 32.9 end
            end
            """);
        // The script is asked for "research", the part before the underscore, and its 32.9 is cut
        // to 32, not rounded to 33.
        f.Images.GetImageSize("research_icons", out var w, out var h);
        Assert.Equal((128, 32), (w, h));
        // With no underscore the whole name is asked; the function returns nothing for it, and the
        // size falls back to 64 by 64.
        f.Images.GetImageSize("heroes", out w, out h);
        Assert.Equal((64, 64), (w, h));
        Assert.Equal((64, 64), (f.Images.nW, f.Images.nH));
        Assert.Equal("research;heroes;", Lua.DoString("return asked")[0]);
    }

    [Fact]
    public void AWebPictureRequestFromTheScriptsCallsBackWithAFlag()
    {
        Lua.DoString("""
            LuaHelper.GetImageManager():LoadWebImgae("", nil, "f", function(ok) flag = ok end)
            """);
        // The flag is already set with no frame run, so an empty name and no widget are answered
        // within the call.
        Assert.Equal(true, Lua.DoString("return flag")[0]);
    }
}
