using System.Numerics;
using Engine;

namespace Quillbase;

public static partial class BuiltinScene
{
    /// <summary>Where a figure's weapon flash shows for each drawn direction (up, left-up, left, left-down, down).</summary>
    private static readonly Vector2[] FlashAnchors = [new(0, 42), new(-32, 30), new(-42, 4), new(-32, -24), new(0, -36)];

    private static readonly string[] Directions = ["Up", "LeftUp", "Left", "LeftDown", "Down"];

    /// <summary>
    /// The march layer's part of the map: "MarchParent", which holds the march objects (after the line root, so that
    /// the armies walk over their lines), and the hidden template march object "Build/March" whose one child, the
    /// hidden figure template "March", is an image with an animator and its effect anchors: "Up" … "Down" for the
    /// weapon flash of each drawn direction and "SomkeUp" … "SomkeDown" behind the figure for its dust.
    /// </summary>
    private static void MarchPart(World world, GameObject mapRoot, GameObject builds)
    {
        TopLeft(world, "MarchParent", mapRoot, Vector2.Zero);
        var march = TopLeft(world, "March", builds, Vector2.Zero);
        var figure = Rect(world, "March", march, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var picture = figure.AddComponent<Image>();
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        figure.AddComponent<Animator>();
        for (var d = 0; d < Directions.Length; d++)
        {
            Rect(world, Directions[d], figure, new Vector2(0.5f, 0.5f), FlashAnchors[d], Vector2.Zero);
            Rect(world, "Somke" + Directions[d], figure, new Vector2(0.5f, 0.5f), -FlashAnchors[d] * 0.8f, Vector2.Zero);
        }
        figure.AddComponent<MarchObjCtr>();
        figure.SetActive(false);
        march.SetActive(false);
    }
}
