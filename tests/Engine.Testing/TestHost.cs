namespace LudoTarang.Engine.Testing;

/// <summary>
/// A headless host for tests: manual clock, a temporary data folder unless one is given, and every
/// exception game code throws inside a frame collected. Disposing it throws them, so a test whose
/// Update, routine or callback failed fails too, even when the screen carried on.
/// </summary>
public sealed class TestHost : IDisposable
{
    private readonly List<HostError> _errors = new();
    private readonly bool _ownsDir;
    private bool _disposed;

    public TestHost(string? dataDir = null, int? seed = 1, IPlatform? platform = null, IClock? clock = null, float fixedStep = 1f / 60f)
    {
        _ownsDir = dataDir == null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "lt-test-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions
        {
            DataDir = DataDir,
            Seed = seed,
            Clock = clock ?? new ManualClock(),
            Platform = platform,
            FixedStep = fixedStep,
            OnError = Collect,
        });
    }

    public GameHost Host { get; }
    public string DataDir { get; }

    public static implicit operator GameHost(TestHost test) => test.Host;

    public IReadOnlyList<HostError> Errors { get { lock (_errors) return _errors.ToArray(); } }

    /// <summary>Hands over the errors so far, for a test that provokes one on purpose.</summary>
    public IReadOnlyList<HostError> TakeErrors()
    {
        lock (_errors)
        {
            var taken = _errors.ToArray();
            _errors.Clear();
            return taken;
        }
    }

    public void ThrowIfErrors()
    {
        var errors = TakeErrors();
        if (errors.Count == 0) return;
        throw new HostErrorsException(errors);
    }

    private void Collect(HostError e)
    {
        Log.Error(e.ToString());
        lock (_errors) _errors.Add(e);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Host.Dispose(); }
        finally
        {
            if (_ownsDir) try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            ThrowIfErrors();
        }
    }
}

public sealed class HostErrorsException(IReadOnlyList<HostError> errors)
    : Exception($"game code failed {errors.Count} time(s) during the test:\n" + string.Join("\n", errors))
{
    public IReadOnlyList<HostError> Errors { get; } = errors;
}
