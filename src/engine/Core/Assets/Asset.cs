namespace Engine;

/// <summary>
/// Something loaded from a bundle or the built-in resource folder: textures, sprites, texts, sounds, fonts,
/// templates and animation controllers. Assets live outside any world and may be shared by several.
/// </summary>
public abstract class Asset
{
    protected Asset(string name) => Name = name;

    public string Name { get; set; }

    /// <summary>True once the bundle that made it was unloaded with its objects; a backend drops what it holds for it.</summary>
    public bool IsUnloaded { get; private set; }

    internal void MarkUnloaded()
    {
        IsUnloaded = true;
        OnUnloaded();
    }

    /// <summary>Frees what an unloaded asset no longer needs.</summary>
    protected virtual void OnUnloaded() { }

    public override string ToString() => $"{GetType().Name} {Name}";
}

/// <summary>Text or raw bytes.</summary>
public sealed class TextAsset : Asset
{
    private string? text;

    public TextAsset(string name, byte[] bytes) : base(name) => Bytes = bytes;

    public TextAsset(string name, string text) : base(name)
    {
        this.text = text;
        Bytes = System.Text.Encoding.UTF8.GetBytes(text);
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes read as UTF-8; a leading byte-order mark is dropped.</summary>
    public string Text => text ??= new System.Text.UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

/// <summary>A font file (TrueType or OpenType), kept as bytes for the text renderer.</summary>
public sealed class Font : Asset
{
    public Font(string name, byte[] data) : base(name) => Data = data;

    public byte[] Data { get; }
}
