/// <summary>
/// One value that is stored only when it differs from the held one (by equality; null against a value counts
/// as different). A store made while the change handler of another store is running is ignored.
/// </summary>
public sealed class MyProperty<T>
{
    private readonly Action<T>? changed;
    private T value;
    private bool storing;

    public MyProperty(T value, Action<T>? changed = null)
    {
        this.value = value;
        this.changed = changed;
    }

    public T Value
    {
        get => value;
        set => Set(value);
    }

    /// <summary>Stores <paramref name="newValue"/>; true when it was stored.</summary>
    public bool Set(T newValue)
    {
        if (storing || EqualityComparer<T>.Default.Equals(value, newValue)) return false;
        storing = true;
        try
        {
            value = newValue;
            changed?.Invoke(newValue);
        }
        finally { storing = false; }
        return true;
    }
}
