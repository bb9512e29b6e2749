using System.Globalization;

namespace Samples.ContentBuilder;

/// <summary>A command line the builder cannot use; its message is shown as one line.</summary>
public sealed class BuildOptionsException(string message) : Exception(message);

/// <summary>Where the builder reads and writes, and where the demo servers listen (the scripts are told).</summary>
public sealed class BuildOptions
{
    public const string Usage =
        "usage: ContentBuilder --repo ROOT [--source DIR] [--out DIR] [--server-out DIR] [--host ADDRESS] [--game-port N] [--gateway-port N] [--http-port N] [--debug-tools] [--signing-key FILE]";

    /// <summary>The repository root; the defaults of the folders below are relative to it.</summary>
    public string Repo { get; private set; } = "";
    /// <summary>The content sources, laid out like samples/content.</summary>
    public string Source { get; private set; } = "";
    /// <summary>The application folder: "DataFolder/DataFile.db" and the built-in resources.</summary>
    public string Out { get; private set; } = "";
    /// <summary>The demo servers' folders: "content" (served over HTTP) and "gateway".</summary>
    public string ServerOut { get; private set; } = "";
    public string Host { get; private set; } = "127.0.0.1";
    public int GamePort { get; private set; } = 2016;
    public int GatewayPort { get; private set; } = 7890;
    public int HttpPort { get; private set; } = 8081;
    /// <summary>Adds the content's development tools (its "debug" folder) to the built-in resources.</summary>
    public bool DebugTools { get; private set; }
    /// <summary>
    /// The private key that signs the bundles, kept outside the application folder and made on first use: by default
    /// "quillbase/content-signing-key.pem" in the user's configuration folder.
    /// </summary>
    public string SigningKey { get; private set; } = "";

    public static BuildOptions Parse(IReadOnlyList<string> args)
    {
        var o = new BuildOptions();
        string? source = null, output = null, serverOut = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new BuildOptionsException($"option {name} needs a value");
            int Port()
            {
                var v = Value();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536
                    ? p : throw new BuildOptionsException($"{name} takes a port number, not '{v}'");
            }
            switch (name)
            {
                case "--repo": o.Repo = Path.GetFullPath(Value()); break;
                case "--source": source = Value(); break;
                case "--out": output = Value(); break;
                case "--server-out": serverOut = Value(); break;
                case "--host":
                    o.Host = Value();
                    if (!System.Net.IPAddress.TryParse(o.Host, out _)) throw new BuildOptionsException($"--host takes a numeric IP address, not '{o.Host}'");
                    break;
                case "--game-port": o.GamePort = Port(); break;
                case "--gateway-port": o.GatewayPort = Port(); break;
                case "--http-port": o.HttpPort = Port(); break;
                case "--debug-tools": o.DebugTools = true; break;
                case "--signing-key": o.SigningKey = Path.GetFullPath(Value()); break;
                default: throw new BuildOptionsException($"unknown option '{name}'");
            }
        }
        if (o.Repo.Length == 0) throw new BuildOptionsException("--repo is required");
        o.Source = Path.GetFullPath(source ?? Path.Combine(o.Repo, "samples", "content"));
        o.Out = Path.GetFullPath(output ?? Path.Combine(o.Repo, "build", "app"));
        o.ServerOut = Path.GetFullPath(serverOut ?? Path.Combine(o.Repo, "build", "server"));
        if (o.SigningKey.Length == 0) o.SigningKey = DefaultSigningKey();
        if (IsWithin(o.SigningKey, o.Out))
            throw new BuildOptionsException($"the signing key {o.SigningKey} lies in the application folder, which ships its public half only");
        return o;
    }

    private static string DefaultSigningKey()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config)) config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "quillbase", "content-signing-key.pem");
    }

    private static bool IsWithin(string path, string folder) =>
        path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
