using System.Diagnostics;

namespace TestSupport;

/// <summary>How the tests start a .NET program of this repository as a process of its own, which they may kill.</summary>
public static class ChildProcess
{
    /// <summary>"dotnet <paramref name="dll"/> <paramref name="args"/>", standard output redirected.</summary>
    public static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        // A killed runtime cannot remove its debugger and diagnostics pipes from the temporary folder: without them,
        // kill tests run again and again leave nothing behind.
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }
}
