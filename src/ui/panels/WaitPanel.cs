using System.Collections;
using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// The wait indicator the scripts show while they wait for the server, with a time-out that calls back into the
/// scripts, and the spinning reconnect indicator of the network reconnect loop.
/// </summary>
public sealed class WaitPanel : Behaviour
{
    public const string WaitPath = "Wait";
    public const string SpinnerPath = "Reconnect/bg";
    private const string ShowUIName = "ShowUI";

    private GameObject? WaitParentObj;
    private GameObject? ReconnectWait;

    // Disarmed until the first ShowWait: a new panel whose first use is the reconnect indicator keeps it shown.
    private bool bShowUI;
    private float fWait;
    private float fWaitStartTime;
    private float fWaitShowTime;
    private string panel_name = "";
    private string tm_out_callback = "";
    private int param1, param2, param3, param4, param5;

    /// <summary>Finds the wait part and the spinner again (the template has both; either may be missing).</summary>
    public void InitData()
    {
        WaitParentObj = Util.Child(GameObject, WaitPath);
        ReconnectWait = Util.Child(GameObject, SpinnerPath);
    }

    /// <summary>Shows the panel in front with the reconnect part spinning, the wait part hidden.</summary>
    public void ShowReconnectWait()
    {
        InitData();
        var spinner = ReconnectWait;
        if (spinner is null) return;
        GameObject.SetActive(true);
        WaitParentObj?.SetActive(false);
        Transform.SetAsLastSibling();
        Tween.Stop(spinner);
        spinner.Transform.Parent?.GameObject.SetActive(true);
        spinner.Transform.LocalRotation = Quaternion.Identity;
        Tween.RotateBy(spinner, new Vector3(0, 0, -180), new TweenArgs
        {
            Time = 1f,
            Ease = EaseType.Linear,
            LoopType = LoopType.Loop,
            IsLocal = true,
        });
    }

    /// <summary>Stops the spinner and hides the reconnect part and the whole panel, a wait included.</summary>
    public void HideReconectWait()
    {
        InitData();
        var spinner = ReconnectWait;
        if (spinner is null) return;
        Tween.Stop(spinner);
        spinner.Transform.Parent?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    /// <summary>
    /// Shows the panel in front; its wait part appears after <paramref name="bWaitShowTime"/> seconds. When
    /// <paramref name="bShowWait"/> is set, once more than <paramref name="fWaitTime"/> seconds have passed the
    /// callback <paramref name="_tmout_callback"/> (of the table <paramref name="_panel_name"/>, or global) gets the
    /// five integers and the panel hides. <paramref name="strinfo"/> is not shown.
    /// </summary>
    public void ShowWait(string? strinfo, bool bShowWait, float fWaitTime, string? _tmout_callback, float bWaitShowTime, string? _panel_name,
        int _param1, int _param2, int _param3, int _param4, int _param5)
    {
        InitData();
        Transform.SetAsLastSibling();
        GameObject.SetActive(true);
        fWait = fWaitTime;
        fWaitStartTime = World.Time.Time;
        fWaitShowTime = bWaitShowTime;
        tm_out_callback = _tmout_callback ?? "";
        panel_name = _panel_name ?? "";
        param1 = _param1;
        param2 = _param2;
        param3 = _param3;
        param4 = _param4;
        param5 = _param5;
        bShowUI = bShowWait;
        StartRoutine(ShowUI(fWaitShowTime), ShowUIName);
    }

    private IEnumerator ShowUI(float delay)
    {
        WaitParentObj?.SetActive(false);
        yield return Wait.Seconds(delay);
        WaitParentObj?.SetActive(true);
    }

    /// <summary>Hides everything, stops the pending show of the wait part and forgets the time-out and its callback.</summary>
    public void Hide()
    {
        HideReconectWait();
        StopRoutine(ShowUIName);
        GameObject.SetActive(false);
        bShowUI = false;
        param1 = param2 = param3 = param4 = param5 = 0;
        panel_name = "";
        tm_out_callback = "";
    }

    protected override void Update()
    {
        if (!bShowUI || World.Time.Time - fWaitStartTime <= fWait) return;
        TimeOut();
        Hide();
    }

    /// <summary>The time-out callback; a missing function is skipped, and the panel hides either way.</summary>
    private void TimeOut()
    {
        if (string.IsNullOrEmpty(tm_out_callback)) return;
        if (!string.IsNullOrEmpty(panel_name)) Util.CallMethod(panel_name, tm_out_callback, param1, param2, param3, param4, param5);
        else Util.CallGlobalMethod(tm_out_callback, param1, param2, param3, param4, param5);
    }
}
