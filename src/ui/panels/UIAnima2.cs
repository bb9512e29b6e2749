/*
 * Runs a panel's show and hide as tweens: a value tween on the panel object drives the fade
 * through ValueChange, while each button and its picture move in two legs. The first leg names a
 * handler such as DownComplete1, and that handler starts the second leg. The end of the fade, not
 * of the moves, ends a run: it clears the run's flag and, for a hide, switches the object off.
 * PlayAnima and HideAnima each clear the other's flag before their own guard, so the two flags are
 * never both set.
 */
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// Three buttons with their pictures dropping into place under the child "3" while the object fades in; on a
/// hide they jump up and back to their start places while it fades out. A second start of the same direction
/// while one runs only activates the object.
/// </summary>
public sealed class UIAnima2 : UIAnimCommpont
{
    public const string ButtonsPath = "3";
    /// <summary>
    /// Completions are found by name, DownComplete0 to DownComplete2 and UpComplete0 to
    /// UpComplete2, so a larger count needs more handlers as well as longer tables.
    /// </summary>
    private const int Count = 3;

    private Vector3[] vecArray = [];
    private float[] fYOffset = [];
    private float[] fDownTime = [];
    private float fLoopTime;
    private float fTotalTime;

    // Button 1, picture 1, button 2, picture 2, button 3, picture 3; an entry the template lacks stays null.
    private readonly GameObject?[] objs = new GameObject?[Count * 2];
    /// <summary>
    /// Rest places are read from the buttons alone and shared by their pictures; where a button is
    /// missing, the entry stays zero.
    /// </summary>
    private readonly Vector3[] vOrignalPos = new Vector3[Count];

    private bool bPlayAnim;
    private bool bPlayHideAnima;

    /// <summary>A show is running.</summary>
    public bool IsPlaying => bPlayAnim;

    /// <summary>A hide is running.</summary>
    public bool IsHiding => bPlayHideAnima;

    private void Init()
    {
        // The set-up must run only once, before anything moves: a later read would take places
        // from the middle of an animation as rest places.
        if (Uiobj is not null) return;
        TakeParts();
        vecArray = [new(-110, 40, 0), new(-6, 0, 0), new(98.4f, -5, 0)];
        fYOffset = [68, 48, 18];
        fDownTime = [0.35f, 0.35f, 0.35f];
        fLoopTime = 0.05f;
        fTotalTime = 0.6f;
        var group = trans.Find(ButtonsPath);
        for (var k = 0; k < Count; k++)
        {
            var button = group?.Find("Button3" + (k + 1))?.GameObject;
            objs[2 * k] = button;
            objs[2 * k + 1] = group?.Find("pic_Button3" + (k + 1))?.GameObject;
            if (button is not null) vOrignalPos[k] = button.Transform.LocalPosition;
        }
    }

    public override void PlayAnima()
    {
        Init();
        Uiobj!.SetActive(true);
        bPlayHideAnima = false;
        if (bPlayAnim) return;
        bPlayAnim = true;
        if (UiGroup is null) return;
        trans!.LocalScale = Vector3.One;
        UiGroup.Alpha = 0;
        Tween.Stop(Uiobj);
        // The 0.6 s fade outlasts the two legs of 0.35 + 0.05 s, so IsPlaying drops only after the
        // time the buttons need to settle.
        Tween.ValueTo(Uiobj, 0, 1, new TweenArgs { Time = fTotalTime, OnUpdate = nameof(ValueChange), OnComplete = nameof(StartComlete) });
        for (var i = 0; i < Count; i++)
        {
            var low = Lowered(i);
            for (var j = 2 * i; j <= 2 * i + 1; j++)
            {
                var go = objs[j];
                if (!go.IsAlive()) continue;
                go.Transform.LocalPosition = vecArray[i];
                Tween.Stop(go);
                Tween.MoveTo(go, low, Move(fDownTime[i], "DownComplete" + i, go));
            }
        }
    }

    public override void HideAnima()
    {
        Init();
        bPlayAnim = false;
        if (bPlayHideAnima || UiGroup is null) return;
        bPlayHideAnima = true;
        UiGroup.Alpha = 1;
        Tween.Stop(Uiobj!);
        Tween.ValueTo(Uiobj!, 1, 0, new TweenArgs { Time = 0.2f, OnUpdate = nameof(ValueChange), OnComplete = nameof(HideComplete) });
        for (var i = 0; i < Count; i++)
        {
            var low = Lowered(i);
            for (var j = 2 * i; j <= 2 * i + 1; j++)
            {
                var go = objs[j];
                if (!go.IsAlive()) continue;
                Tween.Stop(go);
                Tween.MoveTo(go, low, Move(fLoopTime, "UpComplete" + i, go));
            }
        }
    }

    /// <summary>
    /// The low point that both directions pass through, fYOffset below the start place: for i = 0
    /// it is 40 - 68 = -28, with X and Z unchanged.
    /// </summary>
    private Vector3 Lowered(int i) => vecArray[i] with { Y = vecArray[i].Y - fYOffset[i] };

    /// <summary>
    /// Completions go to the panel object, where the handlers live, and carry the moved object
    /// because a button and its picture share one handler. A null name makes this the last leg.
    /// </summary>
    private TweenArgs Move(float time, string? complete, GameObject moved) => new()
    {
        Time = time,
        Ease = EaseType.EaseInOutQuint,
        IsLocal = true,
        OnComplete = complete,
        OnCompleteTarget = Uiobj,
        OnCompleteParams = moved,
    };

    public void StartComlete() => bPlayAnim = false;

    public void HideComplete()
    {
        Uiobj?.SetActive(false);
        bPlayHideAnima = false;
    }

    public void DownComplete0(GameObject go) => Settle(go, 0);
    public void DownComplete1(GameObject go) => Settle(go, 1);
    public void DownComplete2(GameObject go) => Settle(go, 2);
    public void UpComplete0(GameObject go) => Rise(go, 0);
    public void UpComplete1(GameObject go) => Rise(go, 1);
    public void UpComplete2(GameObject go) => Rise(go, 2);

    private void Settle(GameObject go, int i)
    {
        if (go.IsAlive()) Tween.MoveTo(go, vOrignalPos[i], Move(fLoopTime, null, go));
    }

    private void Rise(GameObject go, int i)
    {
        if (go.IsAlive()) Tween.MoveTo(go, vecArray[i], Move(fDownTime[i] * 0.5f, null, go));
    }
}
