using System.Diagnostics;

namespace TestSupport;

/// <summary>How the tests start programs of this repository as processes of their own, which they may kill.</summary>
public static class ChildProcess
{
    /// <summary>"dotnet <paramref name="dll"/> <paramref name="args"/>", standard output redirected.</summary>
    public static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false }.WithoutDiagnostics();
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>
    /// Makes the .NET process of <paramref name="info"/>, and every one it starts, run without the runtime's
    /// debugger and diagnostics pipes: a killed runtime cannot remove them from the temporary folder, so kill
    /// tests run again and again would leave them piling up there.
    /// </summary>
    public static ProcessStartInfo WithoutDiagnostics(this ProcessStartInfo info)
    {
        info.Environment["DOTNET_EnableDiagnostics"] = "0";
        return info;
    }
}
