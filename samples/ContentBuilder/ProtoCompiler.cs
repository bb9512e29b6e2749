using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Samples.ContentBuilder;

/// <summary>
/// Compiles the content's message schema (".proto" files) to a serialized descriptor set with the protoc of
/// the Grpc.Tools package, and wraps it as the "proto_all" script that loads it into the scripts' pb module.
/// </summary>
public static class ProtoCompiler
{
    /// <summary>The descriptor set of every .proto file under <paramref name="folder"/> (imports resolved there); null when there are none.</summary>
    public static byte[]? Compile(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        var files = Directory.EnumerateFiles(folder, "*.proto", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) return null;

        var output = Path.Combine(Path.GetTempPath(), $"content-{Environment.ProcessId}-{Guid.NewGuid():N}.pb");
        var start = new ProcessStartInfo(Protoc())
        {
            WorkingDirectory = folder,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("--proto_path=.");
        start.ArgumentList.Add("--include_imports");
        start.ArgumentList.Add("--descriptor_set_out=" + output);
        foreach (var f in files) start.ArgumentList.Add(f);
        try
        {
            using var p = Process.Start(start) ?? throw new ContentException("protoc did not start");
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new ContentException($"the message schema in {folder} does not compile:\n{stderr.Result.Trim()}");
            return File.ReadAllBytes(output);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new ContentException($"protoc cannot be run ({start.FileName}): {e.Message}", e);
        }
        finally
        {
            File.Delete(output);
        }
    }

    /// <summary>The Lua text of the "proto_all" record: loads the descriptor set into pb and fails loudly when it cannot.</summary>
    public static string ProtoAllScript(byte[] descriptorSet)
    {
        var sb = new StringBuilder();
        sb.Append("-- Written by the content builder: the message schema of the scripts, loaded into pb.\n");
        sb.Append("local schema = table.concat({\n  \"");
        var column = 0;
        foreach (var b in descriptorSet)
        {
            // Decimal escapes are the one binary-safe string form every Lua 5.1 and LuaJIT reads; digits are
            // escaped too, so that no escape runs into a following digit.
            var piece = b is >= 0x20 and < 0x7F && b != '"' && b != '\\' && !(b >= '0' && b <= '9') ? ((char)b).ToString() : "\\" + b.ToString(System.Globalization.CultureInfo.InvariantCulture);
            sb.Append(piece);
            column += piece.Length;
            if (column >= 100)
            {
                sb.Append("\",\n  \"");
                column = 0;
            }
        }
        sb.Append("\",\n})\n");
        sb.Append("assert(require(\"pb\").load(schema), \"proto_all: the message schema does not load\")\n");
        return sb.ToString();
    }

    private static string Protoc()
    {
        var tools = typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GrpcToolsDir")?.Value;
        if (string.IsNullOrEmpty(tools)) throw new ContentException("the builder was compiled without the Grpc.Tools package, which holds protoc");
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        var arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.Arm64 => "arm64",
            Architecture.X86 => "x86",
            var a => throw new ContentException($"Grpc.Tools has no protoc for {a}"),
        };
        var path = Path.Combine(tools, "tools", $"{os}_{arch}", OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        if (!File.Exists(path)) throw new ContentException($"protoc is missing at {path}");
        if (!OperatingSystem.IsWindows())
        {
            // NuGet may unpack it without the execute bit, which Grpc.Tools' own build targets would set.
            var mode = File.GetUnixFileMode(path);
            if ((mode & UnixFileMode.UserExecute) == 0)
                File.SetUnixFileMode(path, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        }
        return path;
    }
}
