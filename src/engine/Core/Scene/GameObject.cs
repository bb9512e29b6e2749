namespace Engine;

/// <summary>A named object of the scene graph: tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> components = new();

    /// <summary>Counts changes of <see cref="components"/>, so that callers may keep what they found on the object.</summary>
    internal int componentsVersion;
    private bool activeSelf = true;
    internal bool activeInHierarchy;

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; private set; }

    /// <summary>
    /// Creates an object at the scene root, or under <paramref name="parent"/>. A rect object carries a
    /// <see cref="RectTransform"/>; one made inactive wakes none of the behaviours added to it until switched on.
    /// </summary>
    public GameObject(World world, string name = "GameObject", bool rect = false, Transform? parent = null, bool active = true)
    {
        World = world;
        Name = name;
        Transform = rect ? new RectTransform() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        activeSelf = active;
        // Straight under its parent: an object made with one was never a root, and has no hooks to run yet.
        if (parent is null) world.Scene.AddRoot(this);
        else Transform.JoinAtCreation(parent);
        activeInHierarchy = active && (parent?.GameObject.activeInHierarchy ?? true);
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy && !destroyed;

    /// <summary>Switches the object's own active flag; hierarchy activity of the subtree follows.</summary>
    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        World.Lifecycle.RefreshActivity(this);
    }

    internal void SetActiveSelfSilently(bool value) => activeSelf = value;

    /// <summary>Replaces the plain transform by a rect transform (templates that declare a rect).</summary>
    internal RectTransform PromoteToRect()
    {
        if (Transform is RectTransform rt) return rt;
        var old = Transform;
        rt = new RectTransform();
        rt.Attach(this);
        rt.AdoptFrom(old);
        components[0] = rt;
        componentsVersion++;
        Transform = rt;
        return rt;
    }

    public bool CompareTag(string tag) => Tag == tag;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component, bool wake = true)
    {
        if (destroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        components.Add(component);
        componentsVersion++;
        component.Attached();
        if (wake && component is Behaviour b && ActiveInHierarchy) World.Lifecycle.Activate(b);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        return list.ToArray();
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>First component of kind T on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (!c.destroyed && c is T t) list.Add(t);
        foreach (var child in Transform.children)
            child.GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- messages ----

    /// <summary>Calls the method named <paramref name="method"/> on every component of this object that declares it.</summary>
    public void SendMessage(string method, object? arg = null)
    {
        if (!ActiveInHierarchy) return;
        // Index loop: a receiver may add components while the message is delivered.
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.destroyed) MessageTable.Deliver(c, method, arg);
        }
    }

    /// <summary>Sends the message to this object and every active descendant.</summary>
    public void BroadcastMessage(string method, object? arg = null)
    {
        if (!ActiveInHierarchy) return;
        SendMessage(method, arg);
        var kids = Transform.children;
        for (var i = 0; i < kids.Count; i++) kids[i].GameObject.BroadcastMessage(method, arg);
    }

    // ---- lookups ----

    /// <summary>Finds an active object by name or by slash path from a root ("GUIRoot/Canvas1/GuiCamera1").</summary>
    public static GameObject? Find(World world, string nameOrPath) => world.Scene.Find(nameOrPath);

    public static GameObject? FindWithTag(World world, string tag) => world.Scene.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(World world, string tag) => world.Scene.FindAllWithTag(tag);

    // ---- copies and destruction ----

    /// <summary>Copies this object with its subtree and components, under <paramref name="parent"/> (or the root).</summary>
    public GameObject Clone(Transform? parent = null, bool worldPositionStays = false) => ObjectCloner.Clone(this, parent, worldPositionStays);

    public override string ToString() => Name;
}
