using System.Collections;
using System.Numerics;

namespace LudoTarang.Engine;

public sealed class FrameTime
{
    public float deltaTime { get; internal set; }
    public double time { get; internal set; }
    public long frameCount { get; internal set; }
}

public sealed class HostOptions
{
    public required string DataDir { get; init; }
    public int? Seed { get; init; }
    public IClock? Clock { get; init; }
    public IPlatform? Platform { get; init; }
    public ISoundPlayer? Sound { get; init; }
    public Vector2 CanvasSize { get; init; } = new(540, 960);
    /// <summary>Frame length for manual-clock runs.</summary>
    public float FixedStep { get; init; } = 1f / 60f;
    /// <summary>Longest frame a real clock may report, so a stall does not teleport animations.</summary>
    public float MaxDelta { get; init; } = 0.1f;
    /// <summary>
    /// Hears every exception thrown by game code the frame runs (Start, Update, scheduled calls,
    /// routines, tweens, queued callbacks, listeners, scene builders). Default: log it and go on.
    /// </summary>
    public Action<HostError>? OnError { get; init; }
}

/// <summary>An exception game code threw inside a frame, and which part of the frame ran it.</summary>
public sealed record HostError(string Source, Exception Exception)
{
    public override string ToString() => $"{Source} failed: {Exception}";
}

/// <summary>
/// The frame loop and everything a game runs on: time, scenes, behaviours, scheduled calls,
/// routines, tweens, input, settings, randomness, sound, the device. Has no drawing; a desktop
/// host draws after each frame, a headless one does not.
/// </summary>
public sealed class GameHost : IDisposable
{
    // Set only while this thread runs a host's frame (or its disposal), so code that reaches the
    // host through a static name outside one fails instead of finding another host.
    [ThreadStatic] private static GameHost? _current;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Node> _pendingDestroy = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly Scene _persistentScene;
    private readonly Action<HostError> _onError;
    private double _lastClock;

    public GameHost(HostOptions options)
    {
        Options = options;
        Clock = options.Clock ?? new ManualClock();
        CanvasSize = options.CanvasSize;
        Random = new GameRandom(options.Seed);
        Platform = options.Platform ?? new HeadlessPlatform();
        Sound = options.Sound ?? new SilentSound();
        Prefs = new KeyValueStore(options.DataDir);
        _onError = options.OnError ?? (e => Log.Error(e.ToString()));
        Scheduler = new Scheduler(() => Time.time, Report);
        Routines = new RoutineRunner(() => Time.time, Report);
        Tweens = new TweenRunner(Report);
        Input = new InputSystem(this);
        Scenes = new SceneManager(this);
        _persistentScene = new Scene(this, "DontDestroyOnLoad");
        _lastClock = Clock.Now;
    }

    /// <summary>The host whose frame is running on this thread; null outside a frame.</summary>
    public static GameHost? Current => _current;

    public HostOptions Options { get; }
    public IClock Clock { get; }
    public FrameTime Time { get; } = new();
    public GameRandom Random { get; }
    public IPlatform Platform { get; }
    public ISoundPlayer Sound { get; set; }
    public KeyValueStore Prefs { get; }
    public Scheduler Scheduler { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }
    public InputSystem Input { get; }
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public Vector2 CanvasSize { get; }
    public Color ClearColor { get; set; } = new(18, 22, 48);
    /// <summary>Objects that outlive scene changes (managers); not drawn.</summary>
    public Node Persistent => _persistentScene.Root;
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public event Action? FrameEnded;

    /// <summary>Hands an exception game code threw to the host's error handler.</summary>
    public void Report(string source, Exception exception) => _onError(new HostError(source, exception));

    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>One object per host of a type (the shared record, the online manager).</summary>
    public T Service<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }

    public void SetService<T>(T value) where T : class => _services[typeof(T)] = value;
    public bool HasService<T>() => _services.ContainsKey(typeof(T));

    public void DontDestroyOnLoad(Node node)
    {
        Persistent.AddChild(node);
        RegisterTree(node);
    }

    public T? FindObjectOfType<T>() where T : class
        => Scenes.Active?.FindObjectOfType<T>() ?? Persistent.GetInChildren<T>(includeInactive: true);

    /// <summary>A routine that belongs to the host itself (scripts, start-up), not to a screen.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(null, body);

    /// <summary>Manual clock: runs frames of the fixed step until the given game time has passed.</summary>
    public void Advance(double seconds)
    {
        if (Clock is not ManualClock) throw new InvalidOperationException("Advance needs a manual clock");
        double target = Time.time + seconds;
        while (Time.time + 1e-9 < target && !QuitRequested)
            Step(Options.FixedStep);
    }

    /// <summary>Advances a manual clock by dt and runs one frame.</summary>
    public void Step(float dt)
    {
        if (Clock is ManualClock m) m.Advance(dt);
        Frame();
    }

    /// <summary>Runs one frame with the time the clock has moved since the last one.</summary>
    public void Frame()
    {
        // Written out rather than through AsCurrent: no delegate to allocate every frame.
        var outer = _current;
        _current = this;
        try { RunFrame(); }
        finally { _current = outer; }
    }

    private void AsCurrent(Action run)
    {
        var outer = _current;
        _current = this;
        try { run(); }
        finally { _current = outer; }
    }

    private void RunFrame()
    {
        double now = Clock.Now;
        float dt = (float)Math.Min(now - _lastClock, Clock is ManualClock ? double.MaxValue : Options.MaxDelta);
        _lastClock = now;
        Time.deltaTime = Math.Max(0, dt);
        Time.time += Time.deltaTime;
        Time.frameCount++;

        if (Scenes.Pending != null && Scenes.Active == null) Scenes.ApplyPending();
        MainThread.Drain(Report);
        Input.Process();
        StartPending();
        UpdateBehaviours();
        Scheduler.Tick();
        Routines.Tick();
        Tweens.Tick(Time.deltaTime);
        EndOfFrame();
    }

    /// <summary>Runs the queued completions now, between frames, as a frame would (a fast run waiting on answers).</summary>
    public void DrainQueued() => AsCurrent(() => MainThread.Drain(Report));

    internal void Register(Behaviour b)
    {
        if (b.Registered) return;
        b.Registered = true;
        _pendingStart.Add(b);
    }

    internal void RegisterTree(Node n)
    {
        foreach (var c in n.Components)
            if (c is Behaviour b) Register(b);
        foreach (var child in n.Children) RegisterTree(child);
    }

    internal void DeferDestroy(Node n) => _pendingDestroy.Add(n);

    private void StartPending()
    {
        for (int pass = 0; pass < 8 && _pendingStart.Count > 0; pass++)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) { _pendingStart.Add(b); continue; }
                b.Started = true;
                _behaviours.Add(b);
                try { b.CallStart(); }
                catch (Exception e) { Report($"{b.GetType().Name}.Start", e); }
            }
            if (_pendingStart.All(p => !p.IsActiveAndEnabled)) break;
        }
    }

    private void UpdateBehaviours()
    {
        int n = _behaviours.Count;
        for (int i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (b.IsDestroyed || !b.IsActiveAndEnabled) continue;
            try { b.CallUpdate(); }
            catch (Exception e) { Report($"{b.GetType().Name}.Update", e); }
        }
    }

    private void EndOfFrame()
    {
        if (_pendingDestroy.Count > 0)
        {
            var list = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var n in list) n.DestroyNow();
        }
        if (Scenes.Pending != null) Scenes.ApplyPending();
        _behaviours.RemoveAll(b => b.IsDestroyed);
        _pendingStart.RemoveAll(b => b.IsDestroyed);
        if (Prefs.IsDirty) Prefs.Save();
        FrameEnded?.Invoke();
    }

    public int BehaviourCount => _behaviours.Count;

    public void Dispose() => AsCurrent(() =>
    {
        Scenes.Active?.Root.DestroyNow();
        Persistent.DestroyNow();
        if (Prefs.IsDirty) Prefs.Save();
    });
}
