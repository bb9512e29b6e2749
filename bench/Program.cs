using BenchmarkDotNet.Running;
using Engine.Lua;

// LuaJIT preloaded, as the client has it; the benchmark processes started from here inherit it.
LuaProcess.Prepare(LuaVm.LuaJit);

// Every benchmark class of this assembly; pick with --filter, e.g. --filter '*FrameLoop*'.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
