using System.Net;
using System.Net.Sockets;

namespace Game.Tests.Online;

/// <summary>A loopback relay in front of a service; while down it resets every connection, as a lost network would, and while held it delays what goes to the service.</summary>
internal sealed class CuttableRelay : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly List<Socket> _open = new();
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _down;

    public CuttableRelay(string targetUrl)
    {
        var target = new Uri(targetUrl);
        _targetPort = target.Port;
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{target.AbsolutePath}";
        _ = AcceptLoop();
    }

    public string Url { get; }

    /// <summary>Resets every open connection and refuses new ones until <see cref="Restore"/>.</summary>
    public void Cut()
    {
        _down = true;
        lock (_open)
        {
            foreach (var s in _open) Reset(s);
            _open.Clear();
        }
    }

    public void Restore() => _down = false;

    private volatile TaskCompletionSource _flowing = Flowing();

    private static TaskCompletionSource Flowing()
    {
        var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        open.SetResult();
        return open;
    }

    /// <summary>A line gone slow: what is sent towards the service waits, connections stay up, until <see cref="Release"/>.</summary>
    public void Hold() => _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release() => _flowing.TrySetResult();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Cut();
    }

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptSocketAsync(_stop.Token);
                if (_down) { Reset(client); continue; }
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try { await server.ConnectAsync(IPAddress.Loopback, _targetPort); }
                catch (SocketException) { Reset(client); continue; }
                lock (_open)
                {
                    _open.Add(client);
                    _open.Add(server);
                }
                _ = Pipe(client, server, upstream: true);
                _ = Pipe(server, client, upstream: false);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
    }

    private async Task Pipe(Socket from, Socket to, bool upstream)
    {
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int n = await from.ReceiveAsync(buffer);
                if (n == 0) break;
                if (upstream) await _flowing.Task;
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
        catch (SocketException)
        {
            // The peer reset it first; the accept loop must live on.
            socket.Close();
        }
    }
}
