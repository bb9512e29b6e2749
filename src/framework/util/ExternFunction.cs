using Engine;

namespace Quillbase;

/// <summary>Small transform helpers for the world map's draw depth.</summary>
public static class ExternFunction
{
    /// <summary>Sets the z of the world (<paramref name="bWorld"/>) or local position; x and y stay.</summary>
    public static void SetAct(Transform? trans, float value, bool bWorld)
    {
        if (!trans.IsAlive()) return;
        if (bWorld)
        {
            var p = trans.Position;
            trans.Position = p with { Z = value };
        }
        else
        {
            var p = trans.LocalPosition;
            trans.LocalPosition = p with { Z = value };
        }
    }
}
