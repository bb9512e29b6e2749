namespace Quillbase;

/// <summary>
/// What is known of the graphics device. The window backend registers the facts it can read; without a window
/// the values stay unknown (empty names, zero ids and sizes, fill rate −1).
/// </summary>
public sealed record GraphicsFacts
{
    public int DeviceId { get; init; }
    public string DeviceName { get; init; } = "";
    public string Vendor { get; init; } = "";
    public int VendorId { get; init; }
    public int MemoryMB { get; init; }
    /// <summary>Pixel fill rate in megapixels per second; −1 when it cannot be told.</summary>
    public int FillRate { get; init; } = -1;
    public int ShaderLevel { get; init; }
    public int MaxTextureSize { get; init; }
    /// <summary>Support for textures whose sides are not powers of two: "None", "Restricted" or "Full".</summary>
    public string NpotSupport { get; init; } = "None";
    public int RenderTargetCount { get; init; }
    public bool Supports3DTextures { get; init; }
    public bool SupportsComputeShaders { get; init; }
    public bool SupportsImageEffects { get; init; }
    public bool SupportsInstancing { get; init; }
    public bool SupportsRenderTextures { get; init; }
    public bool SupportsRenderToCubemap { get; init; }
    public bool SupportsShadows { get; init; }
    public bool SupportsSparseTextures { get; init; }
    public int SupportsStencil { get; init; }
    public bool SupportsVertexPrograms { get; init; }
    public bool SupportsVibration { get; init; }

    public static readonly GraphicsFacts Unknown = new();
}
