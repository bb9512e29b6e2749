using Quillbase;

/// <summary>A property value of a tile map: one kind and the slot of that kind.</summary>
public class Value
{
    public enum Type
    {
        NONE = 0,
        BYTE = 1,
        INTEGER = 2,
        UNSIGNED = 3,
        FLOAT = 4,
        DOUBLE = 5,
        BOOLEAN = 6,
        STRING = 7,
        VECTOR = 8,
        MAP = 9,
        INT_KEY_MAP = 10,
    }

    private Type type;
    private object? slot;

    /// <summary>The empty value.</summary>
    public Value() => type = Type.NONE;

    public Value(string text)
    {
        type = Type.STRING;
        slot = text;
    }

    public Value(Dictionary<string, Value> map)
    {
        type = Type.MAP;
        slot = map;
    }

    /// <summary>A copy of the kind and the slot; a table is copied, so the copy's entries change on their own.</summary>
    public Value(Value other)
    {
        type = other.type;
        slot = other.slot is Dictionary<string, Value> map ? new Dictionary<string, Value>(map) : other.slot;
    }

    public Type getType() => type;

    public bool isNull() => type == Type.NONE;

    /// <summary>The text of a STRING value, or null for any other kind.</summary>
    public string? asString() => type == Type.STRING ? (string?)slot : null;

    /// <summary>The table of a MAP value; any other kind is logged and gives nothing.</summary>
    public Dictionary<string, Value>? asValueMap()
    {
        if (type == Type.MAP) return (Dictionary<string, Value>?)slot;
        Util.LogError("Value: a " + type + " value is not a map", true);
        return null;
    }

    public override string ToString() => slot?.ToString() ?? "";
}
