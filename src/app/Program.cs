using Engine.Lua;
using Quillbase.App;

// First of all, the process is fitted to the Lua library it runs (LuaJIT preloaded so that it can place its
// machine code, liblua5.1 without LuaJIT); this may start the program over with that environment.
try
{
    LuaProcess.Prepare(ClientOptions.Parse(args).Vm);
}
catch (OptionsException)
{
    // Reported by Execute, with the usage.
}
return ClientApp.Execute(args, Console.Out, Console.Error);
