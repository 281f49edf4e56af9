using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Game.Ludo.Rules;

namespace Game.Tests.Ludo.Screen;

/// <summary>A headless host with a manual clock and the real match scene opened offline.</summary>
internal sealed class LudoScreenFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly string Dir;

    public LudoScreenFixture(int seed = 1, bool autoplay = false, DiceMode? dice = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "lt-ludo-" + Guid.NewGuid().ToString("N"));
        Host = new GameHost(new HostOptions { DataDir = Dir, Seed = seed, Clock = new ManualClock() });
        LudoScenes.Register(Host);
        Host.Scenes.Register("Home", _ => { });
        var settings = LudoLaunch.Settings(Host);
        settings.Autoplay = autoplay;
        settings.Dice = dice;
    }

    public GameManager Gm => GameManager.Instance;
    public GameGUIController Gui => Host.Scenes.Active!.FindObjectOfType<GameGUIController>()!;
    public LudoGameController Ludo => Host.Scenes.Active!.FindObjectOfType<LudoGameController>()!;
    public LudoMatch Match => Gui.Match!;

    public void Open(int seats = 2, LudoVariant variant = LudoVariant.Classic, LudoRuleSet mode = LudoRuleSet.Classic, bool snakes = false)
    {
        Host.MakeCurrent();
        LudoLaunch.PlayOffline(seats, variant, mode, snakes);
        Host.Step(1f / 60);
        Host.Step(1f / 60);
    }

    public void Run(double seconds, float step = 1f / 30)
    {
        double end = Host.Time.time + seconds;
        while (Host.Time.time < end) Host.Step(step);
    }

    /// <summary>Runs until the condition holds; false if it never did within the game time given.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds, float step = 1f / 30)
    {
        double end = Host.Time.time + maxSeconds;
        while (!done())
        {
            if (Host.Time.time > end) return false;
            Host.Step(step);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
