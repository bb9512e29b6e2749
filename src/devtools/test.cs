using System.Numerics;
using Engine;

/// <summary>A test component: when started, shifts the "Culling" texture of its image's material to (0, 0.5).</summary>
// Scenes and templates know the component by this lower-case name.
#pragma warning disable CS8981
public sealed class test : Behaviour
#pragma warning restore CS8981
{
    public const string OffsetName = "Culling";

    protected override void Start()
    {
        var image = GetComponent<Image>();
        if (image is null) return;
        (image.Material ??= new Material()).SetTextureOffset(OffsetName, new Vector2(0, 0.5f));
    }
}
