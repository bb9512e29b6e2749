/*
 * Builds one scene that covers the main widgets and checks it by reading colours from a
 * screenshot. Each test calls Build for a fresh world, passes it to Render, which draws it in the
 * shared window, and then samples chosen points. A point is given in the local space of a rect,
 * from its centre, and Pixel turns it into a screen pixel counted from the bottom-left. The sample
 * points depend on the sizes set in Build, so changing a size or position there means working out
 * the matching offsets in the tests again.
 */
using System.Numerics;
using static Engine.Backend.Tests.Scenes;

namespace Engine.Backend.Tests;

/// <summary>
/// The sample scene: a canvas with an image, a sliced panel, a bar filled to 0.42, a text with a colour tag,
/// a button and a scroll view of 50 rows, drawn in the window and checked pixel by pixel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SampleSceneTests(WindowThread window)
{
    /// <summary>
    /// AssertColor accepts a difference of 8 per channel, so any two of these colours must lie
    /// further apart than that in at least one channel, or a probe could not tell them apart.
    /// </summary>
    private static readonly Color32 Background = C(40, 40, 40);
    private static readonly Color32 Red = C(230, 20, 20);
    private static readonly Color32 BorderBlue = C(20, 40, 200);
    private static readonly Color32 CentreYellow = C(240, 220, 40);
    private static readonly Color32 BarGrey = C(90, 90, 90);
    private static readonly Color32 FillGreen = C(20, 200, 20);
    private static readonly Color32 ButtonBlue = C(30, 120, 220);
    private static readonly Color32 RowMagenta = C(200, 0, 200);
    private static readonly Color32 RowCyan = C(0, 200, 200);

    /// <summary>
    /// The objects whose rects the tests probe, plus the world to render and the text whose glyphs
    /// are read.
    /// </summary>
    private sealed class Sample
    {
        public required World World;
        public required GameObject Canvas, Image, Panel, Fill, Label, Button, Viewport;
        public required Text Text;
    }

    private static Sample Build()
    {
        var world = new World(new ManualClock());
        var canvas = Canvas(world);
        // Created before the other children of the canvas, so they are drawn over it.
        Solid(Stretch(canvas, "Background"), Background);

        var image = Rect(canvas, "Image", new Vector2(-250, 500), new Vector2(120, 120));
        Solid(image, Red);

        // A 32-pixel sprite with an 8-pixel blue border around a yellow centre, sliced over a much larger panel.
        var texture = new Texture2D(32, 32) { Filter = FilterMode.Point };
        texture.Fill(BorderBlue);
        // Pixels 8 to 23 both ways become yellow, a 16 × 16 centre, which leaves 8 blue pixels on
        // each side to match the sprite's border of 8.
        for (var y = 8; y < 24; y++)
            for (var x = 8; x < 24; x++) texture.SetPixel32(x, y, CentreYellow);
        var sliced = new Sprite("panel", texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), new Vector4(8, 8, 8, 8));
        var panel = Rect(canvas, "Panel", new Vector2(100, 450), new Vector2(400, 200));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Sprite = sliced;
        panelImage.Type = ImageType.Sliced;

        var bar = Rect(canvas, "Bar", new Vector2(0, 250), new Vector2(500, 40));
        Solid(bar, BarGrey);
        // The fill's rect covers the whole bar; only FillAmount shortens what is drawn. That is
        // why the tests can measure the fill edge in this rect's own space.
        var fill = Stretch(bar, "Fill");
        var fillImage = Solid(fill, FillGreen);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillOrigin = 0;
        fillImage.FillAmount = 0.42f;

        var label = Rect(canvas, "Label", new Vector2(0, 120), new Vector2(640, 90));
        var text = label.AddComponent<Text>();
        text.FontSize = 56;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.Value = "Gold <color=#ff0000>RED</color> end";

        var button = Rect(canvas, "Button", new Vector2(0, -20), new Vector2(300, 90));
        Solid(button, ButtonBlue);
        button.AddComponent<Button>();
        var caption = Stretch(button, "Text").AddComponent<Text>();
        caption.FontSize = 40;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Value = "OK";

        var scroll = Rect(canvas, "Scroll View", new Vector2(0, -350), new Vector2(500, 360));
        var scrollRect = scroll.AddComponent<ScrollRect>();
        var viewport = Stretch(scroll, "Viewport");
        var content = Stretch(viewport, "Content");
        var contentRect = (RectTransform)content.Transform;
        // Stretch anchored the content to all four sides. Raising the lower anchor to the top edge
        // keeps the stretched width but makes SizeDelta.Y the real height, 50 × 60 = 3000, and the
        // top pivot makes the content hang down from the viewport's top.
        contentRect.AnchorMin = new Vector2(0, 1);
        contentRect.Pivot = new Vector2(0.5f, 1);
        contentRect.SizeDelta = new Vector2(0, 50 * 60);
        for (var i = 0; i < 50; i++)
        {
            var row = new GameObject(world, $"Row {i}", rect: true, parent: content.Transform);
            var rt = (RectTransform)row.Transform;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            // Row i starts 60 × i units below the content's top and is 56 high, so 4 units stay
            // free between rows. The −20 in the width leaves 10 units free on each side.
            rt.AnchoredPosition = new Vector2(0, -60 * i);
            rt.SizeDelta = new Vector2(-20, 56);
            Solid(row, i % 2 == 0 ? RowMagenta : RowCyan);
        }
        scrollRect.Viewport = (RectTransform)viewport.Transform;
        scrollRect.Content = contentRect;
        scrollRect.Horizontal = false;

        return new Sample
        {
            World = world, Canvas = canvas, Image = image, Panel = panel, Fill = fill, Label = label, Text = text,
            Button = button, Viewport = viewport,
        };
    }

    [Fact]
    public void ImagePanelAndButtonAreDrawnWhereTheirRectsAre()
    {
        var s = Build();
        var shot = Render(window, s.World);

        AssertColor(Red, shot.At(Pixel(s.Canvas, s.Image, Vector2.Zero)), "image centre");
        // The image reaches 60 units from its centre, so −66 is just outside its left edge.
        AssertColor(Background, shot.At(Pixel(s.Canvas, s.Image, new Vector2(-66, 0))), "left of the image");
        // The button reaches 150 units to each side, so −130 is inside it and far from the centred
        // caption.
        AssertColor(ButtonBlue, shot.At(Pixel(s.Canvas, s.Button, new Vector2(-130, 0))), "button, beside its caption");

        // Sliced: the 8-unit border keeps its width on the 400 × 200 panel; stretched, it would be 100 units wide.
        AssertColor(BorderBlue, shot.At(Pixel(s.Canvas, s.Panel, new Vector2(-197, 0))), "panel border");
        // This point is 20 units in from the left edge: past the 8-unit border, yet still within
        // the 100 units that a stretched border would cover.
        AssertColor(CentreYellow, shot.At(Pixel(s.Canvas, s.Panel, new Vector2(-180, 0))), "panel centre near the border");
        AssertColor(BorderBlue, shot.At(Pixel(s.Canvas, s.Panel, new Vector2(0, 97))), "panel top border");
        // The top edge is at 100, so this is 20 units below it. A border stretched with the sprite
        // would be 200 × 8 / 32 = 50 units high and would still be blue here.
        AssertColor(CentreYellow, shot.At(Pixel(s.Canvas, s.Panel, new Vector2(0, 80))), "panel centre below the top border");
    }

    [Fact]
    public void TheBarIsFilledTo42Percent()
    {
        var s = Build();
        var shot = Render(window, s.World);
        // The bar spans −250..250; the fill ends at −250 + 0.42 × 500 = −40.
        AssertColor(FillGreen, shot.At(Pixel(s.Canvas, s.Fill, new Vector2(-245, 0))), "start of the fill");
        // This probe and the next lie 4 units to either side of the computed edge at −40, so
        // together they pin the fill amount closely.
        AssertColor(FillGreen, shot.At(Pixel(s.Canvas, s.Fill, new Vector2(-44, 0))), "just before the fill edge");
        AssertColor(BarGrey, shot.At(Pixel(s.Canvas, s.Fill, new Vector2(-36, 0))), "just after the fill edge");
        AssertColor(BarGrey, shot.At(Pixel(s.Canvas, s.Fill, new Vector2(245, 0))), "end of the bar");
    }

    [Fact]
    public void TheTaggedRunIsRedAndTheRestOfTheTextIsNot()
    {
        var s = Build();
        var shot = Render(window, s.World);
        var glyphs = s.Text.Glyphs;
        // The three letters of "RED"; the characters of the tag itself must not produce tagged
        // glyphs.
        Assert.Equal(3, glyphs.Count(g => g.Tagged));

        // Pixels inside the cells of the tagged glyphs, and inside the cells of the others.
        int redInRun = 0, redElsewhere = 0, whiteElsewhere = 0;
        foreach (var g in glyphs)
        {
            // A cell's corners are in the label's local space. Both are turned into pixels, and
            // the loops include the end pixels.
            var (x0, y0) = Pixel(s.Canvas, s.Label, g.Cell.Min);
            var (x1, y1) = Pixel(s.Canvas, s.Label, g.Cell.Max);
            for (var y = y0; y <= y1; y++)
                for (var x = x0; x <= x1; x++)
                {
                    var c = shot.GetPixel32(x, y);
                    // Loose limits, because smoothed glyph edges blend with the background. A
                    // pixel that is neither clearly red nor clearly white is not counted.
                    var red = c.R > 150 && c.G < 80 && c.B < 80;
                    var white = c.R > 200 && c.G > 200 && c.B > 200;
                    if (g.Tagged) redInRun += red ? 1 : 0;
                    else
                    {
                        redElsewhere += red ? 1 : 0;
                        whiteElsewhere += white ? 1 : 0;
                    }
                }
        }
        // The amount of ink depends on the font, so 100 pixels only proves that the run was drawn
        // in red. The check after it is strict: a single red pixel in another glyph's cell means
        // that the colour leaked.
        Assert.True(redInRun > 100, $"{redInRun} red pixels in the tagged run");
        Assert.Equal(0, redElsewhere);
        Assert.True(whiteElsewhere > 100, $"{whiteElsewhere} white pixels in the untagged words");
    }

    [Fact]
    public void RowsOutsideTheScrollViewportAreNotDrawn()
    {
        var s = Build();
        var shot = Render(window, s.World);
        // The viewport spans −180..180 about its centre: six of the fifty rows fit.
        AssertColor(RowMagenta, shot.At(Pixel(s.Canvas, s.Viewport, new Vector2(0, 170))), "first row");
        AssertColor(RowCyan, shot.At(Pixel(s.Canvas, s.Viewport, new Vector2(0, 110))), "second row");
        // Row 5 starts 300 units below the viewport's top, so it spans −120 to −176 and −170 falls
        // inside it. Its index is odd, so it is cyan.
        AssertColor(RowCyan, shot.At(Pixel(s.Canvas, s.Viewport, new Vector2(0, -170))), "sixth row, at the bottom edge");
        // The column runs through the middle of the rows, where row 6 and later ones would show if
        // they were not clipped. The scan stops short of the viewport's edge, which leaves room
        // for rounding there.
        var (x, bottom) = Pixel(s.Canvas, s.Viewport, new Vector2(0, -180));
        for (var y = 0; y < bottom - 1; y++)
            AssertColor(Background, shot.GetPixel32(x, y), $"below the viewport at row {y}");
    }
}
