namespace Samples.DemoServers;

/// <summary>All demo servers of one run, started and stopped together.</summary>
public sealed class DemoServerHost : IDisposable
{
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

    public void Start()
    {
        Game.Start();
        Gateway.Start();
        Http.Start();
    }

    public void Dispose()
    {
        Http.Dispose();
        Gateway.Dispose();
        Game.Dispose();
        Events.Dispose();
    }
}
