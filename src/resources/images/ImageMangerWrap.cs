/*
 * Binds the image manager to Lua: scripts call a method by the name registered in Class, and the
 * call either goes to a compiled member or to one of the handlers below. Each handler checks the
 * argument count, resolves the receiver, converts the stack slots and forwards to the manager
 * method of the same name. Slot 1 is the receiver, so a script's own arguments start at slot 2 and
 * the counts include it. Loaders return nothing to the script; an outcome reaches it only through
 * the callback.
 */
using Engine;
using Engine.Lua;
using A = Quillbase.ResourceLuaArgs;

namespace Quillbase;

/// <summary>
/// The scripts' view of <see cref="ImageManger"/>. The loaders that take a callback are written out here, so that
/// a script function becomes the callback; the rest are compiled from the member list.
/// </summary>
public static class ImageMangerWrap
{
    /// <summary>
    /// These strings are the names scripts use, so their spelling is part of the script interface.
    /// The results: 0 of each handler has to agree with the 0 it returns.
    /// </summary>
    public static readonly ILuaClass Class = new LuaClass<ImageManger>().Members(
            "GetImageSize", "AddPicToDown", "LoadDownLoadHistory", "SetWebUrl",
            "RemoveTex", "ClearTex", "RemoveUIpic", "SetABToDependImage", "ClearUIPic", "ClearAllUiPic", "Reset")
        .Function("LoadWebImgae", LoadWebImgae, results: 0)
        .Function("LoadDependImage", LoadDependImage, results: 0)
        .Function("LoadImageAb", LoadImageAb, results: 0)
        .Function("LoadImage1FromLua", LoadImage1FromLua, results: 0)
        .Function("LoadImageFromLua", LoadImageFromLua, results: 0)
        .Function("LoadImage2", LoadImage2, results: 0)
        .Function("LoadImage3", LoadImage3, results: 0)
        .Function("LoadImage", LoadImage, results: 0)
        .Function("LoadTexture", LoadTexture, results: 0);

    private static ImageManger Self(LuaState lua, string f) => LuaArg.Self<ImageManger>(lua, f);

    private static int LoadWebImgae(LuaState lua)
    {
        const string f = "ImageManger.LoadWebImgae";
        lua.CheckArgCount(4, 5, f);
        // The callback is converted last: if an earlier argument throws, no reference to the
        // script function has been taken yet. With four arguments slot 5 is still read, and a nil
        // there becomes a null callback.
        Self(lua, f).LoadWebImgae(LuaArg.String(lua, 2, f), LuaArg.Object<Image>(lua, 3, f), LuaArg.String(lua, 4, f), A.FlagAction(lua, 5, f));
        return 0;
    }

    private static int LoadDependImage(LuaState lua)
    {
        const string f = "ImageManger.LoadDependImage";
        lua.CheckArgCount(2, 3, f);
        Self(lua, f).LoadDependImage(LuaArg.String(lua, 2, f), A.Action(lua, 3, f));
        return 0;
    }

    private static int LoadImageAb(LuaState lua)
    {
        const string f = "ImageManger.LoadImageAb";
        lua.CheckArgCount(3, 4, f);
        Self(lua, f).LoadImageAb(LuaArg.String(lua, 2, f), LuaArg.String(lua, 3, f), A.Action(lua, 4, f));
        return 0;
    }

    private static int LoadImage1FromLua(LuaState lua)
    {
        const string f = "ImageManger.LoadImage1FromLua";
        lua.CheckArgCount(3, 4, f);
        Self(lua, f).LoadImage1FromLua(LuaArg.String(lua, 2, f), LuaArg.String(lua, 3, f), A.FlagAction(lua, 4, f));
        return 0;
    }

    private static int LoadImageFromLua(LuaState lua)
    {
        const string f = "ImageManger.LoadImageFromLua";
        lua.CheckArgCount(5, 6, f);
        // The vector is mandatory here, as nil raises a type error. In a table, a field that is
        // missing or not a double counts as 0.
        Self(lua, f).LoadImageFromLua(LuaArg.String(lua, 2, f), LuaArg.String(lua, 3, f), LuaArg.String(lua, 4, f),
            A.Vector2(lua, 5, f), A.FlagAction(lua, 6, f));
        return 0;
    }

    private static int LoadImage2(LuaState lua)
    {
        const string f = "ImageManger.LoadImage2";
        lua.CheckArgCount(4, 6, f);
        // Slot 6 is read twice: as an array for the loader and as a reference for the callback. A
        // script function therefore gets its own original value back, while a native delegate gets
        // whatever array the loader passes.
        Self(lua, f).LoadImage2(LuaArg.String(lua, 2, f), LuaArg.String(lua, 3, f), LuaArg.Object<Image>(lua, 4, f),
            A.ArrayAction(lua, 5, 6, f), LuaArg.Array(lua, 6, f));
        return 0;
    }

    private static int LoadImage3(LuaState lua)
    {
        const string f = "ImageManger.LoadImage3";
        lua.CheckArgCount(4, 5, f);
        Self(lua, f).LoadImage3(LuaArg.String(lua, 2, f), LuaArg.String(lua, 3, f), LuaArg.Object<Image>(lua, 4, f), A.FlagAction(lua, 5, f));
        return 0;
    }

    private static int LoadImage(LuaState lua)
    {
        const string f = "ImageManger.LoadImage";
        lua.CheckArgCount(3, 5, f);
        // Omitting the flag means false. It is read before the callback is converted, so a failure
        // here leaves no function reference held.
        var depend = lua.Top >= 5 && LuaArg.Boolean(lua, 5, f);
        Self(lua, f).LoadImage(LuaArg.String(lua, 2, f), LuaArg.Object<Image>(lua, 3, f), A.Action(lua, 4, f), depend);
        return 0;
    }

    /// <summary>(bundle, texture, material, action) or (name, material, action), told apart by the type of the third argument.</summary>
    private static int LoadTexture(LuaState lua)
    {
        const string f = "ImageManger.LoadTexture";
        lua.CheckArgCount(3, 5, f);
        var self = Self(lua, f);
        // For example, ("b", "t", mat) has a string in slot 3 and takes the bundle form, with the
        // callback in slot 5; ("n", mat, fn) takes the other, with it in slot 4.
        if (lua.TypeOf(3) == LuaType.String)
            self.LoadTexture(LuaArg.String(lua, 2, f), LuaArg.String(lua, 3, f), LuaArg.Object<Material>(lua, 4, f), A.Action(lua, 5, f));
        else
            self.LoadTexture(LuaArg.String(lua, 2, f), LuaArg.Object<Material>(lua, 3, f), A.Action(lua, 4, f));
        return 0;
    }
}
