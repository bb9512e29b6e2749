using System.Net.Sockets;

namespace Samples.DemoServers;

/// <summary>A demo server cannot listen; the message says which and why, in one line.</summary>
public sealed class ServerStartException(string message) : Exception(message);

/// <summary>All demo servers of one run, started and stopped together.</summary>
public sealed class DemoServerHost : IDisposable
{
    /// <summary>How the demo servers' ready line begins, printed once all of them listen.</summary>
    public const string ReadyLine = "demo servers ready";

    public DemoServerHost(DemoServerOptions options)
    {
        Options = options;
        Events = new EventLog(options.EventsFile);
        Game = new GameServer(options.GamePort, Events, options.Scenario);
        Gateway = new UpdateGateway(options.GatewayPort, options.GatewayDir, Events);
        Http = new HttpServer(options.HttpPort, options.ContentDir, Events, options.RecordsFile);
    }

    public DemoServerOptions Options { get; }
    public EventLog Events { get; }
    public GameServer Game { get; }
    public UpdateGateway Gateway { get; }
    public HttpServer Http { get; }

    /// <summary>Starts every server; when one cannot listen, those started are stopped again.</summary>
    /// <exception cref="ServerStartException">A server cannot listen; the message names its port.</exception>
    public void Start()
    {
        try
        {
            Listen("game server", Options.GamePort, Game.Start);
            Listen("update gateway", Options.GatewayPort, Gateway.Start);
            Listen("HTTP server", Options.HttpPort, Http.Start);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private static void Listen(string server, int port, Action start)
    {
        try
        {
            start();
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            throw new ServerStartException($"port {port} on 127.0.0.1 ({server}) is in use; is another run or program using it?");
        }
        catch (SocketException e)
        {
            throw new ServerStartException($"the {server} cannot listen on 127.0.0.1:{port}: {e.Message}");
        }
    }

    public void Dispose()
    {
        Http.Dispose();
        Gateway.Dispose();
        Game.Dispose();
        Events.Dispose();
    }
}
