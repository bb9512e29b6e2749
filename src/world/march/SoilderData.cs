using Engine;

namespace Quillbase;

/// <summary>A fighter of a battle: its kind, its animator and the state index it attacks in.</summary>
public sealed class SoilderData
{
    public AnimaType type;
    public Animator? anima;
    public AnimaDir nDir;
}
