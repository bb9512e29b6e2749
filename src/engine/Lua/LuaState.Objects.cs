namespace Engine.Lua;

/// <summary>
/// Native objects as userdata. A userdata holds a slot of the state's object table; the same native object
/// pushes as the same userdata while the script holds it. A collected userdata frees its slot; a destroyed
/// engine object is dropped at <see cref="Collect"/> and reads as nil from then on.
/// </summary>
public sealed unsafe partial class LuaState
{
    private const int UserdataMagic = 0x0B1EC7ED;
    private static readonly object DestroyedObject = new();

    private object?[] objects = new object?[64];
    private int objectCount = 1; // slot 0 is never used
    private readonly Stack<int> freeSlots = new();
    private readonly Dictionary<object, int> slotOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> metatableOf = [];
    private readonly Dictionary<Type, int> enumValuesOf = [];
    private int cacheRef, genericMetatableRef;
    // What the last walk for destroyed engine objects saw (see CollectDestroyedObjects).
    private long seenDestructions = -1;
    private bool destroyedPushed;

    private void InitObjects()
    {
        // Weak-valued cache slot → userdata, so an object pushed twice is the same userdata.
        NewTable();
        NewTable(0, 1);
        Push("v");
        RawSetField(-2, "__mode");
        Api.lua_setmetatable(L, -2);
        cacheRef = Api.luaL_ref(L, LuaApi.RegistryIndex);

        NewTable(0, 2);
        PushSafeFunction(ReleaseSlot);
        RawSetField(-2, "__gc");
        PushFunction(ObjectToString, 1);
        RawSetField(-2, "__tostring");
        genericMetatableRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
    }

    private int ObjectToString(LuaState lua)
    {
        var o = TryGetSlot(1, out int slot) ? SlotObject(slot) : null;
        Push(o is null ? "destroyed object" : o is Enum e ? e.ToString() : o.ToString() ?? o.GetType().Name);
        return 1;
    }

    private int ReleaseSlot(LuaState lua)
    {
        if (!TryGetSlot(1, out int slot)) return 0;
        var o = objects[slot];
        if (o is not null && slotOf.TryGetValue(o, out int held) && held == slot) slotOf.Remove(o);
        objects[slot] = null;
        freeSlots.Push(slot);
        return 0;
    }

    private int AllocSlot(object o)
    {
        int slot;
        if (freeSlots.Count > 0) slot = freeSlots.Pop();
        else
        {
            if (objectCount == objects.Length) Array.Resize(ref objects, objects.Length * 2);
            slot = objectCount++;
        }
        objects[slot] = o;
        return slot;
    }

    /// <summary>True when the value at <paramref name="index"/> is a userdata made by this binding.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal bool TryGetSlot(int index, out int slot)
    {
        if (index > 0 && layout is { } s)
        {
            var u = (int*)s.Userdata(L, index);
            // Our userdata are 8 bytes: the mark, then the slot.
            slot = u is not null && u[0] == UserdataMagic ? u[1] : 0;
            return slot != 0;
        }
        int* p = (int*)Api.lua_touserdata(L, index);
        if (p is null || Api.lua_type(L, index) != (int)LuaType.Userdata || Api.lua_objlen(L, index) != 8 || p[0] != UserdataMagic)
        {
            slot = 0;
            return false;
        }
        slot = p[1];
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal object? SlotObject(int slot)
    {
        var o = slot > 0 && slot < objectCount ? objects[slot] : null;
        return ReferenceEquals(o, DestroyedObject) ? null : o;
    }

    /// <summary>The native object of the userdata at <paramref name="index"/>, or null (not ours, destroyed, or not a userdata).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public object? ToNative(int index) => TryGetSlot(index, out int slot) ? SlotObject(slot) : null;

    /// <summary>Pushes a native object as userdata with the metatable of its registered class (or a plain one).</summary>
    public void PushObject(object o)
    {
        var type = o.GetType();
        bool cached = !type.IsValueType;
        if (cached && slotOf.TryGetValue(o, out int existing))
        {
            Api.lua_rawgeti(L, LuaApi.RegistryIndex, cacheRef);
            Api.lua_rawgeti(L, -1, existing);
            if (Api.lua_type(L, -1) == (int)LuaType.Userdata)
            {
                Api.lua_remove(L, -2);
                return;
            }
            Pop(2);
            // The old userdata awaits its finalizer, which frees its own slot: this one gets a new slot.
        }
        if (o is EngineObject { IsDestroyed: true }) destroyedPushed = true;
        int slot = AllocSlot(o);
        NewUserdata(slot);
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, MetatableFor(type));
        Api.lua_setmetatable(L, -2);
        if (!cached) return;
        slotOf[o] = slot;
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, cacheRef);
        Api.lua_pushvalue(L, -2);
        Api.lua_rawseti(L, -2, slot);
        Pop(1);
    }

    private void NewUserdata(int slot)
    {
        int* p = (int*)Api.lua_newuserdata(L, 8);
        p[0] = UserdataMagic;
        p[1] = slot;
    }

    private int MetatableFor(Type type)
    {
        if (metatableOf.TryGetValue(type, out int mt)) return mt;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (metatableOf.TryGetValue(t, out mt) && !t.IsEnum)
            {
                metatableOf[type] = mt;
                return mt;
            }
        return genericMetatableRef;
    }

    private void CollectDestroyedObjects()
    {
        // Each frame calls this: the table is walked only when an engine object was destroyed since the last walk,
        // or one already destroyed was pushed.
        var destructions = EngineObject.Destructions;
        if (destructions == seenDestructions && !destroyedPushed) return;
        seenDestructions = destructions;
        destroyedPushed = false;
        for (int i = 1; i < objectCount; i++)
        {
            if (objects[i] is EngineObject { IsDestroyed: true } eo)
            {
                objects[i] = DestroyedObject;
                slotOf.Remove(eo);
            }
        }
    }

    /// <summary>How many native objects the scripts hold (for tests and diagnostics).</summary>
    public int HeldObjectCount => slotOf.Count;

    // ---- enums ---------------------------------------------------------------------------------------------

    /// <summary>Pushes an enum value as its own userdata (distinct from numbers; one userdata per value).</summary>
    public void PushEnum(Enum value)
    {
        var type = value.GetType();
        if (!enumValuesOf.TryGetValue(type, out int valuesRef)) valuesRef = CreateEnumType(type);
        Api.lua_rawgeti(L, LuaApi.RegistryIndex, valuesRef);
        double key = Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture);
        Push(key);
        Api.lua_rawget(L, -2);
        if (Api.lua_type(L, -1) != (int)LuaType.Userdata)
        {
            Pop(1);
            NewUserdata(AllocSlot(value));
            Api.lua_rawgeti(L, LuaApi.RegistryIndex, metatableOf[type]);
            Api.lua_setmetatable(L, -2);
            Push(key);
            Api.lua_pushvalue(L, -2);
            Api.lua_rawset(L, -4);
        }
        Api.lua_remove(L, -2);
    }

    private int CreateEnumType(Type type)
    {
        NewTable();
        int valuesRef = Api.luaL_ref(L, LuaApi.RegistryIndex);
        enumValuesOf[type] = valuesRef;
        NewTable(0, 3);
        PushFunction(ObjectToString, 1);
        RawSetField(-2, "__tostring");
        NewTable(0, 1);
        PushFunction(EnumToInt, 1);
        RawSetField(-2, "ToInt");
        RawSetField(-2, "__index");
        metatableOf[type] = Api.luaL_ref(L, LuaApi.RegistryIndex);
        return valuesRef;
    }

    private int EnumToInt(LuaState lua)
    {
        if (ToNative(1) is not Enum e) throw TypeError(1, "ToInt", "enum");
        Push(Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
        return 1;
    }

    /// <summary>The enum value of type <typeparamref name="TEnum"/> at <paramref name="index"/>, or null.</summary>
    public TEnum? ToEnum<TEnum>(int index) where TEnum : struct, Enum =>
        ToNative(index) is TEnum e ? e : null;
}
