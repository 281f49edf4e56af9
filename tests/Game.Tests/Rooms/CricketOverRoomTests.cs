/*
 * Plays one whole hand cricket match between two headless clients that meet in a real room, then
 * checks that both tell the same story. The first client is in its room before the second starts
 * the same contest, so the second can join it. From then on a Tapper per client picks the numbers
 * while RunUntil moves both clients on together.
 */
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Cricket;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Rooms;

/// <summary>
/// Tests of this collection share one fixture and do not run in parallel with each other.
/// </summary>
[Collection(RoomsCollection.Name)]
public class CricketOverRoomTests
{
    private readonly RoomsFixture _fixture;

    public CricketOverRoomTests(RoomsFixture fixture)
    {
        _fixture = fixture;
    }

    /// <summary>Taps a random allowed number some seconds after each of its balls opens.</summary>
    private sealed class Tapper(RoomTestClient client, int seed, double after)
    {
        private readonly GameRandom _random = new(seed);
        private int _ball;
        /// <summary>
        /// The largest double means that no tap is pending.
        /// </summary>
        private double _tapAt = double.MaxValue;

        public HandCricketController? Screen => client.Host.Scenes.Active?.FindObjectOfType<HandCricketController>();

        public void Frame()
        {
            if (Screen is not { } screen || screen.IsOver) return;
            if (screen.Duel is { } duel && duel.Ball != _ball && screen.time_on)
            {
                _ball = duel.Ball;
                _tapAt = client.Now + after;
            }
            if (client.Now < _tapAt) return;
            // Disarmed before the tap, so a ball gets one try at most, even if no button can be
            // pressed at that moment.
            _tapAt = double.MaxValue;
            var allowed = screen.RunButtons.Where(b => b.interactable).ToList();
            if (allowed.Count == 0) return;
            var r = allowed[_random.Range(0, allowed.Count)].Node.WorldRect;
            client.Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        }
    }

    [Fact]
    public void Two_clients_of_a_cricket_contest_meet_and_play_a_whole_match_over_the_room_with_the_same_totals()
    {
        using var a = _fixture.Client("Asha", 21, cricket: true);
        using var b = _fixture.Client("Ravi", 22, cricket: true);
        int fee = _fixture.NextFee();
        RoomTestClient.Connect(a, b);
        // The prize passed is twice the fee.
        Assert.True(CricketStart.StartContest(a.Host, fee, fee * 2));
        RoomTestClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 10);
        Assert.True(CricketStart.StartContest(b.Host, fee, fee * 2));

        // Different seeds and delays of 3 and 5 seconds make the two sides choose separately and
        // answer at different moments.
        var ta = new Tapper(a, 1, 3.0);
        var tb = new Tapper(b, 2, 5.0);
        RoomTestClient.RunUntil([a, b], () =>
        {
            ta.Frame();
            tb.Frame();
            return ta.Screen?.IsOver == true && tb.Screen?.IsOver == true;
        }, 400);

        var (sa, sb) = (ta.Screen!, tb.Screen!);
        Assert.True(sa.IsOver && sb.IsOver, "both clients reach the result");
        Assert.Equal((b.PlayerId, "Ravi"), (a.Gm.opponentsIDs[0], a.Gm.opponentsNames[0]));
        Assert.Equal((a.PlayerId, "Asha"), (b.Gm.opponentsIDs[0], b.Gm.opponentsNames[0]));
        // Each client counts itself as p1, so the totals must match crosswise: 12 and 8 on one
        // side is 8 and 12 on the other.
        Assert.Equal((sa.p1_final_score, sa.p2_final_score), (sb.p2_final_score, sb.p1_final_score));
        // The toss values are 1 and 2 in swapped order: a 1 here must be a 2 there.
        Assert.Equal(3 - sa.toss, sb.toss);
        // Without this, a match in which no tap landed would pass as 0 to 0 on both sides.
        Assert.True(sa.p1_final_score + sa.p2_final_score > 0, "some runs were scored");
    }
}
