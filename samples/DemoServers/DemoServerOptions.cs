/*
 * Turns the command line into the settings that DemoServerHost hands to its servers. Parse starts
 * from the defaults and walks the arguments once, so an omitted option keeps its default and a
 * repeated one takes its last value. An unknown name, or a missing or malformed value, ends
 * parsing with an ArgumentException and no options object.
 */
using System.Globalization;

namespace Samples.DemoServers;

/// <summary>Ports and folders of the demo servers; the defaults are the ones the sample content uses, 0 takes any free port.</summary>
public sealed class DemoServerOptions
{
    public int GamePort { get; set; } = 2016;
    public int GatewayPort { get; set; } = 7890;
    public int HttpPort { get; set; } = 8081;
    /// <summary>Folder served over HTTP; holds "android/AB/&lt;folder&gt;/&lt;file&gt;".</summary>
    public string ContentDir { get; set; } = "build/server/content";
    /// <summary>Folder of the files the update gateway answers with.</summary>
    public string GatewayDir { get; set; } = "build/server/gateway";
    /// <summary>
    /// When null, EventLog opens no file and keeps the events in memory only.
    /// </summary>
    public string? EventsFile { get; set; }
    public string? RecordsFile { get; set; }
    /// <summary>The scenario the game server tells the client of in the player's record.</summary>
    public Scenario Scenario { get; } = new();

    public static DemoServerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DemoServerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Advances the loop's own index, so the value is not read again as an option: with
            // "--http-port 9000" at index 0, this moves to 1 and the loop continues at 2.
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"option {name} needs a value");
            int Port()
            {
                var v = Value();
                // NumberStyles.None admits digits only, so "-1", "+80" and " 80" are refused; 0
                // and 65535 are the accepted ends of the range.
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and < 65536
                    ? p : throw new ArgumentException($"{name} takes a port number, not '{v}'");
            }
            switch (name)
            {
                case "--game-port": o.GamePort = Port(); break;
                case "--gateway-port": o.GatewayPort = Port(); break;
                case "--http-port": o.HttpPort = Port(); break;
                case "--content": o.ContentDir = Value(); break;
                case "--gateway": o.GatewayDir = Value(); break;
                case "--events": o.EventsFile = Value(); break;
                case "--records": o.RecordsFile = Value(); break;
                case "--tour": o.Scenario.Tour = true; break;
                case "--new-player": o.Scenario.NewPlayer = true; break;
                case "--guide-step":
                    var step = Value();
                    o.Scenario.GuideStep = int.TryParse(step, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new ArgumentException($"--guide-step takes a tutorial step number from 1, not '{step}'");
                    break;
                default: throw new ArgumentException($"unknown option '{name}'");
            }
        }
        return o;
    }
}
