/*
 * Checks the research tree widgets and the watchtower row against small scenes built in memory.
 * Each test creates its objects through a WidgetFixture, drives a component by its public calls,
 * and reads back colours, texts, key sets and active flags. The node tests share Tree, which lays
 * out three nodes and the lines between them, and a global Lua table set through f.Run answers the
 * question a node puts to the research script. xUnit makes a new instance of the class per test,
 * so each test has its own fixture.
 */
using Engine;
using Quillbase;

namespace UI.Tests.Widgets;

public sealed class ResearchAndWatchtowerTests : IDisposable
{
    private readonly WidgetFixture f = new(("research_economic", WidgetFixture.PictureBundle("research_economic", "default")));

    public void Dispose() => f.Dispose();

    /// <summary>A tree page with nodes 12, 13 and 15 and the lines of <paramref name="lines"/>.</summary>
    private (Dictionary<string, ResearchChild> Nodes, Dictionary<string, Image> Lines) Tree(params string[] lines)
    {
        var page = f.Rect("Research_Economic", 0, 0, 600, 600);
        var nodes = new Dictionary<string, ResearchChild>();
        foreach (var id in new[] { "12", "13", "15" })
        {
            var node = f.Rect(id, parent: page.Transform);
            node.AddComponent<Image>();
            f.Rect("Text_lv_1", parent: node.Transform).AddComponent<Text>();
            f.Rect("Text_name_1", parent: node.Transform).AddComponent<Text>();
            f.Rect("shadow_1", parent: node.Transform);
            // The tests never assign LvText, LockObj or UIPic, yet read them later, so the
            // component has to find them in this hierarchy. Keep the child names and the Image as
            // they are, and add the component after them.
            nodes[id] = node.AddComponent<ResearchChild>();
        }
        var holder = f.Rect("line", parent: page.Transform);
        // ToDictionary throws on a repeated key, so the names passed in one call must differ.
        var images = lines.ToDictionary(l => l, l =>
        {
            var img = f.Rect(l, parent: holder.Transform).AddComponent<Image>();
            // Black differs from the highlight colour, so a line the node left alone can be told
            // from one it coloured.
            img.Color = Color.Black;
            return img;
        });
        return (nodes, images);
    }

    private static readonly Color Blue = new(0f, 0.705f, 1f, 1f);

    [Fact]
    public void LineNamesAreReadInPairsFromTo()
    {
        // "12_15_13_15" holds two pairs, 12 to 15 and 13 to 15. In "7_15_9" the pair 7 to 15
        // counts and the odd 9 is dropped, while "_15" has no start and adds no key.
        var (nodes, _) = Tree("12_15", "13_15", "15_12", "12_15_13_15", "_15", "7_15_9");
        nodes["15"].RefreshLV(15, 0, false);
        nodes["12"].RefreshLV(12, 0, false);
        Assert.Equal(["12", "13", "7"], nodes["15"].LineList.Keys.Order());
        // Node 12 reaches node 15 by "12_15" and by the first pair of "12_15_13_15", hence two
        // lines under one key.
        Assert.Equal(2, nodes["15"].LineList["12"].Count);
        Assert.Equal(["15"], nodes["12"].LineList.Keys);
    }

    [Fact]
    public void AStartedNodeColoursAllItsLinesAndAnUnstartedOneOnlyThoseTheScriptNames()
    {
        var (nodes, lines) = Tree("12_15", "13_15");
        nodes["15"].SetData(1, 1, 10, "Farming", 15, false, "");
        Assert.Equal((Blue, Blue), (lines["12_15"].Color, lines["13_15"].Color));
        Assert.Equal("<1/10>", nodes["15"].LvText!.Value);

        // Back to black, or the blue of the started node would hide what the unstarted one does.
        foreach (var l in lines.Values) l.Color = Color.Black;
        // Here the script returns its ids in one table; further down it returns them as separate
        // results, and both forms must be understood. The 0 beside the id matches no line.
        f.Run("panel_research = { getpostconditionsID = function(id) return { 12, 0 } end }");
        nodes["15"].SetData(1, 0, 10, "Farming", 15, true, "");
        Assert.Equal((Blue, Color.Black), (lines["12_15"].Color, lines["13_15"].Color));
        Assert.True(nodes["15"].LockObj!.ActiveSelf);

        f.Run("panel_research = { getpostconditionsID = function(id) return 13, 0 end }");
        nodes["15"].RefreshMeByPreID(false);
        Assert.Equal(Blue, lines["13_15"].Color);
        Assert.False(nodes["15"].LockObj!.ActiveSelf);
        nodes["15"].RefreshLV(15, 4, false);
        Assert.Equal("<4/10>", nodes["15"].LvText!.Value);
    }

    [Fact]
    public void AnIconWithoutANameTakesTheCategorysDefaultPicture()
    {
        var (nodes, _) = Tree();
        nodes["12"].SetData(1, 1, 5, "Logging", 12, false, "");
        // The picture is not expected at once, so the test runs frames until the image is enabled.
        f.Until(() => nodes["12"].UIPic!.Enabled);
        Assert.Equal("default", nodes["12"].UIPic!.Sprite!.Name);
    }

    [Fact]
    public void PagesMapByCategoryNameAndAMissingPageIsSkipped()
    {
        var root = f.Rect("tree", 0, 0, 600, 600);
        var economic = f.Rect("Research_Economic", parent: root.Transform);
        f.Rect("21", parent: economic.Transform).AddComponent<ResearchChild>();
        // A child whose name does not parse as a number gets no entry, which leaves 21 as the
        // single key below.
        f.Rect("notanumber", parent: economic.Transform).AddComponent<ResearchChild>();
        var war = f.Rect("Research_War", parent: root.Transform);
        var info = root.AddComponent<ResearchInfo>();
        info.ListObj = [];
        info.Init();
        Assert.Equal([21], info.ResearchList[ResearchType.Research_Economic].Keys);
        Assert.Empty(info.ResearchList[ResearchType.Research_War]);
        // The tree was built without a Research_Wall page, so Init must log the gap and carry on
        // with the other pages.
        Assert.True(f.LogContains("has no page Research_Wall"));
        info.ShowUI(2);
        Assert.Equal((false, true), (economic.ActiveSelf, war.ActiveSelf));
    }

    [Fact]
    public void AWatchtowerRowCountsDownBySecondsAndHidesWhenItsTimeIsUp()
    {
        var go = f.Rect("row", 0, 0, 300, 60);
        var row = go.AddComponent<watchtowerInfo>();
        row.mTime = f.Rect("time", parent: go.Transform).AddComponent<Text>();
        row.mPosition = f.Rect("pos", parent: go.Transform).AddComponent<Text>();
        row.mOwnerName = f.Rect("owner", parent: go.Transform).AddComponent<Text>();
        var now = f.World.Time.UnscaledTime;
        // The last two arguments are 60,000 apart and the row lasts about 60 seconds, so these
        // times are in milliseconds, while now is the fixture's clock in seconds.
        row.Set("Ada", "head_1", 120, 45, EWatchTowerInfoType.type_scout, "scouting", 1_000_000, now, 1_000_000, 1_060_000);
        Assert.Equal(("x:120y:45", "Ada"), (row.mPosition.Value, row.mOwnerName.Value));
        f.Seconds(1.05f);
        // After 1.05 seconds 58.95 are left, so 59 or 58 is accepted depending on rounding and
        // frame length. The trailing space belongs to the format.
        Assert.Matches("^5[89]s $", row.mTime.Value);
        f.Seconds(30f);
        Assert.True(go.ActiveSelf);
        f.Until(() => !go.ActiveSelf, 1000);
        Assert.True(f.World.Time.UnscaledTime - now >= 60f);
        // The upper bound leaves about one second past the end, room for a row that updates once a
        // second.
        Assert.InRange(f.World.Time.UnscaledTime - now, 60f, 61.1f);
    }
}
