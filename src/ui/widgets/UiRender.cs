using Engine;

namespace Quillbase;

/// <summary>Gives the renderer of its object a fixed drawing order: the render queue of its shared material, on the first frame.</summary>
public sealed class UiRender : Behaviour
{
    public int nQueue = 1000;
    public Renderer? render;

    protected override void Start()
    {
        render = GetComponent<Renderer>();
        if (render?.Material is { } material) material.RenderQueue = nQueue;
    }
}
