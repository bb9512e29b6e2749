using System.Net;
using System.Net.Sockets;

namespace Samples.DemoServers;

/// <summary>
/// A TCP server on 127.0.0.1 that serves each connection on its own task; disposing it stops listening and
/// drops every open connection, as a server going down does.
/// </summary>
public abstract class LoopbackTcpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly List<TcpClient> clients = new();
    private Task? acceptLoop;

    protected LoopbackTcpServer(int port) => listener = new TcpListener(IPAddress.Loopback, port);

    protected CancellationTokenSource Stop { get; } = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Start()
    {
        listener.Start();
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>Serves one connection until it ends; the connection is closed afterwards.</summary>
    protected abstract Task Serve(NetworkStream stream, CancellationToken stop);

    private async Task AcceptLoop()
    {
        while (!Stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(Stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            lock (clients) clients.Add(client);
            _ = Task.Run(() => Run(client));
        }
    }

    private async Task Run(TcpClient client)
    {
        try
        {
            await Serve(client.GetStream(), Stop.Token);
        }
        catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // The client went away or the server is stopping; the connection ends.
        }
        finally
        {
            lock (clients) clients.Remove(client);
            client.Dispose();
        }
    }

    public void Dispose()
    {
        Stop.Cancel();
        listener.Stop();
        lock (clients)
        {
            foreach (var c in clients) c.Dispose();
            clients.Clear();
        }
        try { acceptLoop?.Wait(TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        GC.SuppressFinalize(this);
    }
}
