namespace Engine;

/// <summary>A whole texture (or the part <see cref="UvRect"/> names) stretched over the rect.</summary>
public sealed class RawImage : Graphic
{
    [SerializeField] public Texture2D? Texture { get; set; }

    /// <summary>The texture region drawn, in texture coordinates (0..1 from the bottom-left); may exceed 0..1 for repeating textures.</summary>
    [SerializeField] public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture2D? MainTexture => Texture ?? base.MainTexture;

    public override void PopulateMesh(List<UiVertex> tris)
    {
        var r = RectTransform.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        UiMesh.Quad(tris, r, UvRect, DrawColor);
    }
}
