using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo;

public class LudoStallTests
{
    [Fact]
    public void A_planned_roll_that_moves_nothing_is_replaced_by_a_fair_roll()
    {
        var options = new LudoMatchOptions { Seats = 2, Dice = DiceMode.House };
        var match = new LudoMatch(options, [false, true], localSeat: 0, new GameRandom(4), firstPlayer: 1, botsFollowPlans: true);
        // Every computer pawn waits in base: a planned 4 can move nothing.
        var plan = match.Planner.Plan;
        var rolls = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            plan.Set(4);
            plan.IntelPlayerBot = 1;
            rolls.Add(match.Roll());
            Assert.True(plan.IsEmpty);
        }
        Assert.Equal(6, rolls.Distinct().Count());
        Assert.InRange(rolls.Count(v => v == 4), 20, 90); // a fair share, not the plan every time
        plan.Set(6);
        plan.IntelPlayerBot = 1;
        Assert.Equal(6, match.Roll()); // a plan that lets a pawn out stands
    }

    [Theory]
    [InlineData(LudoVariant.Classic, LudoRuleSet.Master, 2, true)]
    [InlineData(LudoVariant.Classic, LudoRuleSet.Quick, 4, true)]
    [InlineData(LudoVariant.Classic, LudoRuleSet.Classic, 2, false)] // an open board moves again: waiting for sixes is no stall
    [InlineData(LudoVariant.Timer, LudoRuleSet.Master, 2, false)]
    [InlineData(LudoVariant.Skill, LudoRuleSet.Quick, 4, false)]
    public void Locked_classic_board_ends_by_points_after_ten_rounds_without_a_move(LudoVariant variant, LudoRuleSet mode, int seats, bool ends)
    {
        var rules = new LudoMatchRules(new LudoMatchOptions { Seats = seats, Variant = variant, Mode = mode }, new bool[seats], 0);
        for (int t = 0; t < 10 * seats - 1; t++) Assert.False(rules.TurnEnded(moved: false));
        Assert.False(rules.TurnEnded(moved: true));
        for (int t = 0; t < 10 * seats - 1; t++) Assert.False(rules.TurnEnded(moved: false));
        Assert.Equal(ends, rules.TurnEnded(moved: false));
    }
}
