using System.Numerics;
using System.Text;
using Engine;
using Quillbase;

namespace City.Tests;

/// <summary>
/// The city-attack template made in code, as the built-in resource "CityAtk" lays it out: the controller on the
/// root, every effect object (hidden), the numbered blasts under "tanke_effect", the message box "Msg" (a button
/// over the screen, the box "bg" with its typewriter "ChatText", "name/Text" and "Image", the portrait "player1"),
/// the cover, the soldier templates under "anima" and the point sets. <see cref="Leave"/> takes children out.
/// </summary>
public sealed class Cinematic
{
    public static readonly string[] Effects =
    [
        "Wall", "Wall1", "Fire", "Bow", "Break1", "blood1", "Cartridge_xx", "canhai1", "Oneb", "zhanche", "shibin1", "attack_shibin1",
        "attack_effect_1", "run1", "run2", "destory1", "tanke", "shibin2", "shibin2_1", "attack_shibin2", "attack_effect2", "canhai2",
        "bomb_ef1", "bomb_ef2", "bomb_ef3", "bomb_ef4", "bomb_ef5", "bomb_ef6", "bomb_ef7", "man_feiji",
        "feiji_effect1", "feiji_effect2", "feiji_effect3", "feiji_effect4", "feiji_boom1", "feiji_boom2", "feiji_boom3", "feiji_boom4",
        "feiji1", "feiji2", "feiji3", "feiji4", "hongzha", "my_jipao", "jiqiangshou", "my_effect", "wall_boom",
    ];

    public static readonly Vector3 PortraitAt = new(-250, -300, 0);

    private readonly World world = new(new ManualClock());
    public readonly GameObject Root;
    public readonly CityAtkCtr Ctr;

    static Cinematic() => ClientTypes.Register();

    public Cinematic(int blasts = 5, int pairs = 2, int gatePoints = 2, int defenders = 3, TimedEvent[]? events = null)
    {
        Root = new GameObject(world, "CityAtk", rect: true);
        Ctr = Root.AddComponent<CityAtkCtr>();
        foreach (var name in Effects)
        {
            var go = Rect(name, Root);
            go.SetActive(false);
            typeof(CityAtkCtr).GetField(name)!.SetValue(Ctr, go);
        }
        Ctr.tanke!.Transform.LocalPosition = new Vector3(900, -300, 0);
        Ctr.man_feiji!.Transform.LocalPosition = new Vector3(300, -200, 0);
        var group = Rect("tanke_effect", Root);
        for (var i = 1; i <= blasts; i++) Rect(i.ToString(), group).SetActive(false);

        var msg = Rect("Msg", Root);
        msg.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
        msg.AddComponent<Button>();
        var bg = Rect("bg", msg);
        bg.AddComponent<Image>();
        var text = Rect("ChatText", bg);
        text.AddComponent<Text>();
        text.AddComponent<TypeWriteText>();
        Rect("Text", Rect("name", bg)).AddComponent<Text>();
        Rect("Image", bg).AddComponent<Image>();
        var portrait = Rect("player1", msg);
        portrait.AddComponent<Image>();
        portrait.Transform.LocalPosition = PortraitAt;
        Rect("AnimaCover", Root).AddComponent<Image>();

        var anima = Rect("anima", Root);
        var move = Rect("Move", anima);
        for (var i = 0; i < 6; i++) Soldier("s" + i, move);
        var mover = move.AddComponent<MoveAnima>();
        mover.SortList = [3, 3];
        mover.nLoopType = 2;
        move.SetActive(false);
        var stand = Rect("Stand_own", anima);
        for (var i = 0; i < 3; i++) Soldier("s" + i, stand);
        stand.AddComponent<Atkstandanima>();
        stand.SetActive(false);

        Points("begin", pairs, i => new Vector3(1200 + i * 40, -300 - i * 30, 0));
        Points("end", pairs, i => new Vector3(700, -450 - i * 10, 0));
        Points("Myown", defenders, i => new Vector3(500, -400 - i * 40, 0));
        Points("soilderpath", 2, i => new Vector3(1100 - i * 200, -480, 0));
        Points("soilderendpath", gatePoints, i => new Vector3(620, -470 - i * 20, 0));
        if (events is not null) Root.AddComponent<TimedEvents>().Events = events;
    }

    private GameObject Rect(string name, GameObject parent) => new(world, name, rect: true, parent: parent.Transform);

    private void Soldier(string name, GameObject parent)
    {
        var go = Rect(name, parent);
        go.AddComponent<Image>();
        go.AddComponent<Animator>().Controller = new AnimatorController(nameof(AnimaType.CavalryMarch), []);
    }

    private void Points(string name, int n, Func<int, Vector3> at)
    {
        var parent = Rect(name, Root);
        for (var i = 0; i < n; i++) Rect(i.ToString(), parent).Transform.LocalPosition = at(i);
    }

    /// <summary>Takes the children at these paths out of the template (and the controller's references to them).</summary>
    public Cinematic Leave(params string[] paths)
    {
        foreach (var path in paths)
        {
            if (Root.Transform.Find(path) is not { } t) throw new ArgumentException(path);
            if (typeof(CityAtkCtr).GetField(path) is { } field) field.SetValue(Ctr, null);
            world.DestroyImmediate(t.GameObject);
        }
        return this;
    }

    /// <summary>The template's JSON, as the built-in folder keeps it.</summary>
    public string Json => Encoding.UTF8.GetString(TemplateWriter.Write(Root, "CityAtk"));
}
