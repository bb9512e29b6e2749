/*
 * Builds the triangles of a sprite in the local space of its rect. PopulateMesh picks the shape by
 * Type: one quad, up to nine quads cut along the border, or a part sized by the fill amount.
 * Filled crops a quad for the two straight fills and leaves the others to Radial, which turns
 * origin and direction into a centre and two angles for UiMesh.Fan. Without a sprite the full 0..1
 * texture range is drawn.
 */
using System.Numerics;

namespace Engine;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite drawn in its rect: stretched, nine-sliced by the sprite's border, or partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>Canvas units per sprite pixel at 100 pixels per unit.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private float fillAmount = 1f;

    [SerializeField] public Sprite? Sprite { get; set; }
    [SerializeField] public ImageType Type { get; set; } = ImageType.Simple;
    [SerializeField] public bool PreserveAspect { get; set; }
    [SerializeField] public bool FillCenter { get; set; } = true;
    [SerializeField] public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>
    /// Start of the fill. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90: the corner,
    /// 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial 180 and 360: the edge, 0 bottom,
    /// 1 left, 2 top, 3 right.
    /// </summary>
    [SerializeField] public int FillOrigin { get; set; }

    [SerializeField] public bool FillClockwise { get; set; } = true;

    /// <summary>The filled part 0..1; values outside are clamped and NaN counts as 0.</summary>
    [SerializeField]
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = MathUtil.Clamp01(value);
    }

    public override Texture2D? MainTexture => Sprite?.Texture ?? base.MainTexture;

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        // A 200 x 100 pixel sprite at 50 pixels per unit gets the factor 2 and becomes 400 x 200
        // canvas units.
        var size = Sprite.Rect.Size * (ReferencePixelsPerUnit / Sprite.PixelsPerUnit);
        // With both anchors on one point the parent's size no longer counts, so SizeDelta is the
        // size itself.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
    }

    public override void PopulateMesh(List<UiVertex> tris)
    {
        var rect = RectTransform.Rect;
        // The aspect and fill calculations divide by width and height, so an empty rect must leave
        // here.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var uv = Sprite?.Uv ?? new Rect(0, 0, 1, 1);
        var color = DrawColor;
        switch (Type)
        {
            // A sprite without a border falls to the default quad, where PreserveAspect applies;
            // the nine-slice ignores that setting.
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                Sliced(tris, rect, uv, color);
                break;
            case ImageType.Filled:
                if (fillAmount <= 0) return;
                Filled(tris, AspectRect(rect), uv, color);
                break;
            default:
                UiMesh.Quad(tris, AspectRect(rect), uv, color);
                break;
        }
    }

    private Rect AspectRect(Rect r)
    {
        if (!PreserveAspect || Sprite is null) return r;
        var aspect = Sprite.Rect.Width / Sprite.Rect.Height;
        var pivot = RectTransform.Pivot;
        // In the wider rect the height is kept and the pivot shares out the spare width: a square
        // sprite in a 200 x 100 rect becomes 100 wide and, with pivot 0.5, starts 50 units in.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void Sliced(List<UiVertex> tris, Rect r, Rect uv, Color color)
    {
        var s = Sprite!;
        var scale = ReferencePixelsPerUnit / s.PixelsPerUnit;
        // Border: left, bottom, right, top, in canvas units; shrunk evenly when the rect is smaller than both borders.
        var b = s.Border * scale;
        // Borders of 30 and 30 in a rect 40 wide give 2/3, so each is drawn 20 wide and the middle
        // column, now empty, is skipped in the loop.
        var sx = b.X + b.Z > r.Width ? r.Width / (b.X + b.Z) : 1f;
        var sy = b.Y + b.W > r.Height ? r.Height / (b.Y + b.W) : 1f;
        Span<float> xs = [r.X, r.X + b.X * sx, r.XMax - b.Z * sx, r.XMax];
        Span<float> ys = [r.Y, r.Y + b.Y * sy, r.YMax - b.W * sy, r.YMax];
        var tw = s.Texture.Width;
        var th = s.Texture.Height;
        // Texture cuts use the unscaled border in pixels over the whole texture's size, so a
        // shrunk border still shows all of its pixels.
        Span<float> us = [uv.X, uv.X + s.Border.X / tw, uv.XMax - s.Border.Z / tw, uv.XMax];
        Span<float> vs = [uv.Y, uv.Y + s.Border.Y / th, uv.YMax - s.Border.W / th, uv.YMax];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !FillCenter) continue;
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j]) continue;
                UiMesh.Quad(tris, new Rect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]),
                    new Rect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]), color);
            }
    }

    private void Filled(List<UiVertex> tris, Rect r, Rect uv, Color color)
    {
        var f = fillAmount;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.Width * f;
                var x = FillOrigin == 1 ? r.XMax - w : r.X;
                // The texture is cropped along with the quad, so the picture is uncovered and not
                // squeezed: a quarter filled from the right starts at 0.75 of both the rect and
                // the texture range.
                var u0 = uv.X + uv.Width * (x - r.X) / r.Width;
                UiMesh.Quad(tris, new Rect(x, r.Y, w, r.Height), new Rect(u0, uv.Y, uv.Width * f, uv.Height), color);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.Height * f;
                var y = FillOrigin == 1 ? r.YMax - h : r.Y;
                var v0 = uv.Y + uv.Height * (y - r.Y) / r.Height;
                UiMesh.Quad(tris, new Rect(r.X, y, r.Width, h), new Rect(uv.X, v0, uv.Width, uv.Height * f), color);
                break;
            }
            default:
                Radial(tris, r, uv, color, f);
                break;
        }
    }

    /// <summary>
    /// FillOrigin is first wrapped into 0..3, so -1 counts as 3 and 5 as 1.
    /// </summary>
    private void Radial(List<UiVertex> tris, Rect r, Rect uv, Color color, float f)
    {
        // Angles in degrees, counter-clockwise from +x; clockwise fills turn towards smaller angles.
        var origin = ((FillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float from, to;
        if (FillMethod == FillMethod.Radial360)
        {
            centre = r.Center;
            from = origin switch { 0 => 270f, 1 => 180f, 2 => 90f, _ => 0f };
            // From the top, a clockwise quarter runs from 90 down to 0 degrees.
            to = FillClockwise ? from - 360f * f : from + 360f * f;
        }
        else
        {
            float low, span;
            if (FillMethod == FillMethod.Radial90)
            {
                centre = origin switch { 0 => r.Min, 1 => new Vector2(r.X, r.YMax), 2 => r.Max, _ => new Vector2(r.XMax, r.Y) };
                // The lowest angle that points from the corner into the rect: the top-left corner
                // looks into 270..360.
                low = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 90f;
            }
            else
            {
                centre = origin switch
                {
                    0 => new Vector2(r.Center.X, r.Y), 1 => new Vector2(r.X, r.Center.Y),
                    2 => new Vector2(r.Center.X, r.YMax), _ => new Vector2(r.XMax, r.Center.Y),
                };
                // The same start angles now open a half turn: from the middle of the left edge the
                // rect lies in 270..450.
                low = origin switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
                span = 180f;
            }
            // Clockwise fills begin at the high end: a half-filled Radial90 at the top-left runs
            // from 360 to 315.
            from = FillClockwise ? low + span : low;
            to = FillClockwise ? from - span * f : from + span * f;
        }
        UiMesh.Fan(tris, r, uv, color, centre, from, to);
    }
}
