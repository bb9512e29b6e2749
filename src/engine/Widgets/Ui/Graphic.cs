using System.Numerics;

namespace Engine;

/// <summary>
/// Base of everything a canvas draws: colour, material, and whether the pointer can hit it. Drawn in
/// hierarchy order (later siblings on top) under its canvas.
/// </summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer routing can hit this graphic.</summary>
    [SerializeField] public bool RaycastTarget { get; set; } = true;

    [SerializeField] public Material? Material { get; set; }

    /// <summary>The rect of this object; a plain transform is promoted when a graphic is added to it.</summary>
    public RectTransform RectTransform => GameObject.Transform as RectTransform ?? GameObject.PromoteToRect();

    /// <summary>The nearest canvas up the hierarchy, or none.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>Whether it is drawn: enabled on an active object, with a non-zero inherited alpha.</summary>
    public bool IsDrawn => IsActiveAndEnabled && CanvasGroup.InheritedAlpha(Transform) > 0;

    /// <summary>The colour to draw with: own colour with the alpha of the canvas groups above multiplied in.</summary>
    public Color DrawColor => Color with { A = Color.A * CanvasGroup.InheritedAlpha(Transform) };

    /// <summary>The texture the triangles of <see cref="PopulateMesh"/> sample; null draws them in plain colour.</summary>
    public virtual Texture2D? MainTexture => Material?.MainTexture;

    /// <summary>The local area its drawing covers, for leaving it out when it lies outside the view: its rect.</summary>
    public virtual Rect DrawBounds => RectTransform.Rect;

    /// <summary>Whether a point in this object's local rect space hits it; subclasses may refine the shape.</summary>
    public virtual bool HitTest(Vector2 localPoint) => RectTransform.Rect.Contains(localPoint);

    /// <summary>
    /// Appends the triangles to draw, in local rect space (three vertices per triangle). Graphics that draw
    /// themselves otherwise (text) append nothing.
    /// </summary>
    public virtual void PopulateMesh(List<UiVertex> triangles) { }

    /// <summary>Sets the alpha of the colour, keeping the rest.</summary>
    public void SetAlpha(float alpha) => Color = Color with { A = alpha };
}

/// <summary>A vertex of a UI triangle: local position, texture coordinate (0..1, v up) and colour.</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv, Color Color);
