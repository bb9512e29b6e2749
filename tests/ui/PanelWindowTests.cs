/*
 * Renders a pushed panel and the native message box into a real window and checks the result by
 * its pixels. ShotPanel and DrawnBox give each object a plain fill and a fixed place, so a sampled
 * point has one expected colour. Text is checked by counting near-white pixels, which avoids
 * depending on exact glyph shapes. The fixture, the scene and the rendering all run inside one
 * window.Run callback.
 */
using System.Numerics;
using Engine;
using Engine.Backend.Tests;
using Quillbase;
using static Engine.Backend.Tests.Scenes;

namespace UI.Tests;

/// <summary>A panel pushed by a script from a stored bundle, and the native message box, drawn in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PanelWindowTests(WindowThread window)
{
    /// <summary>
    /// None of the three fills has every channel above 200, so TextPixels never takes a fill for
    /// text. Keep that in mind when changing a colour.
    /// </summary>
    private static readonly Color32 PanelGreen = C(30, 180, 60);
    private static readonly Color32 BoxBlue = C(20, 30, 110);
    private static readonly Color32 ButtonOrange = C(220, 120, 20);

    private static byte[] ShotPanel()
    {
        // A scratch world serves only to build the template; the panel that is drawn is created
        // from the stored bytes.
        var scratch = new World(new ManualClock());
        var root = new GameObject(scratch, "panel_shot", rect: true);
        var rt = (RectTransform)root.Transform;
        rt.AnchoredPosition = new Vector2(0, 300);
        rt.SizeDelta = new Vector2(400, 240);
        Solid(root, PanelGreen);
        return new BundleWriter("panel_shot").AddTemplate("panel_shot", TemplateWriter.Write(root)).ToBytes();
    }

    /// <summary>The message box laid out for drawing: a blue box, the message across its top, an orange button below.</summary>
    private static GameObject DrawnBox(PanelFixture f)
    {
        var box = LocalMsgBoxTests.MakeBox(f.World, f.GuiCamera);
        var rt = (RectTransform)box.Transform;
        // The box spans y -430 to -70 and the panel, centred at 300 and 240 high, spans 180 to
        // 420, so neither covers the other's sample points.
        rt.AnchoredPosition = new Vector2(0, -250);
        rt.SizeDelta = new Vector2(600, 360);
        Solid(box, BoxBlue);
        var message = box.Transform.Find(LocalMsgBox.TextPath)!;
        Place(message, new Vector2(0, 90), new Vector2(560, 120));
        Style(message.GetComponent<Text>()!, 56);
        var button = box.Transform.Find(LocalMsgBox.ButtonPath)!;
        Place(button, new Vector2(0, -90), new Vector2(320, 120));
        Solid(button.GameObject, ButtonOrange);
        var caption = box.Transform.Find(LocalMsgBox.CaptionPath)!;
        Place(caption, Vector2.Zero, new Vector2(320, 120));
        Style(caption.GetComponent<Text>()!, 56);
        return box;
    }

    private static void Place(Transform t, Vector2 centre, Vector2 size)
    {
        var rt = (RectTransform)t;
        rt.AnchoredPosition = centre;
        rt.SizeDelta = size;
    }

    private static void Style(Text text, int size)
    {
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
    }

    /// <summary>Pixels of the shot inside the rect of <paramref name="at"/> that are drawn in the text colour.</summary>
    private static int TextPixels(Texture2D shot, GameObject canvas, GameObject at)
    {
        var r = ((RectTransform)at.Transform).Rect;
        var (x0, y0) = Pixel(canvas, at, r.Min);
        var (x1, y1) = Pixel(canvas, at, r.Max);
        var n = 0;
        // The loops leave out the edge pixels and need Min to map to the smaller pixel
        // coordinates; otherwise the count is 0.
        for (var y = y0 + 1; y < y1; y++)
            for (var x = x0 + 1; x < x1; x++)
            {
                var p = shot.GetPixel32(x, y);
                // Blended glyph edges with a channel at 200 or below are not counted, so the
                // totals are lower than the area the text touches.
                if (p.R > 200 && p.G > 200 && p.B > 200) n++;
            }
        return n;
    }

    [Fact]
    public void APushedPanelAndTheMessageBoxWithItsTextAndCaptionAreDrawn()
    {
        window.Run(() =>
        {
            using var f = new PanelFixture();
            var canvas = f.GuiCamera.Parent!.GameObject;
            // The fixture builds its layers without a Canvas component or sizes. The canvas is
            // added here, and the layers are stretched over it so that positions count from its
            // centre.
            canvas.AddComponent<Canvas>();
            foreach (var layer in new[] { f.GuiCamera, f.MainRoot, f.OtherRoot, f.BottomRoot, f.LoginRoot }) Stretch(layer);
            f.Start(("panel_shot", ShotPanel()));
            f.Run("panels:PushPanel('panel_shot', 1)");
            f.Until(() => f.Panels.GetUI("panel_shot") is not null);
            var panel = f.Panels.GetUI("panel_shot")!.GameObject;
            Assert.Same(f.MainRoot, panel.Transform.Parent);

            var box = DrawnBox(f);
            box.GetComponent<LocalMsgBox>()!.OPenMsg("Store error", MsgType.Type_ConnectFail);
            var shot = Render(window, f.World);

            AssertColor(PanelGreen, shot.At(Pixel(canvas, panel, Vector2.Zero)), "panel centre");
            // The box is 600 by 360, so its corner lies at (-300, -180) and this point is 10 units
            // inside, clear of the message and the button.
            AssertColor(BoxBlue, shot.At(Pixel(canvas, box, new Vector2(-290, -170))), "box corner");
            var message = box.Transform.Find(LocalMsgBox.TextPath)!.GameObject;
            var button = box.Transform.Find(LocalMsgBox.ButtonPath)!.GameObject;
            // Also 10 units inside the corner, here of a 320 by 120 button, to stay away from the
            // centred caption.
            AssertColor(ButtonOrange, shot.At(Pixel(canvas, button, new Vector2(-150, -50))), "button corner");
            var messagePixels = TextPixels(shot, canvas, message);
            var quitPixels = TextPixels(shot, canvas, button);
            Assert.True(messagePixels > 100, $"{messagePixels} message pixels");
            Assert.True(quitPixels > 50, $"{quitPixels} caption pixels");

            // The caption is the kind's own: "Ok" draws fewer letters than "Quit".
            box.GetComponent<LocalMsgBox>()!.OPenMsg("Store error", MsgType.None);
            var okPixels = TextPixels(Render(window, f.World), canvas, button);
            // The lower bound shows that a caption is still drawn; the upper one, 10 pixels under
            // the first count, shows that it changed to a shorter one.
            Assert.InRange(okPixels, 20, quitPixels - 10);
        });
    }

    /// <summary>
    /// Anchors at the parent's corners with a zero size delta make the rect as large as its parent.
    /// </summary>
    private static void Stretch(Transform t)
    {
        var rt = (RectTransform)t;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
    }
}
