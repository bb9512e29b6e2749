using System.Numerics;
using System.Text;
using Engine;

/// <summary>Scene paths, pointer anchoring and the animation-state tables that soldier, worker and battle animations play.</summary>
public partial class MathScr
{
    /// <summary>Shared by every <see cref="GetPath"/> call, which is therefore not re-entrant.</summary>
    private static readonly StringBuilder pathBuilder = new();

    // State hashes indexed by the drawn direction 0..4 (up, left-up, left, left-down, down); empty until
    // InitAnimaHash runs. The scripts may read and replace them.
    public static int[] RunAnimaArray = Array.Empty<int>();
    public static int[] AtkAnimaArray = Array.Empty<int>();
    public static int[] DieAnimaArray = Array.Empty<int>();
    public static int[] FadeAnimaArray = Array.Empty<int>();
    public static int[] IdleAnimaArray = Array.Empty<int>();
    public static int[] ActAnimaArray = Array.Empty<int>();
    public static int[] WorkAnimaArray = Array.Empty<int>();
    public static int[] BackAnimaArray = Array.Empty<int>();

    private static readonly string[] DirectionNames = { "Up", "LeftUp", "Left", "LeftDown", "Down" };

    /// <summary>
    /// The object names joined by "/" from the nearest object whose name contains "panel" (that object included)
    /// down to <paramref name="t"/>, or from the root when there is none; the root's own name is never tested.
    /// </summary>
    public static string GetPath(Transform t, out string panelName)
    {
        panelName = "default";
        pathBuilder.Clear().Append(t.Name);
        for (var node = t; node.Parent is { } parent; node = parent)
        {
            if (node.Name.Contains("panel", StringComparison.Ordinal))
            {
                panelName = node.Name;
                break;
            }
            pathBuilder.Insert(0, '/').Insert(0, parent.Name);
        }
        return pathBuilder.ToString();
    }

    /// <summary>Anchors the rectangle at the pointer's fraction of the screen and moves it to <paramref name="point"/>.</summary>
    public static void CaculateAnchors(RectTransform rect, Vector3 point)
    {
        var input = rect.World.Input;
        var anchor = input.PointerPosition / new Vector2(input.ScreenWidth, input.ScreenHeight);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Position = point;
    }

    /// <summary>Hashes the "Base Layer." state names once, so animations play states by integer.</summary>
    public static void InitAnimaHash()
    {
        RunAnimaArray = StateHashes("");
        AtkAnimaArray = StateHashes("Atk");
        DieAnimaArray = StateHashes("Die");
        FadeAnimaArray = StateHashes("Fade");
        IdleAnimaArray = StateHashes("Idle");
        ActAnimaArray = StateHashes("Act");
        WorkAnimaArray = StateHashes("Work");
        BackAnimaArray = StateHashes("GoBack");
    }

    private static int[] StateHashes(string kind) =>
        Array.ConvertAll(DirectionNames, d => AnimatorController.StringToHash(AnimatorController.DefaultLayer + "." + kind + d));
}
