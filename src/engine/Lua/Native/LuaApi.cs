/*
 * Binds the C functions of one Lua library to typed function pointers and makes sure the process
 * loads just one such library. Load is the way in: under a lock it returns the instance already
 * made, or checks that the process fits, opens the library with global symbols, and has the
 * private constructor look up each export. The instance is recorded only once all of that has
 * succeeded, so a failed attempt can be repeated. The pointers are raw: stack discipline, valid
 * indices and protection from Lua errors are left to the callers.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Lua;

/// <summary>
/// The Lua 5.1 C API subset that LuaJIT also exports, bound to one loaded library through function pointers,
/// so that both libraries can be used side by side in one process (the tests run both). Calls that neither
/// allocate nor can run a finalizer (which may call back into managed code) skip the GC transition.
/// </summary>
public sealed unsafe class LuaApi
{
    /// <summary>
    /// Pseudo-indices of the Lua 5.1 ABI: they name places that are not stack slots, so pushing and
    /// popping never shifts them.
    /// </summary>
    public const int RegistryIndex = -10000;
    public const int GlobalsIndex = -10002;
    /// <summary>
    /// Passed to lua_pcall as the result count to keep everything the function returns; the caller
    /// then finds the number from the change in stack height.
    /// </summary>
    public const int MultipleResults = -1;

    /// <summary>
    /// Upvalues lie just below the globals index and count from 1: UpvalueIndex(1) is -10002 - 1 =
    /// -10003.
    /// </summary>
    public static int UpvalueIndex(int i) => GlobalsIndex - i;

    public readonly LuaVm Vm;

    /// <summary>
    /// Each signature here is repeated in the constructor's cast and must match the C prototype.
    /// Neither the compiler nor the lookup by name can detect a wrong argument type, which would
    /// corrupt the call at run time.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint> luaL_newstate;
    public readonly delegate* unmanaged[Cdecl]<nint, void> luaL_openlibs;
    public readonly delegate* unmanaged[Cdecl]<nint, void> lua_close;
    /// <summary>
    /// With SuppressGCTransition the thread stays in the runtime's cooperative mode during the
    /// call, so a garbage collection has to wait for it and managed code must not be re-entered.
    /// Add the attribute only to short functions that can do neither harm.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int> lua_gettop;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_settop;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushvalue;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_remove;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_insert;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_replace;
    /// <summary>
    /// Growing the stack allocates, hence the ordinary transition. It returns 0 when the stack
    /// cannot grow, and then nothing more may be pushed.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_checkstack;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_type;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double> lua_tonumber;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_toboolean;
    /// <summary>
    /// Converts a number in its stack slot to a string, which allocates. Used on the key during a
    /// lua_next walk, that would change the key and confuse the walk. The bytes belong to Lua and
    /// last only while the string is reachable there.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*> lua_tolstring;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint> lua_objlen;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*> lua_touserdata;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint> lua_topointer;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void> lua_pushnil;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void> lua_pushnumber;
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, void> lua_pushlstring;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_pushboolean;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void> lua_pushlightuserdata;
    public readonly delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void> lua_pushcclosure;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> lua_createtable;
    public readonly delegate* unmanaged[Cdecl]<nint, nuint, void*> lua_newuserdata;
    /// <summary>
    /// Returns the new thread's state and also leaves the thread on the stack; it must stay
    /// referenced from Lua, or it can be collected while the pointer is still in use.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, nint> lua_newthread;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void> lua_rawget;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void> lua_rawgeti;
    /// <summary>
    /// Unlike the raw reads above, a raw write can add a key and make the table grow, so it keeps
    /// the ordinary transition.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, void> lua_rawset;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> lua_rawseti;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_getmetatable;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> lua_setmetatable;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int> lua_next;
    public readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int> lua_rawequal;
    /// <summary>
    /// Runs script code, which may call back into managed code, so the transition is essential. The
    /// integers are the argument count, the result count and the stack index of an error handler, 0
    /// for none.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int, int> lua_pcall;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, int> lua_gc;
    /// <summary>
    /// The chunk is given by pointer and length and may contain zero bytes, while the last
    /// argument, the chunk name, must be zero-terminated.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int> luaL_loadbuffer;
    /// <summary>
    /// Pops the value and returns an integer key for it in the table at the given index. The value
    /// stays alive until luaL_unref releases that key, after which the same number may be handed
    /// out again.
    /// </summary>
    public readonly delegate* unmanaged[Cdecl]<nint, int, int> luaL_ref;
    public readonly delegate* unmanaged[Cdecl]<nint, int, int, void> luaL_unref;
    public readonly delegate* unmanaged[Cdecl]<nint, int, void> luaL_where;

    /// <summary>The address of lua_error, which never returns: only jumped to by the trampoline.</summary>
    internal readonly nint LuaErrorAddress;

    private LuaApi(LuaVm vm, nint lib)
    {
        Vm = vm;
        // GetExport throws when a name is missing, so an unsuitable library fails here, during
        // loading, and not at the first call of the missing function.
        nint F(string name) => NativeLibrary.GetExport(lib, name);
        luaL_newstate = (delegate* unmanaged[Cdecl]<nint>)F("luaL_newstate");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<nint, void>)F("luaL_openlibs");
        lua_close = (delegate* unmanaged[Cdecl]<nint, void>)F("lua_close");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int>)F("lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_replace");
        lua_checkstack = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_checkstack");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_type");
        lua_tonumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, double>)F("lua_tonumber");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_toboolean");
        lua_tolstring = (delegate* unmanaged[Cdecl]<nint, int, nuint*, byte*>)F("lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nuint>)F("lua_objlen");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void*>)F("lua_touserdata");
        lua_topointer = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, nint>)F("lua_topointer");
        lua_pushnil = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void>)F("lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, double, void>)F("lua_pushnumber");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, void>)F("lua_pushlstring");
        lua_pushboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, void*, void>)F("lua_pushlightuserdata");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int>, int, void>)F("lua_pushcclosure");
        lua_createtable = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl]<nint, nuint, void*>)F("lua_newuserdata");
        lua_newthread = (delegate* unmanaged[Cdecl]<nint, nint>)F("lua_newthread");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, void>)F("lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, void>)F("lua_rawgeti");
        lua_rawset = (delegate* unmanaged[Cdecl]<nint, int, void>)F("lua_rawset");
        lua_rawseti = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("lua_rawseti");
        lua_getmetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_getmetatable");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<nint, int, int>)F("lua_setmetatable");
        lua_next = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int>)F("lua_next");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<nint, int, int, int>)F("lua_rawequal");
        lua_pcall = (delegate* unmanaged[Cdecl]<nint, int, int, int, int>)F("lua_pcall");
        lua_gc = (delegate* unmanaged[Cdecl]<nint, int, int, int>)F("lua_gc");
        luaL_loadbuffer = (delegate* unmanaged[Cdecl]<nint, byte*, nuint, byte*, int>)F("luaL_loadbuffer");
        luaL_ref = (delegate* unmanaged[Cdecl]<nint, int, int>)F("luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<nint, int, int, void>)F("luaL_unref");
        luaL_where = (delegate* unmanaged[Cdecl]<nint, int, void>)F("luaL_where");
        LuaErrorAddress = F("lua_error");
    }

    /// <summary>
    /// Guards the dictionary and the whole load, so two threads asking at once cannot both open a
    /// library.
    /// </summary>
    private static readonly object gate = new();
    private static readonly Dictionary<LuaVm, LuaApi> loaded = [];

    /// <summary>
    /// The API of the process's Lua library, loaded once with global symbol scope so that the system's Lua C
    /// modules (which link against no Lua library) take their Lua symbols from it. A process runs one library:
    /// asking for the other one is an error, since the C modules cannot bind to two.
    /// </summary>
    public static LuaApi Load(LuaVm vm)
    {
        lock (gate)
        {
            if (loaded.TryGetValue(vm, out var api)) return api;
            // The requested library was not found above, so an entry here must belong to the other
            // one.
            if (loaded.Count > 0)
                throw new LuaException($"this process already runs {loaded.Keys.First().Name()}; it cannot also load {vm.Name()}");
            // Looks at the process's memory mappings because LuaJIT may have arrived through the
            // preload list without passing through this method. Off Linux IsMapped reports false,
            // and the check lets the load go on.
            if (vm == LuaVm.Lua51 && LuaProcess.IsMapped(LuaVm.LuaJit))
                throw new LuaException($"{vm.LibraryFile()} cannot run in a process that has LuaJIT loaded ({LuaProcess.PreloadVariable}?): the Lua C modules would call into LuaJIT");
            // Called directly because NativeLibrary.Load has no way to ask for global symbol
            // scope. RTLD_NOW resolves the library's functions at once, so an unresolved one fails
            // here. The handle is never closed, which keeps the function pointers valid.
            var lib = dlopen(vm.LibraryFile(), RTLD_NOW | RTLD_GLOBAL);
            if (lib == 0)
                throw new LuaException($"cannot load the Lua library {vm.LibraryFile()}: {Marshal.PtrToStringUTF8(dlerror())}");
            api = new LuaApi(vm, lib);
            CStandardOutput.BufferByLine();
            // Recorded last: had the constructor thrown, the dictionary would still be empty and a
            // later call would try again.
            loaded[vm] = api;
            return api;
        }
    }

    /// <summary>
    /// The values Linux uses on x86-64; combined they give 0x102.
    /// </summary>
    private const int RTLD_NOW = 0x002;
    private const int RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern nint dlopen([MarshalAs(UnmanagedType.LPUTF8Str)] string file, int mode);

    /// <summary>
    /// Returns a bare pointer because the message belongs to the C library. Declared as a string,
    /// the marshaller would try to free it.
    /// </summary>
    [DllImport("libc", EntryPoint = "dlerror")]
    private static extern nint dlerror();

    /// <summary>
    /// Encodes text for C parameters that expect a zero-terminated string. The length includes the
    /// terminator, so "ab" gives 3 bytes, and a call that takes a length must subtract 1. The array
    /// has to be pinned while native code reads it.
    /// </summary>
    internal static byte[] Utf8Z(string s)
    {
        // The extra byte is the terminator: new arrays are zeroed and the encoder fills only the
        // bytes before it.
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}
