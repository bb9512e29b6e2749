using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Puts sprites of stored picture bundles and of the shared atlas on image widgets and textures on materials,
/// keeps what it loaded so a known picture is set at once, and tracks which widgets and materials show what so
/// pictures can be taken off again. Bundles come from the local store, whose answers always arrive after the
/// asking call has returned. The web-picture half lives in the other part of this class.
/// </summary>
public sealed partial class ImageManger : Base
{
    private const string GuiRootName = "GUIRoot";

    /// <summary>Texture name → texture loaded from a bundle.</summary>
    public readonly Dictionary<string, TextureData> TexList = new(StringComparer.Ordinal);

    /// <summary>Sprite name → that sprite as found in each bundle loaded.</summary>
    public readonly Dictionary<string, SpriteData> ImageList = new(StringComparer.Ordinal);

    /// <summary>The shared atlas: sprites any widget may show by picture name alone.</summary>
    public readonly Dictionary<string, Sprite> DependImageList = new(StringComparer.Ordinal);

    protected override void Awake() => StartDownLoad();

    protected override void OnDestroy()
    {
        RemoveAllPic();
        StopDownLoad();
        Util.Log("~ImageManager was destroyed", true, false, Util.ColorNormal);
    }

    // ---- loaders ----

    /// <summary>
    /// Puts sprite <paramref name="strpic"/> of bundle <paramref name="Ab"/> (or the shared sprite of that name) on
    /// <paramref name="image"/>, then calls <paramref name="call"/> with the argument array: at once for a known
    /// picture, otherwise when the store has answered. Empty names, no widget, or a widget destroyed meanwhile: no call.
    /// </summary>
    public void LoadImage2(string? Ab, string? strpic, Image? image, Action<object?[]>? call, object?[]? objectarray)
    {
        if (string.IsNullOrEmpty(strpic) || string.IsNullOrEmpty(Ab) || !image.IsAlive()) return;
        var args = objectarray ?? [];
        if (IsSetImage(Ab, strpic, image))
        {
            image.Enabled = true;
            Callbacks.Run(call, args, "LoadImage2");
            return;
        }
        RequestBundle(Ab, bundle =>
        {
            if (!image.IsAlive()) return;
            if (bundle is not null) RegisterSprites(Ab, bundle, replace: false);
            image.Enabled = IsSetImage(Ab, strpic, image);
            Callbacks.Run(call, args, "LoadImage2");
        });
    }

    /// <summary>As <see cref="LoadImage2"/>, reporting whether a picture was set; missing names or widget report false at once.</summary>
    public void LoadImage3(string? Ab, string? strpic, Image? image, Action<bool>? call)
    {
        if (string.IsNullOrEmpty(strpic) || string.IsNullOrEmpty(Ab) || !image.IsAlive())
        {
            Callbacks.Run(call, false, "LoadImage3");
            return;
        }
        Show(Ab, strpic, image, call, "LoadImage3", logFailure: false);
    }

    /// <summary>
    /// Shows picture <paramref name="strpic"/> from the bundle of the same name. With <paramref name="bDepend"/> the
    /// bundle's first sprite joins the shared atlas under that name instead. The action always runs once, also when
    /// the widget is gone by the time the store answers.
    /// </summary>
    public void LoadImage(string? strpic, Image? image, Action? call, bool bDepend)
    {
        if (string.IsNullOrEmpty(strpic)) return;
        if (IsSetImage(strpic, strpic, image))
        {
            Callbacks.Run(call, "LoadImage");
            image!.Enabled = true;
            return;
        }
        RequestBundle(strpic, bundle =>
        {
            if (image.IsAlive())
            {
                if (bundle is not null)
                {
                    if (!bDepend) RegisterSprites(strpic, bundle, replace: false);
                    else if (!DependImageList.ContainsKey(strpic) && Sprites(bundle) is [var first, ..]) DependImageList[strpic] = first;
                }
                image.Enabled = IsSetImage(strpic, strpic, image);
            }
            Callbacks.Run(call, "LoadImage");
        });
    }

    /// <summary>Preloads bundle <paramref name="Ab"/> unless a sprite named <paramref name="strpic"/> is already known.</summary>
    public void LoadImageAb(string? Ab, string? strpic, Action? call)
    {
        if (strpic is not null && ImageList.ContainsKey(strpic))
        {
            Callbacks.Run(call, "LoadImageAb");
            return;
        }
        RequestBundle(Ab, bundle =>
        {
            if (bundle is not null) RegisterSprites(Ab!, bundle, replace: true);
            else if (strpic is null || !ImageList.ContainsKey(strpic)) Util.Log(Ab + "Load Fail!!", true, false, Util.ColorNormal);
            Callbacks.Run(call, "LoadImageAb");
        });
    }

    /// <summary>Fills the shared atlas from bundle <paramref name="strAB"/>, asking the store every time.</summary>
    public void LoadDependImage(string? strAB, Action? call)
    {
        RequestBundle(strAB, bundle =>
        {
            if (bundle is not null) SetABToDependImage(bundle);
            else Util.Log(strAB + "Load Fail!!", true, false, Util.ColorNormal);
            Callbacks.Run(call, "LoadDependImage");
        });
    }

    /// <summary>Every sprite of the bundle joins the shared atlas under its own name, replacing one of that name.</summary>
    public void SetABToDependImage(AssetBundle? bundle)
    {
        if (bundle is null) return;
        foreach (var sprite in Sprites(bundle)) DependImageList[sprite.Name] = sprite;
    }

    /// <summary>Shows picture <paramref name="strpic"/> from the bundle of the same name on the image at a path below the GUI root.</summary>
    public void LoadImage1FromLua(string? strpic, string? path, Action<bool>? call)
    {
        if (string.IsNullOrEmpty(strpic)) return;
        LoadAtPath(strpic, strpic, FindWidget(path), call, logFailure: true);
    }

    /// <summary>As <see cref="LoadImage1FromLua"/> with a bundle of its own, sizing the widget's rect first.</summary>
    public void LoadImageFromLua(string? strAb, string? strpic, string? path, Vector2 size, Action<bool>? call)
    {
        if (string.IsNullOrEmpty(strpic) || string.IsNullOrEmpty(strAb)) return;
        var image = FindWidget(path);
        if (image is not null) image.RectTransform.SizeDelta = size;
        LoadAtPath(strAb, strpic, image, call, logFailure: false);
    }

    private void LoadAtPath(string ab, string pic, Image? image, Action<bool>? call, bool logFailure)
    {
        if (image is null)
        {
            Callbacks.Run(call, false, "LoadImageFromLua");
            return;
        }
        image.Enabled = false;
        Show(ab, pic, image, call, "LoadImageFromLua", logFailure);
    }

    /// <summary>
    /// Sets the picture when it is known already, else asks the store for the bundle, registers its sprites
    /// (keeping those of the same name) and tries again; the widget shows only when a picture was set.
    /// </summary>
    private void Show(string ab, string pic, Image image, Action<bool>? call, string caller, bool logFailure)
    {
        if (IsSetImage(ab, pic, image))
        {
            image.Enabled = true;
            Callbacks.Run(call, true, caller);
            return;
        }
        RequestBundle(ab, bundle =>
        {
            if (!image.IsAlive()) return;
            if (bundle is not null) RegisterSprites(ab, bundle, replace: false);
            var found = IsSetImage(ab, pic, image);
            image.Enabled = found;
            if (!found && logFailure) Util.Log(pic + "Load Fail!!!!!!!!", true, false, Util.ColorNormal);
            Callbacks.Run(call, found, caller);
        });
    }

    /// <summary>The image at a path below the GUI root; a path holding "GUIRoot/" counts from after its first occurrence.</summary>
    private Image? FindWidget(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var at = path.IndexOf(GuiRootName + "/", StringComparison.Ordinal);
        if (at >= 0) path = path[(at + GuiRootName.Length + 1)..];
        var root = GameObject.Find(World, GuiRootName);
        var image = Util.Get<Image>(root, path);
        return image.IsAlive() ? image : null;
    }

    /// <summary>Puts texture <paramref name="strPic"/> of bundle <paramref name="strAB"/> on the material; every texture of the bundle is kept.</summary>
    public void LoadTexture(string? strAB, string? strPic, Material? mat, Action? call)
    {
        if (strPic is not null && isSetTexture(strPic, mat))
        {
            Callbacks.Run(call, "LoadTexture");
            return;
        }
        RequestBundle(strAB, bundle =>
        {
            if (bundle is not null)
                foreach (var tex in Textures(bundle))
                    TexList.TryAdd(tex.Name, new TextureData(tex.Name, tex, strAB!));
            if (strPic is not null) isSetTexture(strPic, mat);
            Callbacks.Run(call, "LoadTexture");
        });
    }

    /// <summary>Puts the texture named like its bundle on the material.</summary>
    public void LoadTexture(string? strName, Material? mat, Action? call)
    {
        if (strName is not null && isSetTexture(strName, mat))
        {
            Callbacks.Run(call, "LoadTexture");
            return;
        }
        RequestBundle(strName, bundle =>
        {
            if (bundle is not null && Texture(bundle, strName!) is { } tex) TexList.TryAdd(strName!, new TextureData(strName!, tex, strName!));
            if (strName is not null) isSetTexture(strName, mat);
            Callbacks.Run(call, "LoadTexture");
        });
    }

    // ---- memory ----

    /// <summary>
    /// Sets sprite <paramref name="strPic"/> of bundle <paramref name="strAB"/> from memory, else the shared sprite of
    /// that name; true when one was set. Never enables or disables the widget.
    /// </summary>
    public bool IsSetImage(string? strAB, string? strPic, Image? image)
    {
        if (!image.IsAlive() || strPic is null) return false;
        if (ImageList.TryGetValue(strPic, out var entry) && strAB is not null && entry.Piclist.TryGetValue(strAB, out var sprite))
        {
            // The widget leaves the list of the picture it showed, so clearing that picture later leaves it alone.
            if (image.Sprite is { } shown) RemoveUIpic(shown.Name, image);
            image.Sprite = null;
            image.Sprite = sprite;
            if (!entry.RefList.Contains(image)) entry.RefList.Add(image);
            return true;
        }
        if (DependImageList.TryGetValue(strPic, out var shared))
        {
            image.Sprite = null;
            image.Sprite = shared;
            return true;
        }
        return false;
    }

    /// <summary>The sprite the entry <paramref name="strPic"/> holds for bundle <paramref name="strAB"/>, or none.</summary>
    public Sprite? GetPic(string? strAB, string? strPic)
    {
        if (strAB is null || strPic is null || !ImageList.TryGetValue(strPic, out var entry)) return null;
        return entry.Piclist.GetValueOrDefault(strAB);
    }

    /// <summary>Puts a known texture on the material (a missing material only asks whether it is known).</summary>
    public bool isSetTexture(string name, Material? material)
    {
        if (!TexList.TryGetValue(name, out var entry) || entry.tex is null) return false;
        if (material is null) return true;
        if (material.MainTexture is { } shown) RemoveTex(shown.Name, material, false);
        entry.tex.Wrap = TextureWrapMode.Clamp;
        entry.tex.Filter = FilterMode.Bilinear;
        material.MainTexture = entry.tex;
        RecordRefByTex(entry, material);
        return true;
    }

    public void RecordRefByTex(TextureData entry, Material material)
    {
        if (!entry.RefList.Contains(material)) entry.RefList.Add(material);
    }

    /// <summary>Takes the widget off picture <paramref name="strName"/>'s list, clearing its sprite, when it is listed.</summary>
    public void RemoveUIpic(string? strName, Image? image)
    {
        if (strName is null || image is null || !ImageList.TryGetValue(strName, out var entry)) return;
        if (!entry.RefList.Remove(image)) return;
        image.Sprite = null;
    }

    /// <summary>Every listed widget still showing a sprite named <paramref name="strPic"/> loses it and is disabled; the list empties.</summary>
    public void ClearUIPic(string? strPic)
    {
        if (strPic is null || !ImageList.TryGetValue(strPic, out var entry)) return;
        foreach (var image in entry.RefList)
        {
            if (!image.IsAlive() || image.Sprite is not { } shown || shown.Name != strPic) continue;
            image.Sprite = null;
            image.Enabled = false;
        }
        entry.RefList.Clear();
    }

    /// <summary>Forgets every bundle sprite, taking it off the widgets; the shared atlas and the textures stay.</summary>
    public void ClearAllUiPic()
    {
        foreach (var entry in ImageList.Values)
        {
            ClearUIPic(entry.strName);
            entry.Piclist.Clear();
        }
        ImageList.Clear();
        ReleaseUnusedAssets();
    }

    /// <summary>
    /// Takes the material off texture <paramref name="strName"/>; with <paramref name="bCheckRef"/>, a texture no
    /// material shows any more is dropped and the bundle it came from is released.
    /// </summary>
    public void RemoveTex(string? strName, Material? material, bool bCheckRef)
    {
        if (strName is null || !TexList.TryGetValue(strName, out var entry)) return;
        if (material is not null && entry.RefList.Remove(material)) material.MainTexture = null;
        if (!bCheckRef || entry.RefList.Count > 0) return;
        entry.tex = null;
        TexList.Remove(strName);
        dbmager?.RemoveBundle(entry.strAB);
        ReleaseUnusedAssets();
    }

    /// <summary>Takes texture <paramref name="strName"/> off every material, drops it and releases the bundle it came from.</summary>
    public void ClearTex(string? strName)
    {
        if (strName is null || !TexList.TryGetValue(strName, out var entry)) return;
        foreach (var material in entry.RefList) material.MainTexture = null;
        entry.RefList.Clear();
        entry.tex = null;
        TexList.Remove(strName);
        dbmager?.RemoveBundle(entry.strAB);
    }

    /// <summary>Releases every texture and forgets every picture; runs when the manager goes.</summary>
    public void RemoveAllPic()
    {
        var db = dbmager;
        foreach (var entry in TexList.Values)
        {
            foreach (var material in entry.RefList) material.MainTexture = null;
            entry.RefList.Clear();
            entry.tex = null;
            db?.RemoveBundle(entry.strAB);
        }
        ImageList.Clear();
        TexList.Clear();
        DependImageList.Clear();
        ReleaseUnusedAssets();
    }

    // ---- bundles ----

    /// <summary>Registers every sprite of the bundle under <paramref name="ab"/>; an entry keeps the sprite it holds for that bundle unless told to replace it.</summary>
    private void RegisterSprites(string ab, AssetBundle bundle, bool replace)
    {
        foreach (var sprite in Sprites(bundle))
        {
            if (!ImageList.TryGetValue(sprite.Name, out var entry)) ImageList[sprite.Name] = entry = new SpriteData(sprite.Name);
            if (replace) entry.Piclist[ab] = sprite;
            else entry.Piclist.TryAdd(ab, sprite);
        }
    }

    /// <summary>
    /// Asks the store for a bundle; the answer (none for a missing entry) comes after this call returns. Without a
    /// store or a name the answer is "none", at the end of the frame.
    /// </summary>
    private void RequestBundle(string? name, Action<AssetBundle?> answer)
    {
        var db = dbmager;
        if (db is null || string.IsNullOrEmpty(name))
        {
            if (db is null) Util.LogError("ImageManger: no DBManager to load \"" + name + "\"", true);
            World.AtEndOfFrame(() => answer(null));
            return;
        }
        db.SetDBCtr(DBCtrlType.Type_Get, name, null, null, answer, true);
    }

    private static Sprite[] Sprites(AssetBundle bundle) => Load(bundle, b => b.LoadAllAssets<Sprite>()) ?? [];

    private static Texture2D[] Textures(AssetBundle bundle) => Load(bundle, b => b.LoadAllAssets<Texture2D>()) ?? [];

    private static Texture2D? Texture(AssetBundle bundle, string name) => Load(bundle, b => b.LoadAsset<Texture2D>(name));

    /// <summary>A damaged or already unloaded bundle counts as holding nothing; the reason is logged.</summary>
    private static T? Load<T>(AssetBundle bundle, Func<AssetBundle, T?> load) where T : class
    {
        try { return load(bundle); }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            Util.LogError("ImageManger: bundle \"" + bundle.Name + "\": " + e.Message, true);
            return null;
        }
    }

    /// <summary>
    /// Assets are ordinary objects that live while something references them, and the window backend drops the
    /// GPU copy of a texture nobody draws; releasing the ones nothing references is a collection.
    /// </summary>
    private static void ReleaseUnusedAssets() => GC.Collect();
}
