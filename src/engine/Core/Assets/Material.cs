using System.Numerics;

namespace Engine;

/// <summary>
/// How a renderer draws: a shader name, the main texture and colour, named textures with offsets and scales,
/// named float, colour and vector parameters ("_MainTex", "_MaskLayer", "Culling" …) and the render queue.
/// Materials are shared by reference; <see cref="Material(Material)"/> copies one.
/// </summary>
public sealed class Material
{
    public const string MainTextureName = "_MainTex";
    public const string ColorName = "_Color";

    /// <summary>
    /// A shader the window draws itself: a graphic's texture repeated along its rect every rect height
    /// (<see cref="LineLength"/> ÷ <see cref="LineHeight"/> times across) and scrolled by
    /// <see cref="LineScroll"/> repeats per second of game time. Other shader names draw as plain sprites.
    /// </summary>
    public const string ScrollingLineShader = "Engine/ScrollingLine";
    public const string LineScroll = "_DirectionU";
    public const string LineLength = "_W";
    public const string LineHeight = "_H";

    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);

    public Material(string shader = "Sprites/Default")
    {
        Shader = shader;
        colors[ColorName] = Color.White;
    }

    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in source.scales) scales[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
    }

    public string Name { get; set; } = "";
    public string Shader { get; set; }

    /// <summary>Draw order among world renderers: lower first (2000 opaque, 3000 transparent).</summary>
    public int RenderQueue { get; set; } = 3000;

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    public Color Color
    {
        get => GetColor(ColorName);
        set => SetColor(ColorName, value);
    }

    public Vector2 MainTextureOffset
    {
        get => GetTextureOffset(MainTextureName);
        set => SetTextureOffset(MainTextureName, value);
    }

    public Vector2 MainTextureScale
    {
        get => GetTextureScale(MainTextureName);
        set => SetTextureScale(MainTextureName, value);
    }

    public bool HasProperty(string name) =>
        textures.ContainsKey(name) || floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name) || offsets.ContainsKey(name);

    public void SetTexture(string name, Texture2D? texture) => textures[name] = texture;
    public Texture2D? GetTexture(string name) => textures.GetValueOrDefault(name);
    public void SetTextureOffset(string name, Vector2 offset) => offsets[name] = offset;
    public Vector2 GetTextureOffset(string name) => offsets.GetValueOrDefault(name);
    public void SetTextureScale(string name, Vector2 scale) => scales[name] = scale;
    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.GetValueOrDefault(name);
    public void SetInt(string name, int value) => floats[name] = value;
    public int GetInt(string name) => (int)floats.GetValueOrDefault(name);
    public void SetColor(string name, Color value) => colors[name] = value;
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetVector(string name, Vector4 value) => vectors[name] = value;
    public Vector4 GetVector(string name) => vectors.GetValueOrDefault(name);

    /// <summary>The names of the textures set, for a backend binding them.</summary>
    public IEnumerable<string> TextureNames => textures.Keys;

    public override string ToString() => $"Material {Name} ({Shader})";
}
