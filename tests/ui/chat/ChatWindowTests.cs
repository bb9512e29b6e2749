using System.Numerics;
using Engine;
using Engine.Backend.Tests;
using Quillbase;
using UI.Tests.Widgets;
using static Engine.Backend.Tests.Scenes;

namespace UI.Tests.Chat;

/// <summary>Chat rows and a link drawn in the window: sides, the turned bubble, an emoji picture, the underline.</summary>
[Collection(WindowCollection.Name)]
public sealed class ChatWindowTests(WindowThread window)
{
    private static readonly Color32 Bubble = C(40, 70, 160);
    private static readonly Color32 Head = C(200, 100, 50);

    /// <summary>Pixels of the shot inside <paramref name="at"/>'s rect for which <paramref name="counts"/> holds.</summary>
    private static int Count(Texture2D shot, GameObject canvas, GameObject at, Func<Color32, bool> counts)
    {
        var r = ((RectTransform)at.Transform).Rect;
        var (x0, y0) = Pixel(canvas, at, r.Min);
        var (x1, y1) = Pixel(canvas, at, r.Max);
        var n = 0;
        for (var y = Math.Min(y0, y1) + 1; y < Math.Max(y0, y1); y++)
            for (var x = Math.Min(x0, x1) + 1; x < Math.Max(x0, x1); x++)
                if (counts(shot.GetPixel32(x, y))) n++;
        return n;
    }

    [Fact]
    public void AnothersRowSitsLeftTheOwnRightWithItsBubbleTurnedAnEmojiShowsItsPictureAndALinkItsUnderline()
    {
        window.Run(() =>
        {
            using var f = new WidgetFixture(("heroicon", WidgetFixture.PictureBundle("heroicon", "head_1", "head_2")));
            var canvas = f.Canvas.GameObject;
            var other = ChatRowTemplate.Make(f, "other");
            var mine = ChatRowTemplate.Make(f, "mine");
            foreach (var row in new[] { other, mine })
            {
                row.Init();
                row.ChatColor = Bubble;
            }
            other.SetText(new ChatData { bMe = false, strName = "Bran", strMsg = "hi " + char.ConvertFromUtf32(0x1F604), nHeadID = 1 });
            mine.SetText(new ChatData { bMe = true, strName = "Me", strMsg = "ok", nHeadID = 2 });
            other.Transform.LocalPosition = new Vector3(0, 400, 0);
            mine.Transform.LocalPosition = new Vector3(0, 200, 0);
            var linkText = f.Rect("link", 0, -200, 400, 40);
            var content = linkText.AddComponent<Text>();
            content.FontSize = 32;
            content.Color = Color.White;
            content.Value = "#1X:120Y:45";
            var link = linkText.AddComponent<SuperLinkText>();
            link.content = content;
            link.CreateSuperLink(1, 1, 120, 45, 0);
            f.Until(() => other.HeadIcon!.Sprite is not null && mine.HeadIcon!.Sprite is not null);

            var shot = Render(window, f.World, 3);

            // The other's head on the left, the player's on the right, each side empty in the other row.
            AssertColor(Head, shot.At(Pixel(canvas, other.HeadRect!.GameObject, Vector2.Zero)), "other's head");
            AssertColor(Head, shot.At(Pixel(canvas, mine.HeadRect!.GameObject, Vector2.Zero)), "own head");
            Assert.True(other.HeadRect.Position.X < 0 && mine.HeadRect.Position.X > 0);
            Assert.False(Near(Head, shot.At(Pixel(canvas, other.GameObject, new Vector2(290, -45)))), "nothing right of the other's row");
            // The turned bubble is drawn, not culled.
            AssertColor(Bubble, shot.At(Pixel(canvas, mine.MsgBGrect!.GameObject, new Vector2(150, 0))), "own bubble");

            // The emoji's picture, from the installed font, sits over its invisible placeholder.
            var text = (TextWithEmoji)other.MsgText!;
            var picture = Assert.Single(text.EmojiContainer!.Children).GameObject;
            var yellow = Count(shot, canvas, picture, p => p.R > 200 && p.G > 150 && p.B < 120);
            Assert.True(yellow > 20, $"{yellow} yellow pixels of the emoji picture");

            // The underline draws below the link's text: hiding it takes pixels away.
            static bool White(Color32 p) => p.R > 200 && p.G > 200 && p.B > 200;
            var underlined = Count(shot, canvas, linkText, White);
            link.CloseSuperLink();
            var plain = Count(Render(window, f.World, 2), canvas, linkText, White);
            Assert.True(underlined > plain + 20, $"{underlined} pixels with the underline, {plain} without");
        });
    }
}
