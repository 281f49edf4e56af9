using LudoTarang.Engine;

namespace Engine.Tests;

internal static class TestHostFactory
{
    public static GameHost Create(out string dir, int seed = 1)
    {
        dir = Path.Combine(Path.GetTempPath(), "lt-engine-" + Guid.NewGuid().ToString("N"));
        return new GameHost(new HostOptions { DataDir = dir, Seed = seed, Clock = new ManualClock() });
    }

    /// <summary>Opens a scene built by the given action and runs one frame so it is live.</summary>
    public static Scene Open(GameHost host, string name, Action<Scene> build)
    {
        host.Scenes.Register(name, build);
        host.Scenes.LoadScene(name);
        host.Step(1f / 60);
        return host.Scenes.Active!;
    }
}

/// <summary>A behaviour that records what happened to it.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Calls = new();
    public int Updates;
    protected override void Start() => Calls.Add("Start");
    protected override void Update() => Updates++;
    protected override void OnDestroy() => Calls.Add("OnDestroy");
    public void Ping() => Calls.Add("Ping@" + Time.time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public void First() => Calls.Add("First");
    public void Second() => Calls.Add("Second");
    public void Tick() => Calls.Add("Tick");
}
