/*
 * Draws a clickable row of underscores across a text. CreateSuperLink stores five numbers, clones
 * the text object once as the underline, and on later calls reuses that clone and refits its
 * length. CloseSuperLink only hides it. A click runs onClickBtn, which sends the numbers of the
 * latest CreateSuperLink.
 */
using Engine;

namespace Quillbase;

/// <summary>
/// Makes a text a link: an underline of underscores as wide as the text, whose click calls <see cref="callback"/>
/// with the link's five parameters.
/// </summary>
public sealed class SuperLinkText : Behaviour
{
    public const string UnderlineName = "Underline";

    public Text? content;
    public Transform? panel;
    public Text? underline;
    public string callback = "";
    public int mParam1, mParam2, mParam3, mParam4, mParam5;

    public void CreateSuperLink(int param1, int param2, int param3, int param4, int param5)
    {
        if (!content.IsAlive()) return;
        (mParam1, mParam2, mParam3, mParam4, mParam5) = (param1, param2, param3, param4, param5);
        if (!underline.IsAlive())
        {
            var copy = content.GameObject.Clone(content.Transform, false);
            copy.Name = UnderlineName;
            // The copy keeps only its text: whatever else the content carries is not the underline's.
            foreach (var c in copy.GetComponents<Component>())
                if (c is not (Engine.Transform or Engine.Text)) copy.World.DestroyImmediate(c);
            // Runs from the last child down, so removing one does not shift the indices still to
            // visit.
            for (var i = copy.Transform.ChildCount - 1; i >= 0; i--) copy.World.DestroyImmediate(copy.Transform.GetChild(i).GameObject);
            underline = copy.GetComponent<Text>()!;
            underline.RaycastTarget = true;
            copy.AddComponent<Button>().OnClick.AddListener(onClickBtn);
        }
        var go = underline.GameObject;
        go.SetActive(true);
        var rt = (RectTransform)go.Transform;
        // Full-stretch anchors with zero size and offset make the underline cover exactly the
        // content's rect.
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        underline.Value = "_";
        var one = underline.PreferredWidth;
        // A content width of 96 over an underscore width of 10 gives 9.6, so 10 underscores; a
        // half such as 8.5 goes to the even 8. An unmeasurable underscore or a very short text
        // still yields one.
        var n = one > 0 ? (int)Math.Round(content.PreferredWidth / one, MidpointRounding.ToEven) : 1;
        underline.Value = new string('_', Math.Max(1, n));
    }

    public void CloseSuperLink()
    {
        if (!content.IsAlive()) return;
        content.Transform.Find(UnderlineName)?.GameObject.SetActive(false);
    }

    public void onClickBtn()
    {
        if (string.IsNullOrEmpty(callback)) return;
        ScriptCallbacks.Call(panel, callback, mParam1, mParam2, mParam3, mParam4, mParam5);
    }
}
