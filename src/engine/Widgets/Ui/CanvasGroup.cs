namespace Engine;

/// <summary>The alpha group: opacity, interactivity and pointer blocking of an object and everything under it.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alpha = 1f;

    /// <summary>Opacity 0..1 multiplied into every graphic below; NaN counts as 0.</summary>
    [SerializeField]
    public float Alpha
    {
        get => alpha;
        set => alpha = MathUtil.Clamp01(value);
    }

    [SerializeField] public bool Interactable { get; set; } = true;
    [SerializeField] public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one do not apply to its subtree.</summary>
    [SerializeField] public bool IgnoreParentGroups { get; set; }

    /// <summary>Product of the alphas of the enabled groups on <paramref name="t"/> and above.</summary>
    public static float InheritedAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            var comps = p.GameObject.components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && !g.destroyed && g.Enabled)
                {
                    a *= g.alpha;
                    stop |= g.IgnoreParentGroups;
                }
            }
            if (stop || a == 0) break;
        }
        return a;
    }

    /// <summary>False when an enabled group on <paramref name="t"/> or above is not interactable.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, static g => g.Interactable);

    /// <summary>False when an enabled group on <paramref name="t"/> or above lets pointers through.</summary>
    public static bool AllowsRaycasts(Transform t) => Walk(t, static g => g.BlocksRaycasts);

    private static bool Walk(Transform t, Func<CanvasGroup, bool> test)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            var comps = p.GameObject.components;
            var stop = false;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || g.destroyed || !g.Enabled) continue;
                if (!test(g)) return false;
                stop |= g.IgnoreParentGroups;
            }
            if (stop) break;
        }
        return true;
    }
}
