/*
 * These tests pin down the house dice, which hold sixes back with a counter, and the fair dice and
 * bot plans built on the same class. RollDice takes the local player's score and the opponent's; a
 * roll made while diceIndex equals nextSixAppearnce is a six, after which the index restarts at 1
 * and a new mark is drawn. RollBot uses up the planned rolls of a BotPlan before it turns to fair
 * dice. Seeds are fixed, so two dice built alike give the same sequence and can be compared roll
 * by roll.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo;

public class LudoDiceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(99)]
    public void With_equal_scores_sixes_come_only_when_the_counter_reaches_its_mark(int seed)
    {
        var dice = new LudoDice(new GameRandom(seed), DiceMode.House);
        Assert.InRange(dice.nextSixAppearnce, 3, 7);
        int sinceSix = 0;
        bool first = true;
        for (int roll = 0; roll < 200; roll++)
        {
            // Read before the roll, because a six resets both values. With a mark of 3 the indexes
            // 0, 1 and 2 pass without a six and the 4th roll is forced; after a reset to 1, a mark
            // of 4 again takes four rolls.
            bool forced = dice.diceIndex == dice.nextSixAppearnce;
            int v = dice.RollDice(10, 10);
            Assert.InRange(v, 1, 6);
            Assert.Equal(forced, v == 6);
            sinceSix++;
            if (v != 6) continue;
            // The first six is the 4th..8th roll, every later one the 4th..7th after the last six.
            Assert.InRange(sinceSix, 4, first ? 8 : 7);
            Assert.InRange(dice.nextSixAppearnce, 4, 7);
            Assert.Equal(1, dice.diceIndex);
            sinceSix = 0;
            first = false;
        }
    }

    [Fact]
    public void Twenty_rolls_with_the_counter_held_back_hold_no_six()
    {
        var dice = new LudoDice(new GameRandom(5), DiceMode.House);
        for (int i = 0; i < 20; i++)
        {
            // Put back before each roll so that the counter cannot reach it. A lead of 14 is one
            // short of the lead that lets a natural six through, so no other source of a six
            // remains.
            dice.nextSixAppearnce = 1000;
            Assert.NotEqual(6, dice.RollDice(0, 14));
        }
    }

    [Fact]
    public void Opponent_fifteen_ahead_allows_a_natural_six_that_resets_the_counter()
    {
        var dice = new LudoDice(new GameRandom(11), DiceMode.House);
        bool natural = false;
        for (int i = 0; i < 200 && !natural; i++)
        {
            // Mark and index are kept apart on each pass, so a six seen here cannot be a forced
            // one.
            dice.nextSixAppearnce = 1000;
            dice.diceIndex = 5;
            if (dice.RollDice(0, 15) != 6) continue;
            natural = true;
            Assert.Equal(1, dice.diceIndex);
            Assert.InRange(dice.nextSixAppearnce, 4, 7);
        }
        Assert.True(natural);
    }

    [Fact]
    public void Computer_seat_rolls_its_plan_6_3_then_fairly()
    {
        var dice = new LudoDice(new GameRandom(3), DiceMode.House);
        var plan = new BotPlan { IntelPlayerBot = 1 };
        plan.Set(6, 3);
        Assert.Equal(6, dice.RollBot(1, plan, followPlans: true));
        Assert.Equal(3, dice.RollBot(1, plan, followPlans: true));
        Assert.True(plan.IsEmpty);
        // Matches only if the two planned rolls drew nothing from the random source, leaving it
        // where a new one with this seed starts.
        var fair = new LudoDice(new GameRandom(3), DiceMode.House);
        Assert.Equal(fair.RollFair(), dice.RollBot(1, plan, followPlans: true));
    }

    [Theory]
    [InlineData(DiceMode.House, 2, true)]   // the plan belongs to another seat
    [InlineData(DiceMode.House, 1, false)]  // offline: computer dice are fair
    [InlineData(DiceMode.Fair, 1, true)]
    public void Plan_is_ignored_unless_it_is_this_seats_and_the_house_dice_follow_plans(DiceMode mode, int planSeat, bool followPlans)
    {
        var dice = new LudoDice(new GameRandom(8), mode);
        var reference = new LudoDice(new GameRandom(8), mode);
        var plan = new BotPlan { IntelPlayerBot = planSeat };
        plan.Set(6, 6, 2);
        for (int i = 0; i < 10; i++)
            Assert.Equal(reference.RollFair(), dice.RollBot(1, plan, followPlans));
        // The first slot still holds its 6, so an ignored plan is also left unconsumed.
        Assert.Equal(6, plan.BotMoves1);
    }

    [Fact]
    public void Fair_dice_show_every_face_for_the_local_player_too()
    {
        var dice = new LudoDice(new GameRandom(4), DiceMode.Fair);
        var counts = new int[7];
        for (int i = 0; i < 6000; i++) counts[dice.RollDice(0, 0)]++;
        // 6000 rolls give about 1000 per face; the band allows 200 either way.
        for (int f = 1; f <= 6; f++) Assert.InRange(counts[f], 800, 1200);
    }
}
