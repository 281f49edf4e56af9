/*
 * These tests drive LudoMatch as a controller would, through turn start, roll, decision, move and
 * turn end. BeginTurn opens the turn, Roll feeds Turn.AfterRoll, whose step says whether to stop,
 * move a given pawn or choose one, and TryMove reports through its last out value whether the seat
 * rolls again. SendFinishTurn then passes the turn on, unless the match is over.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo;

public class LudoMatchFlowTests
{
    [Fact]
    public void Controller_flow_plays_a_match_and_stale_taps_change_nothing()
    {
        var options = new LudoMatchOptions { Seats = 2, Variant = LudoVariant.Timer, Dice = DiceMode.Fair };
        var match = new LudoMatch(options, [false, true], localSeat: 0, new GameRandom(21));
        // The cap turns a match that never ends into a failed assertion instead of a hang.
        for (int turns = 0; turns < 3000 && !match.Rules.IsOver; turns++)
        {
            Assert.True(match.BeginTurn());
            bool again = true;
            while (again && !match.Rules.IsOver)
            {
                var d = match.Turn.AfterRoll(match.CurrentSeat, match.Roll());
                // Neither step allows a move, so TryMove is skipped, but the turn must still be
                // handed on below.
                if (d.Step is TurnStep.ThirdSix or TurnStep.NoMove) break;
                int pawn = d.Step == TurnStep.AutoMove ? d.Pawn : match.ChooseBotPawn();
                // First pawn id of the opponent: seat 0 gets 4, seat 1 gets 0.
                int other = (1 - match.CurrentSeat) * 4;
                Assert.False(match.TryMove(other, out _, out _)); // a pawn of the seat not on turn
                Assert.True(match.TryMove(pawn, out _, out again));
                Assert.False(match.TryMove(pawn, out _, out _));  // a second tap for the same roll
            }
            if (!match.Rules.IsOver) match.Rules.SendFinishTurn();
        }
        Assert.True(match.Rules.IsOver);
        Assert.Single(match.Rules.playersFinished);
    }

    [Fact]
    public void Computer_seat_in_an_online_house_match_rolls_its_plan_at_turn_start()
    {
        var options = new LudoMatchOptions { Seats = 2, Dice = DiceMode.House };
        var match = new LudoMatch(options, [false, true], localSeat: 0, new GameRandom(2), firstPlayer: 1, botsFollowPlans: true);
        // Pawn 5 belongs to seat 1 and stands nine squares from home, which the planner splits
        // into 6 and 3.
        match.State.AddInstantly(5, match.State.Board.LastIndex - 9);
        Assert.True(match.BeginTurn());
        Assert.Equal(1, match.CurrentSeat);
        match.Planner.Plan.IntelPlayerBot = 1; // the home plan keeps the seat named by an earlier capture plan
        Assert.Equal(6, match.Roll());
        Assert.Equal(3, match.Roll());
    }
}
