using Engine;
using Engine.Lua;

namespace Quillbase;

/// <summary>
/// A script function that native code calls every frame, without arguments and without allocating: looked up once
/// per Lua state (again at most once a second while the scripts do not define it) and then called directly. A
/// missing function does nothing; a failing one is logged with its traceback.
/// </summary>
public sealed class ScriptCall
{
    private readonly string dottedName;
    private LuaManager? host;
    private LuaState? state;
    private LuaFunction? function;
    private float nextLookup;

    public ScriptCall(string module, string name) => dottedName = module + "." + name;

    public void Invoke(World world)
    {
        if (!host.IsAlive()) host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (host is not { Enabled: true, lua: { IsDisposed: false } s }) return;
        if (!ReferenceEquals(s, state))
        {
            state = s;
            function = null;
            nextLookup = 0;
        }
        if (function is null)
        {
            var now = world.Time.Time;
            if (now < nextLookup) return;
            function = s.GetFunction(dottedName);
            if (function is null)
            {
                nextLookup = now + 1;
                return;
            }
        }
        try { function.Invoke(); }
        catch (LuaException e) { Util.LogError(e.FullText, true); }
    }
}
