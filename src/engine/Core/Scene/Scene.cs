/*
 * Keeps the parentless transforms of a world and answers lookups by name, path, tag and component
 * type, starting from them. The root list is shared state: Transform edits it directly when it
 * changes parent, reorders siblings, takes over another transform's place or is detached for
 * destruction. Nothing is indexed, so a name or tag lookup walks the hierarchy depth first in
 * sibling order, and its cost grows with the objects visited.
 */
namespace Engine;

/// <summary>The root list of a world's objects, in sibling order, and the global lookups.</summary>
public sealed class Scene
{
    internal readonly List<Transform> roots = new();

    public IReadOnlyList<Transform> Roots => roots;

    internal void AddRoot(GameObject go) => roots.Add(go.Transform);
    internal void RemoveRoot(GameObject go) => roots.Remove(go.Transform);

    /// <summary>An active object by plain name anywhere, or by slash path starting at a root name.</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // Leading slashes go first, so "/Player" has no slash left and is searched as a plain name
        // at any depth, not just among the roots.
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = path[..slash];
            foreach (var r in roots)
            {
                if (r.destroyed || r.GameObject.Name != rootName || !r.GameObject.ActiveInHierarchy) continue;
                // Roots may share a name: when this one has no active match for the rest of the
                // path, the next root of that name is tried.
                var t = r.Find(path[(slash + 1)..]);
                if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var r in roots)
        {
            var found = FindByName(r, path);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Tests a parent before its children. An inactive object ends the descent, because its
    /// descendants are inactive in the hierarchy too.
    /// </summary>
    private static GameObject? FindByName(Transform t, string name)
    {
        if (t.destroyed || !t.GameObject.ActiveInHierarchy) return null;
        if (t.GameObject.Name == name) return t.GameObject;
        foreach (var c in t.children)
        {
            var found = FindByName(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in Walk(activeOnly: true))
            if (go.Tag == tag) return go;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) => Walk(activeOnly: true).Where(g => g.Tag == tag).ToArray();

    /// <summary>Every object in hierarchy order (depth first, siblings in order).</summary>
    public IEnumerable<GameObject> Walk(bool activeOnly)
    {
        var stack = new Stack<Transform>();
        // Pushed last to first so that the first root is popped first; the same reversal below
        // keeps children in sibling order.
        for (var i = roots.Count - 1; i >= 0; i--) stack.Push(roots[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.destroyed || (activeOnly && !t.GameObject.ActiveInHierarchy)) continue;
            yield return t.GameObject;
            // Runs only when the caller asks for the next object, so children added to this one in
            // the meantime are visited.
            for (var i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    /// <summary>Every behaviour of kind T on active objects, in hierarchy order.</summary>
    public T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) r.GameObject.CollectInChildren(list, includeInactive: false);
        return list.ToArray();
    }

    internal T[] FindObjectsOfTypeIncludingInactive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in roots.ToArray()) r.GameObject.CollectInChildren(list, includeInactive: true);
        return list.ToArray();
    }
}
