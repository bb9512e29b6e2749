using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Backend;

/// <summary>
/// The GPU copies of the core's CPU textures: uploaded when first drawn, uploaded again when their version
/// changes, dropped when their asset is unloaded or they have not been drawn for a while (drawing them again
/// uploads them again), so released textures do not hold video memory.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture stays on the GPU without being drawn.</summary>
    internal const int IdleFrames = 300;

    private readonly Dictionary<Texture2D, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private int frame;

    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public FilterMode Filter;
        public TextureWrapMode Wrap;
        public int LastUsed;
    }

    public int Count => entries.Count;

    /// <summary>The GPU texture id for <paramref name="texture"/>, uploading what changed.</summary>
    public uint Get(Texture2D texture)
    {
        if (texture.IsUnloaded) return Rlgl.GetTextureIdDefault();
        if (!entries.TryGetValue(texture, out var e))
        {
            e = new Entry { Gpu = Upload(texture), Version = texture.Version };
            Apply(e, texture, force: true);
            entries.Add(texture, e);
        }
        else if (e.Version != texture.Version)
        {
            if (e.Gpu.Width == texture.Width && e.Gpu.Height == texture.Height) Update(e.Gpu, texture);
            else
            {
                Rlgl.UnloadTexture(e.Gpu.Id);
                e.Gpu = Upload(texture);
                Apply(e, texture, force: true);
            }
            e.Version = texture.Version;
        }
        Apply(e, texture, force: false);
        e.LastUsed = frame;
        return e.Gpu.Id;
    }

    /// <summary>Ends a frame: frees textures that were unloaded or stayed undrawn too long.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 30 != 0) return;
        foreach (var (texture, e) in entries)
        {
            if (!texture.IsUnloaded && frame - e.LastUsed < IdleFrames) continue;
            Rlgl.UnloadTexture(e.Gpu.Id);
            entries.Remove(texture);
        }
    }

    private static unsafe RlTexture Upload(Texture2D texture)
    {
        uint id;
        fixed (byte* pixels = texture.Rgba)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static unsafe void Update(RlTexture gpu, Texture2D texture)
    {
        fixed (byte* pixels = texture.Rgba)
            Rlgl.UpdateTexture(gpu.Id, 0, 0, gpu.Width, gpu.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
    }

    private static void Apply(Entry e, Texture2D texture, bool force)
    {
        if (force || e.Filter != texture.Filter)
        {
            e.Filter = texture.Filter;
            Raylib.SetTextureFilter(e.Gpu, texture.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        }
        if (force || e.Wrap != texture.Wrap)
        {
            e.Wrap = texture.Wrap;
            Raylib.SetTextureWrap(e.Gpu, texture.Wrap == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Rlgl.UnloadTexture(e.Gpu.Id);
        entries.Clear();
    }
}
