/*
 * Stores an object's placement relative to its parent and derives world values on demand by
 * climbing the parent chain; no world value is cached, so reading one costs more the deeper the
 * object sits. Each link has two ends, the child's parent field and an entry in the parent's child
 * list, or in the scene's root list when there is no parent. The methods that relink must change
 * both together. SetParent also has Lifecycle recompute activity, which can run behaviour hooks
 * before it returns.
 */
using System.Numerics;

namespace Engine;

/// <summary>Position, rotation and scale of an object relative to its parent, and the parent/child links.</summary>
public class Transform : Component
{
    internal readonly List<Transform> children = new();
    private Transform? parent;
    /// <summary>
    /// RectTransform uses only Z of this field and derives X and Y from its anchors, so read
    /// placement through LocalPosition.
    /// </summary>
    protected Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public IReadOnlyList<Transform> Children => children;
    public Transform Root { get { var t = this; while (t.parent is not null) t = t.parent; return t; } }

    public Transform GetChild(int index) => children[index];

    // ---- local values ----

    public virtual Vector3 LocalPosition { get => localPosition; set => localPosition = value; }

    /// <summary>
    /// Normalized because products of rotations drift from unit length, and the matrix conversion
    /// expects a unit quaternion.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }

    /// <summary>Euler angles in degrees, applied z, then x, then y.</summary>
    public Vector3 LocalEulerAngles { get => MathUtil.ToEuler(localRotation); set => localRotation = MathUtil.FromEuler(value); }

    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    // ---- matrices and world values ----

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world, in row-vector convention (<c>Vector3.Transform(p, m)</c>).</summary>
    public Matrix4x4 LocalToWorldMatrix => parent is null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => parent is null ? LocalPosition : Vector3.Transform(LocalPosition, parent.LocalToWorldMatrix);
        // Goes through the virtual LocalPosition, so on a RectTransform a world move ends up in
        // AnchoredPosition.
        set => LocalPosition = parent is null ? value : Vector3.Transform(value, parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        // The right-hand factor applies first: local rotation, then the parent's. The setter
        // cancels the parent by multiplying its inverse on the left.
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles { get => MathUtil.ToEuler(Rotation); set => Rotation = MathUtil.FromEuler(value); }

    /// <summary>The world scale, ignoring skew.</summary>
    public Vector3 LossyScale => parent is null ? localScale : localScale * parent.LossyScale;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    /// <summary>
    /// Directions take the rotation alone, so scale and translation leave their length untouched,
    /// unlike points.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public Vector3 Right => TransformDirection(Vector3.UnitX);
    public Vector3 Up => TransformDirection(Vector3.UnitY);
    public Vector3 Forward => TransformDirection(Vector3.UnitZ);

    public void Translate(Vector3 delta) => Position += delta;
    /// <summary>
    /// Multiplying on the right turns about the object's own axes, whereas Translate moves along
    /// world axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    // ---- hierarchy ----

    /// <summary>Moves this transform under <paramref name="newParent"/> (null: the scene root) as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // Naming the current parent again changes nothing, so the transform keeps its sibling
        // index instead of moving last.
        if (newParent == parent || destroyed) return;
        // Checked before any link changes, so a throw leaves the hierarchy intact. A cycle would
        // keep Root and the world getters from ever ending.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        // Read before relinking, since these getters climb through the old parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        if (parent is null) World.Scene.RemoveRoot(GameObject);
        else parent.children.Remove(this);
        parent = newParent;
        if (parent is null) World.Scene.AddRoot(GameObject);
        else parent.children.Add(this);
        OnParentChanged();

        if (worldPositionStays)
        {
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent whose world scale is 4 becomes a local scale of
            // 0.5.
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Position = wp;
        }
        // Comes after relinking because the refresh reads the new parent; moving under an inactive
        // one disables the subtree's behaviours here.
        World.Lifecycle.RefreshActivity(GameObject);
    }

    /// <summary>The first parent of a new object, which keeps its local placement.</summary>
    internal void JoinAtCreation(Transform newParent)
    {
        // Leaves the root list and activity alone, so the transform must not already be listed as
        // a root.
        parent = newParent;
        newParent.children.Add(this);
        OnParentChanged();
    }

    /// <summary>
    /// A parent flattened to zero on an axis gives a local scale of 0 there rather than infinity or
    /// NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Hook for rect transforms, whose placement depends on the parent's rect.</summary>
    protected virtual void OnParentChanged() { }

    private List<Transform> Siblings => parent?.children ?? World.Scene.roots;

    /// <summary>
    /// A linear search, giving -1 once the transform has been detached for destruction.
    /// </summary>
    public int GetSiblingIndex() => Siblings.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        // Lists put their rows in place every rebuild: a row already there costs no search.
        if (index >= 0 && index < list.Count && list[index] == this) return;
        list.Remove(this);
        // The index counts positions after the removal: moving A to 1 in A, B, C gives B, A, C.
        // The clamp turns int.MaxValue into the last place and a negative index into the first.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a slash path of child names ("Viewport/Content/Map"); names may hold blanks and parentheses.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            // Takes the first live child of that name, active or not, and does not back up: if a
            // later part is missing below it, a twin sibling is not tried.
            Transform? next = null;
            foreach (var c in current.children)
                if (!c.destroyed && part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            current = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself; ancestors at any distance
        // match.
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    internal void AdoptFrom(Transform old)
    {
        parent = old.parent;
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        children.AddRange(old.children);
        // The old transform keeps its own links, so it must be discarded afterwards.
        foreach (var c in children) c.parent = this;
        var list = parent?.children ?? World.Scene.roots;
        var i = list.IndexOf(old);
        // Replaced in place, which preserves the sibling index.
        if (i >= 0) list[i] = this;
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent is null) World.Scene.RemoveRoot(GameObject);
        else parent.children.Remove(this);
        // Only the upward link is cut; the children still point here.
        parent = null;
    }

    protected internal override void CopyTo(Component target, CloneMap map)
    {
        var t = (Transform)target;
        // Writes the fields directly, as a RectTransform's LocalPosition setter would also alter
        // its anchored position. Links are not copied; ObjectCloner builds those itself.
        t.localPosition = localPosition;
        t.localRotation = localRotation;
        t.localScale = localScale;
    }
}
