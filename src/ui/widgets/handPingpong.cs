using Engine;

namespace Quillbase;

/// <summary>A pointing hand that travels 75 units right and down from its parent's origin and back every 1.25 s.</summary>
public sealed class handPingpong : Behaviour
{
    private float time;

    protected override void Update()
    {
        time += World.Time.DeltaTime;
        var p = 75 - MathF.Abs(time * 120 % 150 - 75);
        Transform.LocalPosition = new System.Numerics.Vector3(p, -p, 0);
    }
}
