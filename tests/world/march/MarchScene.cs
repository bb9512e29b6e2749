using System.Numerics;
using Engine;
using Quillbase;

namespace WorldMap.Tests.March;

/// <summary>
/// What the march layer finds on the map and loads by name, for the tests' fixture and the benchmarks alike: the
/// template march object and the built-in templates and controllers.
/// </summary>
public static class MarchScene
{
    public static readonly string[] AllKinds = ["CavalryMarch", "BowMarch", "MangoneMarch", "SpearMarch", "CoachMarch", "KingMarch", "ScoutMarch"];

    /// <summary>
    /// The template march object: a plain rect holding the hidden figure template "March" (image, animator, effect
    /// anchors "Up" … "Down" and "SomkeUp" … "SomkeDown") under <paramref name="parent"/>; hidden itself.
    /// </summary>
    public static GameObject MarchObject(World world, Transform parent)
    {
        var march = new GameObject(world, "March", rect: true, parent: parent);
        var figure = new GameObject(world, "March", rect: true, parent: march.Transform);
        figure.AddComponent<Image>();
        figure.AddComponent<Animator>();
        foreach (var anchor in (string[])["Up", "LeftUp", "Left", "LeftDown", "Down", "SomkeUp", "SomkeLeftUp", "SomkeLeft", "SomkeLeftDown", "SomkeDown"])
            new GameObject(world, anchor, rect: true, parent: figure.Transform);
        figure.AddComponent<MarchObjCtr>();
        figure.SetActive(false);
        march.SetActive(false);
        return march;
    }

    /// <summary>
    /// The built-in templates the march layer loads by name (line, effects, arrows, stones, fire) and a running and
    /// an attacking flip-book controller for each of <paramref name="kinds"/>, written into <paramref name="folder"/>.
    /// </summary>
    public static void WriteResources(World world, string folder, string[] kinds)
    {
        Directory.CreateDirectory(folder);
        void Save(GameObject root)
        {
            File.WriteAllBytes(Path.Combine(folder, root.Name + ".json"), TemplateWriter.Write(root));
            world.DestroyImmediate(root);
        }
        var line = new GameObject(world, "WarLine", rect: true);
        ((RectTransform)line.Transform).Pivot = new Vector2(0, 0.5f);
        ((RectTransform)line.Transform).SizeDelta = new Vector2(100, 40);
        line.AddComponent<Image>().Material = new Material(Material.ScrollingLineShader);
        line.AddComponent<LineAnima>();
        Save(line);
        foreach (var effect in (string[])["AtkEffect", "Knife", "Smoke", "fire"])
        {
            var go = new GameObject(world, effect, rect: true);
            go.AddComponent<Image>();
            Save(go);
        }
        foreach (var shot in (string[])["Arow", "Stone"])
        {
            var go = new GameObject(world, shot, rect: true);
            new GameObject(world, shot, rect: true, parent: go.Transform).AddComponent<Image>();
            new GameObject(world, "Hit", rect: true, parent: go.Transform).AddComponent<Image>();
            Save(go);
        }
        var frame = new Texture2D(2, 2, "frame");
        File.WriteAllBytes(Path.Combine(folder, "frame.png"), frame.EncodeToPng());
        var sprite = Sprite.FromTexture(frame, "frame");
        var states = new List<AnimatorState>();
        foreach (var family in (string[])["", "Atk"])
            foreach (var d in (string[])["Up", "LeftUp", "Left", "LeftDown", "Down"])
                states.Add(new AnimatorState(AnimatorController.DefaultLayer + "." + family + d, [sprite], 4, true));
        foreach (var kind in kinds)
            File.WriteAllBytes(Path.Combine(folder, kind + ".json"), new AnimatorController(kind, states).ToJson());
    }
}
