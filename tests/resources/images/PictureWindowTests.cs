/*
 * Follows one picture from a stored bundle to pixels on the screen: the manager loads it onto a
 * widget under a canvas, a real window renders the world, and the captured frame is sampled at the
 * centre and near a corner. The load finishes before the window opens, so the frames drawn already
 * have the sprite.
 */
using System.Numerics;
using Engine;
using Engine.Backend;
using static Resources.Tests.Images.Pictures;

namespace Resources.Tests.Images;

/// <summary>A picture from a stored bundle, put on an image widget by the manager, drawn in a real window.</summary>
public sealed class PictureWindowTests : IDisposable
{
    private static readonly Color32 Magenta = new(200, 30, 160, 255);
    private readonly ImageFixture f = new(("pics", Bundle("pics", ("a", Magenta))));

    public void Dispose() => f.Dispose();

    [Fact]
    public void APictureFromAStoredBundleAppearsOnItsImageWidget()
    {
        var canvas = new GameObject(f.World, "Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var image = Widget(f.World, "Picture", canvas.Transform);
        image.RectTransform.SizeDelta = new Vector2(300, 300);
        var shown = false;
        f.Images.LoadImage2("pics", "a", image, _ => shown = true, []);
        f.Until(() => shown);

        // The window belongs to this thread for its whole life.
        using var backend = new RaylibBackend(new WindowSettings { Audio = false });
        // Each pass handles events, advances the world, then draws it; the capture below reads
        // what these passes drew.
        for (var i = 0; i < 3; i++)
        {
            Assert.True(backend.PollEvents(f.World), "the window asked to close");
            f.Frames(1);
            backend.Render(f.World);
        }
        var rgba = backend.CaptureFrame();

        // Pixels are four bytes each, in rows from the top. In a window 100 wide, (2, 2) starts at
        // byte (2 * 100 + 2) * 4 = 808.
        Color32 At(int x, int yFromTop)
        {
            var o = (yFromTop * backend.Width + x) * 4;
            return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
        }

        var centre = At(backend.Width / 2, backend.Height / 2);
        Assert.True(Near(Magenta, centre), $"the picture's colour at the centre, drawn {centre}");
        // Guards against a picture stretched over the whole window, which would pass the centre
        // check too.
        var corner = At(2, 2);
        Assert.False(Near(Magenta, corner), $"the corner lies outside the picture, drawn {corner}");
    }

    /// <summary>
    /// Allows a difference of 8 per channel, so a red of 200 accepts 192 to 208; alpha is ignored.
    /// </summary>
    private static bool Near(Color32 a, Color32 b) =>
        Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;
}
