namespace Engine;

/// <summary>Base of what draws in the world: the enabled flag, the material and the sorting among renderers.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] public Material? Material { get; set; }

    /// <summary>Draw order among renderers of the same render queue: higher on top.</summary>
    [SerializeField] public int SortingOrder { get; set; }

    /// <summary>Whether it is drawn at all (a disabled renderer keeps its state).</summary>
    public bool IsVisible => IsActiveAndEnabled;
}

/// <summary>A sprite drawn at its object's transform, tinted and optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    [SerializeField] public Sprite? Sprite { get; set; }
    [SerializeField] public Color Color { get; set; } = Color.White;
    [SerializeField] public bool FlipX { get; set; }
    [SerializeField] public bool FlipY { get; set; }

    public void SetAlpha(float alpha) => Color = Color with { A = alpha };
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] public Mesh? Mesh { get; set; }
}

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh => GetComponent<MeshFilter>()?.Mesh;
}
