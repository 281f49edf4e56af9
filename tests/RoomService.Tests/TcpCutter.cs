using System.Net;
using System.Net.Sockets;

namespace LudoTarang.RoomService.Tests;

/// <summary>A loopback relay in front of the service whose connections can be cut mid-stream, as a lost network would.</summary>
internal sealed class TcpCutter : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int targetPort;
    private readonly List<Socket> open = [];
    private readonly CancellationTokenSource stop = new();

    public TcpCutter(Uri target)
    {
        targetPort = target.Port;
        listener.Start();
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

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        CutAll();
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
                _ = Pipe(client, server);
                _ = Pipe(server, client);
            }
        }
        catch (Exception) when (stop.IsCancellationRequested)
        {
        }
    }

    private static async Task Pipe(Socket from, Socket to)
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
                await to.SendAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception)
        {
        }
        Reset(to);
        Reset(from);
    }

    private static void Reset(Socket socket)
    {
        try
        {
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
