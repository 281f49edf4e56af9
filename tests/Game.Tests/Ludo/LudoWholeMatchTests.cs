/*
 * Plays whole matches through LudoMatchSimulator, without a screen, and checks how they end and
 * what the seats score. The large theory crosses seat counts, variants, rule sets and snakes,
 * plays 25 matches per row and recomputes each seat's points from the final board. The generators
 * have fixed seeds, so a failing row fails again in the same way. The other tests compare two
 * simulators with one seed and check the timed variant's length.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo;

public class LudoWholeMatchTests
{
    public static TheoryData<int, LudoVariant, LudoRuleSet, bool, DiceMode> Variants()
    {
        var data = new TheoryData<int, LudoVariant, LudoRuleSet, bool, DiceMode>();
        // Both seat counts are even, so the parity that picks the dice depends on variant and mode
        // alone: a given pair uses the same dice with 2 and with 4 seats.
        foreach (int seats in new[] { 2, 4 })
            foreach (var variant in Enum.GetValues<LudoVariant>())
                foreach (var mode in Enum.GetValues<LudoRuleSet>())
                    foreach (bool snakes in new[] { false, true })
                        data.Add(seats, variant, mode, snakes, (seats + (int)variant + (int)mode) % 2 == 0 ? DiceMode.Fair : DiceMode.House);
        return data;
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void Every_variant_plays_to_a_winner_with_consistent_points(int seats, LudoVariant variant, LudoRuleSet mode, bool snakes, DiceMode dice)
    {
        var options = new LudoMatchOptions { Seats = seats, Variant = variant, Mode = mode, SnakesAndLadders = snakes, Dice = dice };
        // Each digit of the seed holds one parameter: 2 seats, variant 1, mode 2 with snakes gives
        // 2000 + 100 + 20 + 1 = 2121.
        var sim = new LudoMatchSimulator(options, new GameRandom(seats * 1000 + (int)variant * 100 + (int)mode * 10 + (snakes ? 1 : 0)))
        {
            FollowPlans = dice == DiceMode.House,
        };
        // Seat 0 is left out and keeps the simulator's own choice.
        for (int s = 1; s < seats; s++) sim.SetChoice(s, dice == DiceMode.House ? BotChoice.PlannedFirst : BotChoice.BestScore);
        int decided = 0;
        for (int match = 0; match < 25; match++)
        {
            var r = sim.Play();
            var state = sim.State;
            Assert.InRange(r.Winner, 0, seats - 1);
            for (int s = 0; s < seats; s++)
            {
                // Every square moved is a point, home adds 50, a capture takes the victim's advance away.
                int expected = 0;
                for (int i = 0; i < state.PawnsInPlay; i++)
                {
                    // Pawn numbers go in fours per seat even when fewer are in play, so seat 2
                    // starts at 8. A base pawn stands at -1, and the check below keeps it from
                    // costing a point.
                    int p = s * 4 + i;
                    if (state.Position(p) > 0) expected += state.Position(p);
                    if (state.IsHome(p)) expected += 50;
                }
                Assert.Equal(expected, sim.Points(s));
            }
            // Holds for matches decided by points too: the list names the winner and nobody else.
            Assert.Equal(new[] { r.Winner }, sim.Rules!.playersFinished);
            switch (r.End)
            {
                case LudoMatchEnd.Finished:
                    if (snakes || mode == LudoRuleSet.Quick) Assert.InRange(state.FinishedPawns(r.Winner), 1, 2); // a joint arrives as two
                    else Assert.Equal(state.PawnsInPlay, state.FinishedPawns(r.Winner));
                    decided++;
                    break;
                case LudoMatchEnd.Clock:
                    Assert.Equal(LudoVariant.Timer, variant);
                    Assert.Equal(sim.PointsCopy().Max(), sim.Points(r.Winner));
                    decided++;
                    break;
                case LudoMatchEnd.TurnLimit:
                    Assert.Equal(LudoVariant.Skill, variant);
                    Assert.Equal(12, sim.Rules.myturncount);
                    Assert.Equal(sim.PointsCopy().Max(), sim.Points(r.Winner));
                    // IndexOf finds the first seat with the top score, so a tie goes to the lowest
                    // seat.
                    Assert.Equal(Array.IndexOf(sim.PointsCopy(), sim.Points(r.Winner)), r.Winner);
                    decided++;
                    break;
                // Not counted as decided. Up to 5 of the 25 matches may end here before the last
                // assertion fails.
                case LudoMatchEnd.TurnCap:
                    // A locked home stretch or a house plan can jam a board; such a match is decided by points.
                    Assert.Equal(sim.PointsCopy().Max(), sim.Points(r.Winner));
                    break;
            }
        }
        Assert.True(decided >= 20, $"only {decided} of 25 matches ended by the rules");
    }

    [Fact]
    public void Same_seed_plays_the_same_match()
    {
        var options = new LudoMatchOptions { Seats = 4, Dice = DiceMode.Fair };
        var a = new LudoMatchSimulator(options, new GameRandom(42));
        var b = new LudoMatchSimulator(options, new GameRandom(42));
        for (int i = 0; i < 10; i++)
        {
            // Neither simulator is rebuilt between matches, so state or random numbers carried
            // over from one match must also stay in step for all ten.
            Assert.Equal(a.Play(), b.Play());
            Assert.Equal(a.PointsCopy(), b.PointsCopy());
        }
    }

    [Fact]
    public void Timer_match_lasts_eight_game_minutes_unless_someone_finishes()
    {
        var sim = new LudoMatchSimulator(new LudoMatchOptions { Seats = 4, Variant = LudoVariant.Timer, Dice = DiceMode.Fair }, new GameRandom(9));
        for (int i = 0; i < 10; i++)
        {
            var r = sim.Play();
            // Eight minutes are 480 seconds. A clock end must report exactly that, without
            // overshoot from the last turn, and any other end must come earlier.
            if (r.End == LudoMatchEnd.Clock) Assert.Equal(480f, r.GameSeconds);
            else Assert.True(r.GameSeconds < 480f);
        }
    }
}
