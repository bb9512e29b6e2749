using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The effect anchors of a march figure: per drawn direction one for the weapon flash ("Up" … "Down") and one for
/// the dust cloud ("SomkeUp" … "SomkeDown"). Each effect object is made once, on first use, and moved between them.
/// </summary>
public sealed class MarchObjCtr : Behaviour
{
    private static readonly string[] KnifeAnchors = ["Up", "LeftUp", "Left", "LeftDown", "Down"];
    private static readonly string[] SmokeAnchors = ["SomkeUp", "SomkeLeftUp", "SomkeLeft", "SomkeLeftDown", "SomkeDown"];

    /// <summary>Hides a flash a second after it was shown, when it still exists.</summary>
    private static readonly TimerManager.TaskFunc hideFlash = static p =>
    {
        if (p is GameObject flash && flash.IsAlive()) flash.SetActive(false);
    };

    public readonly Transform?[] KnifeArray = new Transform?[5];
    public readonly Transform?[] SmokeArray = new Transform?[5];
    [NonSerializedState] public GameObject? KnifeObj, SmokeObj;
    [NonSerializedState] public TimerManager? timemager;

    private bool setUp;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        setUp = true;
        timemager = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer);
        timemager?.StartAllTimer();
        for (var i = 0; i < 5; i++)
        {
            KnifeArray[i] = Transform.Find(KnifeAnchors[i]);
            SmokeArray[i] = Transform.Find(SmokeAnchors[i]);
        }
    }

    /// <summary>
    /// Type 1 shows the weapon flash at the anchor of state index <paramref name="state"/> for a second; type 2
    /// shows the dust cloud there until hidden. Other types do nothing.
    /// </summary>
    public void StartAnima(int type, int state, Template? template)
    {
        if (!setUp) SetUp();
        if (state is < 0 or > 4) return;
        switch (type)
        {
            case 1:
                KnifeObj = Place(KnifeObj, KnifeArray[state], template, always: false);
                if (KnifeObj is null) return;
                KnifeObj.SetActive(true);
                // Every flash adds its own timer: one shown again within the second goes with the earlier timer.
                timemager?.Add(1f, hideFlash, KnifeObj);
                break;
            case 2:
                SmokeObj = Place(SmokeObj, SmokeArray[state], template, always: true);
                SmokeObj?.SetActive(true);
                break;
        }
    }

    /// <summary>Hides the weapon flash (1) or the dust cloud (2) when it exists.</summary>
    public void HideAnima(int type)
    {
        var effect = type switch { 1 => KnifeObj, 2 => SmokeObj, _ => null };
        if (effect.IsAlive()) effect.SetActive(false);
    }

    /// <summary>The effect made on first use and put under the anchor (again each time when asked, else only when it moved).</summary>
    private GameObject? Place(GameObject? effect, Transform? anchor, Template? template, bool always)
    {
        if (!effect.IsAlive())
        {
            if (template is null || anchor is null) return null;
            effect = TemplateCopies.Of(World).Make(template, anchor);
            always = true;
        }
        if (anchor is null || (!always && effect.Transform.Parent == anchor)) return effect;
        effect.Transform.SetParent(anchor, false);
        effect.Transform.LocalPosition = Vector3.Zero;
        effect.Transform.LocalRotation = Quaternion.Identity;
        effect.Transform.LocalScale = Vector3.One;
        return effect;
    }
}
