namespace Engine;

/// <summary>A part attached to a <see cref="GameObject"/>. Plain components have no lifecycle; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    /// <summary>The message handlers of this component's class, kept after the first message it received.</summary>
    internal Dictionary<string, Action<Component, object?>>? messageHandlers;

    /// <summary>The last message name looked up and its handler (or none): repeated messages skip the lookup.</summary>
    internal string? lastMessage;
    internal Action<Component, object?>? lastHandler;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => GameObject.Transform;
    public World World => GameObject.World;
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public void SendMessage(string method, object? arg = null) => GameObject.SendMessage(method, arg);
    public void BroadcastMessage(string method, object? arg = null) => GameObject.BroadcastMessage(method, arg);

    /// <summary>Called when the component is copied by <see cref="GameObject.Clone"/>; copies its serialisable state onto <paramref name="target"/>.</summary>
    protected internal virtual void CopyTo(Component target, CloneMap map) => ComponentFields.Copy(this, target, map);

    /// <summary>Called once when the component has joined its object, for components that register with their world.</summary>
    internal virtual void Attached() { }

    /// <summary>Called once when the component is destroyed, for plain components that hold resources.</summary>
    internal virtual void DestroyInternal() { }
}
