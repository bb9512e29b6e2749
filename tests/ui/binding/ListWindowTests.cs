/*
 * Builds a clipped, bound list and a separate row of icons on one canvas, renders them and samples
 * pixels of the shot. Control runs in one line: the template row is wired while its view is
 * inactive, Bind registers the list under "items", the notification fills it with eight rows, a
 * click picks one, and only then is the picture taken. Positions are checked through the colours
 * found at points given relative to each object's centre, so sizes, offsets and expected pixels
 * have to change together. The whole body runs inside window.Run.
 */
using System.Numerics;
using Engine;
using Engine.Backend.Tests;
using Quillbase;
using UI.Tests.Widgets;
using static Engine.Backend.Tests.Scenes;

namespace UI.Tests.Binding;

/// <summary>A bound list in its scroll view and a wrapping row of icons, drawn in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ListWindowTests(WindowThread window)
{
    /// <summary>
    /// The three colours lie far apart, so a sampled pixel tells whether the row, its frame or an
    /// icon is on top.
    /// </summary>
    private static readonly Color32 RowRed = C(150, 60, 60);
    private static readonly Color32 FrameYellow = C(240, 220, 40);
    private static readonly Color32 IconBlue = C(60, 160, 200);

    [Fact]
    public void RowsAreClippedByTheirViewThePickedRowShowsItsFrameAndIconsWrap()
    {
        window.Run(() =>
        {
            using var f = new WidgetFixture();
            var canvas = f.Canvas.GameObject;
            f.Run("panel_test = { Pick = function() end } noviceguide.checkwait = function() end");
            var panel = f.Panel();
            var go = f.Rect("view", 0, 400, 400, 300, panel.Transform);
            ((RectTransform)go.Transform).Pivot = new Vector2(0.5f, 1);
            // Held inactive until the row, its binding and the list components are complete.
            go.SetActive(false);
            var view = go.AddComponent<UIScrollRect>();
            view.Horizontal = false;
            view.Inertia = false;
            var content = (RectTransform)f.Rect("content", 0, 0, 400, 100, go.Transform).Transform;
            // Anchored and pivoted at its top centre, the content hangs from the top of the view,
            // so row distances can be counted downwards from there.
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1);
            view.Content = content;
            var row = f.Rect("row", 0, 0, 300, 60, content);
            Solid(row, RowRed);
            var btn = f.Rect("btn", 0, 0, 300, 60, row.Transform);
            // A fully transparent image, so the row's red stays visible wherever the frame does
            // not cover it.
            btn.AddComponent<Image>().Color = Color.Clear;
            btn.AddComponent<Button>();
            var b = btn.AddComponent<UIBindListChild_Button>();
            b.key = "btn";
            // Centred 25 below the middle and 10 high, the frame covers -30 to -20, the bottom
            // strip of the 60-high row. The samples at -25 fall in its middle.
            var frame = f.Rect("frame", 0, -25, 280, 10, btn.Transform);
            Solid(frame, FrameYellow);
            b.attach = [frame];
            b.button_groups = [new GroupArray { group_flag = "1", panel = panel, call_back = "Pick" }];
            content.GameObject.AddComponent<UIBindChild_List>().key = "items";
            content.GameObject.AddComponent<SpecialList>().topHeight = 0;
            go.SetActive(true);

            var icons = f.Rect("icons", 0, -300, 300, 100, panel.Transform);
            for (var i = 0; i < 7; i++) Solid(f.Rect("icon" + i, 0, 0, 80, 80, icons.Transform), IconBlue);
            var wrap = icons.AddComponent<SpecialList>();
            wrap.bRow = true;
            panel.Bind();

            // The doubled braces give literal Lua braces. All eight items share the group 'pick',
            // so the click has other rows in its group whose frames must stay hidden.
            var items = string.Join(", ", Enumerable.Range(1, 8).Select(i => $"{{ btn = {{ state = '1', param1 = {i}, group_name = 'pick' }} }}"));
            f.Notify("panel_test", $"{{ items = {{ {items} }} }}");
            // The icons' object has no UIBindChild_List, so its layout is asked for directly.
            wrap.RefreshList(0, 1);
            var rows = content.Children.Select(c => c.GameObject).ToArray();
            rows[1].Transform.Find("btn")!.GetComponent<Button>()!.Click();

            var shot = Render(window, f.World, 3);

            // Row i spans [10 + 70 i, 70 + 70 i] below the content's top and the view ends at 300: row 4 shows
            // only its top, rows 5 on are culled.
            AssertColor(RowRed, shot.At(Pixel(canvas, rows[0], Vector2.Zero)), "row 0");
            // Row 4 spans 290 to 350 with its centre at 320. A point 25 up lies at 295, just
            // inside the view, and one 20 down lies at 340, outside it.
            AssertColor(RowRed, shot.At(Pixel(canvas, rows[4], new Vector2(0, 25))), "the top of row 4");
            Assert.False(Near(RowRed, shot.At(Pixel(canvas, rows[4], new Vector2(0, -20)))), "row 4 below the view is drawn");
            Assert.False(rows[5].ActiveSelf);
            // The picked row's frame shows, the others' do not.
            AssertColor(FrameYellow, shot.At(Pixel(canvas, rows[1], new Vector2(0, -25))), "picked row's frame");
            AssertColor(RowRed, shot.At(Pixel(canvas, rows[0], new Vector2(0, -25))), "row 0 without a frame");
            // Seven icons of 80 with gaps of 10 in 300: three a line, the fourth opens the second line.
            var fourth = icons.Transform.GetChild(3).GameObject;
            // Three icons need 3 * 80 + 2 * 10 = 260 and a fourth would need 350. Y grows upwards,
            // so the lower line has the smaller Y.
            Assert.True(fourth.Transform.LocalPosition.Y < icons.Transform.GetChild(2).LocalPosition.Y);
            AssertColor(IconBlue, shot.At(Pixel(canvas, fourth, Vector2.Zero)), "first icon of the second line");
        });
    }
}
