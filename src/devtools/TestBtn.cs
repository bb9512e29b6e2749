using System.Numerics;
using Engine;
using Quillbase;

/// <summary>A test component that finds the press-animated button on its object; its scales and times are the button's kind of settings, read by nothing.</summary>
public sealed class TestBtn : Behaviour
{
    public Vector3 vSmallScale = new(0.95f, 0.95f, 0.95f);
    public Vector3 vBigScale = new(1.05f, 1.05f, 1.05f);
    public float fDownTime = 0.15f;
    public float fUPTime = 0.15f;
    public float fRecoveTime = 0.15f;
    public bool ToSet;

    private UIButton? scr;

    /// <summary>The button found when the object started.</summary>
    public UIButton? Button => scr;

    protected override void Start() => scr = GetComponent<UIButton>();
}
