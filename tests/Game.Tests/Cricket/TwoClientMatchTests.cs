/*
 * Plays whole matches between two complete clients and checks that both screens end with mirrored
 * scores, markers and results. A Player wraps each client: once per frame it plans a tap when a
 * new ball opens, taps when the moment comes, steps its client and notes when balls and the result
 * appear. The loop in the test advances the two players in turn and, for some rows, takes the
 * second link offline for a while. The rows vary delay, repeated delivery and outage, and the
 * random seeds are fixed, so a row's choices come from the same sequence in each run.
 */
using System.Globalization;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Cricket;
using LudoTarang.Rules.Cricket;
using Xunit.Abstractions;

namespace Game.Tests.Cricket;

/// <summary>Two headless clients in one process, each with its own host, joined by in-memory links.</summary>
[Collection(CricketScreenCollection.Name)]
public class TwoClientMatchTests
{
    private readonly CricketScreenFixture _fixture;
    private readonly ITestOutputHelper _output;

    public TwoClientMatchTests(CricketScreenFixture fixture, ITestOutputHelper output)
    {
        _fixture = fixture;
        _output = output;
        fixture.Backend.Reset(new()
        {
            ["api/join/handgame"] = "{}",
            ["api/gameplay/handstatus"] = "{}",
            ["api/player/playerhistory"] = "{}",
        });
    }

    /// <summary>Taps a random allowed number on each ball, at a chosen moment after that client's ball started.</summary>
    private sealed class Player(CricketClient client, int seed, Func<int, double> after)
    {
        private readonly GameRandom _random = new(seed);
        private int _ball;
        /// <summary>
        /// Holds the planned tap time on the client's clock; double.MaxValue means that no tap is
        /// pending.
        /// </summary>
        private double _tapAt = double.MaxValue;
        private int _lastResolved;

        public CricketClient Client { get; } = client;
        public double LastBallAt { get; private set; }
        public double? ResultAt { get; private set; }

        public void Frame()
        {
            var screen = Client.Screen;
            // True once per ball, on the first frame its time runs, so the delay is counted from
            // the start of the ball on this client.
            if (screen.Duel.Ball != _ball && screen.time_on)
            {
                _ball = screen.Duel.Ball;
                _tapAt = Client.Now + after(_ball);
            }
            if (Client.Now >= _tapAt)
            {
                // Cleared before the tap so that later frames of the same ball do not tap again.
                _tapAt = double.MaxValue;
                // Numbers used up in this innings have disabled buttons, so choosing among the
                // enabled ones keeps to the rules.
                var allowed = screen.RunButtons.Where(b => b.interactable).ToList();
                if (allowed.Count > 0)
                {
                    var r = allowed[_random.Range(0, allowed.Count)].Node.WorldRect;
                    // Goes in as a touch at the button's centre rather than a call to the handler,
                    // so layout and input handling are exercised too; it has to be queued before
                    // the step below.
                    Client.Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
                }
            }
            Client.Step();
            if (screen.Duel.ResolvedBall != _lastResolved)
            {
                _lastResolved = screen.Duel.ResolvedBall;
                LastBallAt = Client.Now;
            }
            if (ResultAt is null && screen.ResultWindow.ActiveSelf) ResultAt = Client.Now;
        }
    }

    private static string Opposite(string result) => result switch
    {
        "You Won!" => "You Lost!",
        "You Lost!" => "You Won!",
        _ => result,
    };

    // The other client taps just before its own time runs out on odd balls; its choice may reach
    // the master after the master's time, and then it must count on neither side.
    // The last rows cut the other client off for a while (its calls and the master's are lost)
    // and let it rejoin; the master's replay brings it back in step.
    [Theory]
    [InlineData(1, 0.05, null, 0, 0)]
    [InlineData(2, 0.08, 0.4, 0, 0)]
    [InlineData(3, 0.02, 0.0, 0, 0)]
    [InlineData(4, 0.15, 1.5, 0, 0)]
    [InlineData(5, 0.05, null, 20, 8)]
    [InlineData(6, 0.1, 0.3, 60, 30)]
    public void Two_clients_play_a_whole_match_and_end_with_the_same_totals(int seed, double delay, double? duplicateAfter, double dropAt, double dropFor)
    {
        // The two clients name each other as opponent, so the ids are crossed.
        using var a = new CricketClient(seed * 10, playerId: "1042", opponentId: "2077", opponentName: "Ravi");
        using var b = new CricketClient(seed * 10 + 1, playerId: "2077", opponentId: "1042", opponentName: "Asha");
        var (masterLink, otherLink) = LoopbackCricketLinks.CreatePair(delay, duplicateAfter);
        masterLink.Attach(a.Host);
        otherLink.Attach(b.Host);
        a.Open(masterLink);
        b.Open(otherLink);
        var master = new Player(a, seed, _ => 4.0);
        // With the 0.15 delay of seed 4, a choice made at 9.99 is still under way when 10 seconds
        // are up.
        var other = new Player(b, seed + 100, ball => ball % 2 == 1 ? 9.99 : 6.0);

        // The cap of 60 * 400 = 24,000 frames keeps a stuck match from hanging the run; it then
        // fails on the IsOver check below.
        for (int frame = 0; frame < 60 * 400 && (master.ResultAt is null || other.ResultAt is null); frame++)
        {
            // The outage is measured on the second client's clock: seed 5 is away from 20 up to
            // 28. A dropFor of 0 skips it.
            if (dropFor > 0 && !otherLink.Offline && b.Now >= dropAt && b.Now < dropAt + dropFor) otherLink.Drop();
            if (otherLink.Offline && b.Now >= dropAt + dropFor) otherLink.Rejoin();
            master.Frame();
            other.Frame();
        }

        var (sa, sb) = (a.Screen, b.Screen);
        Assert.True(sa.IsOver && sb.IsOver, "both clients reach the result");
        // Each screen shows its own player as player 1, so one side's p1 must be the other's p2.
        Assert.Equal((sa.p1_final_score, sa.p2_final_score), (sb.p2_final_score, sb.p1_final_score));
        // The toss is seen from each side as well: 3 - toss turns 1 into 2 and 2 into 1.
        Assert.Equal(3 - sa.toss, sb.toss);
        Assert.Equal(Opposite(sa.ResultText.text), sb.ResultText.text);
        Assert.Equal(sa.r_1_score.text, sb.r_p2_score.text);
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(sa.player1_ball[i].GetInChildren<Text>(true)!.text, sb.player2_ball[i].GetInChildren<Text>(true)!.text);
            // The same ball may differ in colour: Perple_round in a player's own row is
            // yellow_round in the opponent's row on the other screen. Other sprites must match by
            // name.
            Assert.Equal(sa.player1_ball[i].Get<Image>()!.Sprite!.Name is "Perple_round" ? "yellow_round" : sa.player1_ball[i].Get<Image>()!.Sprite!.Name,
                sb.player2_ball[i].Get<Image>()!.Sprite!.Name);
        }
        Assert.Contains(otherLink.Sent, s => s.Method == CricketCall.ReceiveData);

        _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"seed {seed}, delay {delay}s, away {dropFor}s, repeat {duplicateAfter?.ToString(CultureInfo.InvariantCulture) ?? "none"}: {sa.p1_final_score}:{sa.p2_final_score}; " +
            $"last ball to result: master {master.ResultAt - master.LastBallAt:0.000}s, other {other.ResultAt - other.LastBallAt:0.000}s; " +
            $"result on the other client {other.ResultAt - master.ResultAt:+0.000;-0.000}s after the master"));
    }
}
