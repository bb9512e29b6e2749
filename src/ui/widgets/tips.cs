using System.Numerics;
using Engine;

namespace Quillbase;

/// <summary>
/// A toast queue: each message flies in from <see cref="startPos"/> to <see cref="endPos"/> while its toast grows,
/// stays <see cref="showTime"/> seconds of unscaled time, shrinks and is hidden; the next one follows. The speeds
/// are steps per frame.
/// </summary>
// The scripts and templates know the component by this lower-case name.
#pragma warning disable CS8981
public sealed class tips : Behaviour
#pragma warning restore CS8981
{
    /// <summary>One queued toast.</summary>
    public sealed class TipsMessage
    {
        public string title = "";
        public string content = "";
    }

    private readonly Queue<TipsMessage> messageQue = new();
    private readonly Queue<TipsMessage> recoveryQue = new();
    private bool bLock;
    private bool bPlay;
    private bool bClose;
    public Text? TitleText;
    public Text? ContentText;
    public Transform? Tips;
    private float curTime;
    public Vector3 startPos;
    public Vector3 endPos;
    public Vector3 scaleMax;
    public Vector3 scaleMin;
    public float moveSpd = 1;
    public float scaleSpd = 1;
    public float closeSpd = 1;
    public float showTime = 1;

    /// <summary>A toast is on screen.</summary>
    public bool IsShowing => bLock;

    /// <summary>Toasts waiting their turn.</summary>
    public int Waiting => messageQue.Count;

    /// <summary>Queues a toast.</summary>
    public void Set(string? title, string? content)
    {
        var m = recoveryQue.Count > 0 ? recoveryQue.Dequeue() : new TipsMessage();
        m.title = title ?? "";
        m.content = content ?? "";
        messageQue.Enqueue(m);
    }

    protected override void Update()
    {
        if (!bLock && messageQue.Count > 0)
        {
            var m = messageQue.Dequeue();
            if (TitleText is not null) TitleText.Value = m.title;
            if (ContentText is not null) ContentText.Value = m.content;
            recoveryQue.Enqueue(m);
            bLock = bPlay = true;
            Transform.LocalPosition = startPos;
            if (Tips is not null)
            {
                Tips.LocalScale = scaleMin;
                Tips.GameObject.SetActive(true);
            }
        }
        if (bPlay)
        {
            Transform.LocalPosition = MathUtil.MoveTowards(Transform.LocalPosition, endPos, moveSpd);
            if (Tips is not null) Tips.LocalScale = MathUtil.MoveTowards(Tips.LocalScale, scaleMax, scaleSpd);
            if (Transform.LocalPosition == endPos)
            {
                if (Tips is not null) Tips.LocalScale = scaleMax;
                bPlay = false;
                bClose = true;
                curTime = 0;
            }
        }
        if (!bClose) return;
        if (curTime < showTime)
        {
            curTime += World.Time.UnscaledDeltaTime;
            return;
        }
        var scale = Tips?.LocalScale ?? scaleMin;
        scale = MathUtil.MoveTowards(scale, scaleMin, closeSpd);
        if (Tips is not null) Tips.LocalScale = scale;
        if (scale.Y > scaleMin.Y) return;
        if (Tips is not null)
        {
            Tips.LocalScale = scaleMin;
            Tips.GameObject.SetActive(false);
        }
        bClose = bLock = false;
    }
}
