/*
 * Accepts loopback connections and pairs each with a new socket to the target port, then runs two
 * copy loops per pair, one for each direction. Both sockets of a pair sit in one shared list,
 * which a cut resets and empties, while silencing moves them to a set that the copy loops consult
 * before each send. Code that needs both locks takes the list's first and the set's second.
 */
using System.Net;
using System.Net.Sockets;

namespace LudoTarang.RoomService.Tests;

/// <summary>A loopback relay in front of the service whose connections can be cut mid-stream, as a lost network would.</summary>
internal sealed class TcpCutter : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int targetPort;
    private readonly List<Socket> open = [];
    /// <summary>
    /// Guarded by its own lock. Sockets stay here until disposal, which resets them.
    /// </summary>
    private readonly HashSet<Socket> silenced = [];
    private readonly CancellationTokenSource stop = new();

    public TcpCutter(Uri target)
    {
        targetPort = target.Port;
        listener.Start();
        // Port 0 lets the system choose, so the real port is known once the listener has started.
        // The target's path is kept, so clients change nothing but the port.
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{target.AbsolutePath}";
        _ = AcceptLoop();
    }

    public string Url { get; }

    /// <summary>Resets every relayed connection; new ones are accepted again.</summary>
    public void CutAll()
    {
        lock (open)
        {
            foreach (var socket in open)
            {
                Reset(socket);
            }
            open.Clear();
        }
    }

    /// <summary>Existing connections stay open but carry nothing more either way, as on a network that silently stops.</summary>
    public void SilenceAll()
    {
        lock (open)
        {
            lock (silenced)
            {
                silenced.UnionWith(open);
            }
            open.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        CutAll();
        lock (silenced)
        {
            foreach (var socket in silenced)
            {
                Reset(socket);
            }
        }
        await Task.CompletedTask;
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var client = await listener.AcceptSocketAsync(stop.Token);
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(IPAddress.Loopback, targetPort);
                lock (open)
                {
                    open.Add(client);
                    open.Add(server);
                }
                _ = Pipe(client, server, silenced);
                _ = Pipe(server, client, silenced);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
    }

    private static async Task Pipe(Socket from, Socket to, HashSet<Socket> silenced)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                var n = await from.ReceiveAsync(buffer);
                if (n == 0)
                {
                    break;
                }
                bool drop;
                lock (silenced)
                {
                    // Data is still read and then discarded, so the sender sees a working
                    // connection instead of a full send buffer.
                    drop = silenced.Contains(from) || silenced.Contains(to);
                }
                if (!drop)
                {
                    await to.SendAsync(buffer.AsMemory(0, n));
                }
            }
        }
        catch (Exception)
        {
        }
        lock (silenced)
        {
            if (silenced.Contains(from) || silenced.Contains(to))
            {
                // A silent network passes on no close either.
                return;
            }
        }
        // The end of one direction ends both: resetting the two sockets also makes the opposite
        // loop's receive fail and finish.
        Reset(to);
        Reset(from);
    }

    private static void Reset(Socket socket)
    {
        try
        {
            // Lingering for zero seconds makes Close send a reset rather than an orderly end of
            // stream, so the peer sees an abrupt failure.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
