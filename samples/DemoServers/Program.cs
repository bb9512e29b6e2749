using System.Runtime.InteropServices;
using Samples.DemoServers;

DemoServerOptions options;
try
{
    options = DemoServerOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"demo-servers: {e.Message}");
    Console.Error.WriteLine("usage: demo-servers [--game-port N] [--gateway-port N] [--http-port N] [--content DIR] [--gateway DIR] [--events FILE] [--records FILE] [--tour] [--new-player] [--guide-step N]  (port 0: any free port)");
    return 2;
}

using var host = new DemoServerHost(options);
try
{
    host.Start();
}
catch (ServerStartException e)
{
    Console.Error.WriteLine($"demo-servers: {e.Message}");
    return 1;
}

using var done = new ManualResetEventSlim();
// Ctrl+C or a stop from scripts/run (SIGTERM) ends the wait: the servers close and the process ends as after any
// normal return, leaving nothing of the runtime's behind in the temporary folder.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
using var stop = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; done.Set(); });
// scripts/run waits for this line: it says that these servers, not some other program, hold the ports.
Console.WriteLine($"{DemoServerHost.ReadyLine} on 127.0.0.1: game {host.Game.Port}, gateway {host.Gateway.Port}, http {host.Http.Port}");
done.Wait();
return 0;
