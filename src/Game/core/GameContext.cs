using LudoTarang.Engine;

namespace LudoTarang.Game;

/// <summary>
/// What one game host shares between its screens: deployment values, the shared record, the home
/// panels its subsystems registered, matchmaking. Several hosts in one process (headless clients of
/// a test) each have their own; nothing here is process-wide.
/// </summary>
public sealed class GameContext
{
    private GameContext(GameHost host, ClientConfig config)
    {
        Host = host;
        Config = config;
    }

    public static GameContext Of(GameHost host) => host.Service(() => new GameContext(host, new ClientConfig()));

    /// <summary>Gives a new host its configuration before anything reads the context.</summary>
    public static GameContext Attach(GameHost host, ClientConfig config)
    {
        if (host.HasService<GameContext>()) throw new InvalidOperationException("This host already has its context");
        var made = new GameContext(host, config);
        host.SetService(made);
        return made;
    }

    /// <summary>The context of the host whose frame runs on this thread.</summary>
    public static GameContext Current
        => GameHost.Current is { } host
            ? Of(host)
            : throw new InvalidOperationException("No game host runs a frame on this thread; reach the context through a host (GameContext.Of)");

    public GameHost Host { get; }
    public ClientConfig Config { get; }

    /// <summary>The shared record every screen hands to the next.</summary>
    public GameManager Record { get; } = new();

    /// <summary>Home panels by key, each registered by its own subsystem; the home screen builds them.</summary>
    public Dictionary<string, Func<Node, Node>> Panels { get; } = new();

    /// <summary>The room flow, once a subsystem offers one.</summary>
    public IMatchmaking? Matchmaking { get; set; }

    /// <summary>Raised by matchmaking once a private room exists, with its code (a challenge records it).</summary>
    public event Action<string>? PrivateRoomCreated;

    public void ReportPrivateRoomCreated(string code) => PrivateRoomCreated?.Invoke(code);

    /// <summary>Hands the signed-in player's id to the online manager; the room flow sets it.</summary>
    public Action<string> SetPlayFabId { get; set; } = _ => { };
}

/// <summary>The host's context, reached from a screen through its host.</summary>
public static class GameContextExtensions
{
    extension(GameHost host)
    {
        public GameContext Context => GameContext.Of(host);
        public ClientConfig Config => GameContext.Of(host).Config;
        public GameManager Record => GameContext.Of(host).Record;
    }

    extension(Node node)
    {
        /// <summary>The context of the host whose scene holds this node (builders reach it this way).</summary>
        public GameContext Context => GameContext.Of(node.Host ?? throw new InvalidOperationException($"{node.Name} is in no scene of a host"));
    }
}
