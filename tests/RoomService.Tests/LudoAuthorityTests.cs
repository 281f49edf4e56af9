using System.Globalization;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.RoomService.Tests;

/// <summary>A match driven as the hub would: intents from the humans, ticks for time, every message kept.</summary>
internal sealed class LudoDriver
{
    public static readonly DateTimeOffset T0 = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public static readonly byte[] Secret = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    public LudoDriver(MatchSetup setup, int seed = 1, byte[]? secret = null)
    {
        Setup = setup;
        Authority = new LudoAuthority(setup, new Random(seed), secret ?? Secret);
        Screen = new LudoBoardState(LudoAuthority.OptionsFor(setup));
    }

    public MatchSetup Setup { get; }
    public LudoAuthority Authority { get; }
    public List<MatchOut> Sent { get; } = [];
    public DateTimeOffset Now { get; set; } = T0;
    /// <summary>The board a client builds from the messages alone.</summary>
    public LudoBoardState Screen { get; }
    private int _seen;

    public static MatchSetup Setup2(string variant = "classic", string mode = "Classic", string dice = "House", int bots = 0, int seats = 2)
    {
        var list = new List<MatchSeat>();
        for (int s = 0; s < seats; s++)
        {
            bool bot = s >= seats - bots;
            list.Add(bot ? new MatchSeat("_BOT" + s, "Bot " + s, s, true, 0, 0) : new MatchSeat("p" + s, "P" + s, s, false, s + 1, 100 + s));
        }
        return new MatchSetup("room-1", "m-1", $"ludo/{variant}/{mode}/{seats}/10", true, MatchGames.Ludo, variant, mode, dice, list, 0);
    }

    public void Start(bool seeds = true)
    {
        Authority.Start(Now, Sent);
        if (!seeds) return;
        for (int s = 0; s < Setup.Seats.Count; s++)
            if (!Setup.Seats[s].IsBot) Assert.Null(Apply(s, new MatchIntent { Kind = IntentKind.Seed, Text = "seed-" + s }));
    }

    public string? Apply(int seat, MatchIntent intent)
    {
        var r = Authority.Apply(seat, intent, Now, Sent);
        Replay();
        return r;
    }

    public static MatchIntent Roll => new() { Kind = IntentKind.Roll };
    public static MatchIntent Move(int pawn) => new() { Kind = IntentKind.Move, Value = pawn };

    /// <summary>Moves time to the next due step (or by a second) and runs it.</summary>
    public void Advance()
    {
        var due = Authority.NextDue ?? Now.AddSeconds(1);
        if (due > Now) Now = due;
        Authority.Tick(Now, Sent);
        Replay();
    }

    /// <summary>A human seat whose turn it is rolls, or moves its first movable pawn.</summary>
    public bool HumanActs(int[] actingSeats)
    {
        int seat = Authority.CurrentSeat;
        if (!actingSeats.Contains(seat) || Authority.Result is not null) return false;
        if (Apply(seat, Roll) is null) return true;
        for (int p = 0; p < 4; p++)
            if (Apply(seat, Move(p)) is null) return true;
        return false;
    }

    /// <summary>Plays until the result; humans in <paramref name="actingSeats"/> act at once, others let their time run out.</summary>
    public MatchResult PlayOut(int[] actingSeats, int maxSteps = 200_000)
    {
        for (int i = 0; i < maxSteps && Authority.Result is null; i++)
            if (!HumanActs(actingSeats)) Advance();
        Assert.NotNull(Authority.Result);
        return Authority.Result!;
    }

    public IEnumerable<MatchOut> Codes(byte code) => Sent.Where(m => m.Code == code);

    public static string Text(MatchOut m) => (string)PayloadCodec.Decode(m.Data)!;

    /// <summary>Applies every new move message to <see cref="Screen"/> as a client does.</summary>
    private void Replay()
    {
        for (; _seen < Sent.Count; _seen++)
        {
            var m = Sent[_seen];
            if (m.Code != MatchCodes.PawnMove) continue;
            var parts = Text(m).Split(';').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(m.Seat, parts[1]);
            Assert.True(Screen.TryMove(parts[1] * 4 + parts[0], parts[2], out _), $"move {Text(m)} is legal on the screen's board");
        }
    }
}

public class LudoAuthorityTests
{
    [Fact]
    public void Two_humans_play_a_whole_match_and_the_result_agrees_with_the_board_every_screen_built()
    {
        var d = new LudoDriver(LudoDriver.Setup2());
        d.Start();
        var result = d.PlayOut([0, 1]);

        Assert.Equal("win", result.Outcome);
        Assert.Equal("finished", result.Reason);
        int winner = Assert.Single(result.Winners);
        Assert.Equal(winner, result.Order[0]);
        Assert.Equal(4, d.Screen.FinishedPawns(winner));
        Assert.Equal([d.Screen.Score(0), d.Screen.Score(1)], result.Points);
        var finished = Assert.Single(d.Codes(MatchCodes.FinishedGame));
        Assert.Equal("p" + winner, (string)PayloadCodec.Decode(finished.Data)!);
        Assert.Equal(d.Codes(MatchCodes.DiceRoll).Count(), result.Rolls);
        Assert.Equal(LudoDriver.Secret, Convert.FromHexString(result.Secret));
        Assert.Equal(["seed-0", "seed-1"], result.Seeds);
    }
}
