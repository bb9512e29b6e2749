/*
 * Reads and writes a Lua table held by reference, through the stack of the state that owns it.
 * Each operation pushes the table, moves values through the slots above it and pops what is left,
 * so the stack returns to its starting height. The array and entry list are snapshots that do not
 * follow later changes.
 */
namespace Engine.Lua;

/// <summary>A reference to a Lua table. Field access is raw (no metamethods), so it never runs script code.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    private void PushTable()
    {
        // Checked before the push, so a dead reference throws with the stack untouched.
        ObjectDisposedException.ThrowIf(!IsAlive, this);
        Push();
    }

    public object? this[string key]
    {
        get
        {
            var s = State;
            PushTable();
            s.RawGetField(-1, key);
            var v = s.ToObject(-1);
            s.Pop(2);
            return v;
        }
        set
        {
            var s = State;
            PushTable();
            s.Push(value);
            s.RawSetField(-2, key);
            // The raw set has already taken the value off; the table alone remains.
            s.Pop(1);
        }
    }

    public object? this[int index]
    {
        get
        {
            var s = State;
            PushTable();
            s.RawGetI(-1, index);
            var v = s.ToObject(-1);
            s.Pop(2);
            return v;
        }
        set
        {
            var s = State;
            PushTable();
            s.Push(value);
            s.RawSetI(-2, index);
            s.Pop(1);
        }
    }

    /// <summary>The border length (#t).</summary>
    public int Length
    {
        get
        {
            PushTable();
            int n = State.ObjLen(-1);
            State.Pop(1);
            return n;
        }
    }

    /// <summary>The values t[1..#t] in order.</summary>
    public object?[] ToArray()
    {
        var s = State;
        PushTable();
        int n = s.ObjLen(-1);
        var result = new object?[n];
        for (int i = 0; i < n; i++)
        {
            s.RawGetI(-1, i + 1);
            result[i] = s.ToObject(-1);
            s.Pop(1);
        }
        s.Pop(1);
        return result;
    }

    /// <summary>Every key and value, in the table's own order.</summary>
    public List<KeyValuePair<object, object?>> Entries()
    {
        var s = State;
        var result = new List<KeyValuePair<object, object?>>();
        PushTable();
        // An absolute index, because the key and value pushed during the walk would shift a
        // relative one.
        int t = s.Top;
        s.PushNil();
        while (s.Next(t))
        {
            var key = s.ToObject(-2);
            if (key is not null) result.Add(new(key, s.ToObject(-1)));
            // Drops the value but leaves the key, from which the next step continues.
            s.Pop(1);
        }
        // The last step consumed the key and pushed nothing, leaving the table.
        s.Pop(1);
        return result;
    }
}
