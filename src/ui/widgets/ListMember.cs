using Engine;

namespace Quillbase;

/// <summary>A row animated by a <see cref="ListAnima"/>: takes the fade value into its own alpha group.</summary>
public sealed class ListMember : Behaviour
{
    private CanvasGroup? Scr;
    private bool looked;

    public void OnAlphaChange(float fValue)
    {
        if (!looked)
        {
            Scr = GetComponent<CanvasGroup>();
            looked = true;
        }
        if (Scr is not null) Scr.Alpha = fValue;
    }
}
