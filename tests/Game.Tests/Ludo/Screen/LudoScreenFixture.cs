using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

/// <summary>A headless host with a manual clock and the real match scene opened offline.</summary>
internal sealed class LudoScreenFixture : IDisposable
{
    public readonly GameHost Host;
    public readonly string Dir;
    private readonly TestHost _test;

    public LudoScreenFixture(int seed = 1, bool autoplay = false, DiceMode? dice = null, IPlatform? platform = null)
    {
        Dir = Path.Combine(Path.GetTempPath(), "lt-ludo-" + Guid.NewGuid().ToString("N"));
        _test = new TestHost(Dir, seed, platform);
        Host = _test.Host;
        // No backend: settlement calls fail fast on a closed loopback port.
        Host.Config.UseBackend("http://127.0.0.1:9/");
        LudoScenes.Register(Host);
        Host.Scenes.Register("Home", _ => { });
        var settings = LudoLaunch.Settings(Host);
        settings.Autoplay = autoplay;
        settings.Dice = dice;
    }

    public GameManager Gm => GameManager.For(Host);
    /// <summary>What game code of this host threw so far.</summary>
    public IReadOnlyList<HostError> Errors => _test.Errors;
    public GameGUIController Gui => Host.Scenes.Active!.FindObjectOfType<GameGUIController>()!;
    public LudoGameController Ludo => Host.Scenes.Active!.FindObjectOfType<LudoGameController>()!;
    public LudoMatch Match => Gui.Match!;

    public void Open(int seats = 2, LudoVariant variant = LudoVariant.Classic, LudoRuleSet mode = LudoRuleSet.Classic, bool snakes = false)
    {
        LudoLaunch.PlayOffline(Host, seats, variant, mode, snakes);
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
        try { _test.Dispose(); }
        finally { try { Directory.Delete(Dir, true); } catch (IOException) { } }
    }
}

internal static class LudoScreenExtensions
{
    /// <summary>Runs until the local player's die waits for a tap.</summary>
    public static void UntilMyDie(this LudoScreenFixture f)
        => Assert.True(f.RunUntil(() => f.Match.IsMyTurn && f.Ludo.dice[0].button.interactable, 120), "the local player's turn never came");

    public static void UntilSeat(this LudoScreenFixture f, int seat)
        => Assert.True(f.RunUntil(() => f.Match.CurrentSeat == seat, 300), $"seat {seat}'s turn never came");

    /// <summary>Every pawn of a seat to a path index (-1 = base, the last index = home).</summary>
    public static void Place(this LudoScreenFixture f, int seat, params int[] positions)
    {
        for (int i = 0; i < positions.Length; i++) f.Match.State.AddInstantly(seat * 4 + i, positions[i]);
        f.Gui.RefreshBoard();
    }

    public static void Tap(this LudoScreenFixture f, LudoTarang.Engine.Node node)
    {
        f.Host.Input.Tap(node.WorldRect.Center);
        f.Host.Step(1f / 60);
    }

    public static int Pos(this LudoScreenFixture f, int seat, int pawn) => f.Match.State.Position(seat * 4 + pawn);
}
