using System.Numerics;
using Engine;

/// <summary>
/// A test component that moves the "_MaskLayer" texture offset of its image's material up to 1 and back to 0,
/// easing by the frame time and snapping within 0.05 of either end, where it turns.
/// </summary>
// Scenes and templates know the component by this lower-case name.
#pragma warning disable CS8981
public sealed class testmask : Behaviour
#pragma warning restore CS8981
{
    public const string OffsetName = "_MaskLayer";
    private const float Snap = 0.05f;

    public Material? obj;
    public Vector2 voffse;
    public float fvalue;
    public bool bAdd = true;

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is not null) obj = image.Material ??= new Material();
        voffse = Vector2.Zero;
    }

    protected override void Update()
    {
        var t = World.Time.DeltaTime;
        if (bAdd)
        {
            fvalue = MathUtil.Lerp(fvalue, 1, t);
            if (1 - fvalue < Snap)
            {
                fvalue = 1;
                bAdd = false;
            }
        }
        else
        {
            fvalue = MathUtil.Lerp(fvalue, 0, t);
            if (fvalue < Snap)
            {
                fvalue = 0;
                bAdd = true;
            }
        }
        obj?.SetTextureOffset(OffsetName, new Vector2(voffse.X, fvalue));
    }
}
