/*
 * Checks the computer opponent's limits on which numbers it may play, first on a prepared match
 * and then over whole duels run on simulated time. In these duels the bot is Player2, and the
 * results are read from the BallResolved events.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

public class CricketBotTests
{
    [Fact]
    public void The_bot_never_draws_a_number_it_used_twice_this_innings()
    {
        // Player2, the bot, has used 1 and 2 twice each, which leaves 3 to 6. Player1 has used 6
        // and 5 twice, yet the bot may still draw them: uses are counted for each side alone.
        var match = new CricketMatch(1);
        match.PlayBall(6, 1);
        match.PlayBall(6, 1);
        match.PlayBall(5, 2);
        match.PlayBall(5, 2);
        var random = new GameRandom(42);

        var draws = Enumerable.Range(0, 2000).Select(_ => CricketBot.BoTRun(match, random)).ToHashSet();

        Assert.Equal([3, 4, 5, 6], draws.Order());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Whole_matches_against_the_bot_never_see_a_number_three_times_in_an_innings(int seed)
    {
        for (int game = 0; game < 50; game++)
        {
            // Duel and player get separate seeds, so the tapping pattern does not follow the bot's
            // draws and a failing game can be repeated from its seed.
            var duel = new CricketDuel(isMaster: true, opponentIsBot: true, new GameRandom(seed * 1000 + game));
            var player = new GameRandom(seed * 7 + game);
            var resolved = new List<BallResolved>();
            double now = 0;
            duel.Open(now);
            // The limit of 400 simulated seconds keeps a stuck duel from looping forever; the
            // phase check after the loop then fails.
            while (duel.Phase != DuelPhase.Over && now < 400)
            {
                now += 0.25;
                // The local player sometimes taps nothing, so the bot also meets zeros.
                if (duel.AllowedNumbers is { Count: > 0 } allowed && player.Range(0, 4) > 0)
                    duel.Choose(allowed[player.Range(0, allowed.Count)], now);
                duel.Update(now);
                // Alone in its room, the master's own calls are the only ones it gets.
                foreach (var call in duel.TakeCalls()) duel.Receive(call, now);
                resolved.AddRange(duel.TakeEvents().OfType<BallResolved>());
            }

            Assert.Equal(DuelPhase.Over, duel.Phase);
            // Grouped by innings because the uses start afresh in the second one.
            foreach (var innings in resolved.GroupBy(r => r.Outcome.Innings))
            {
                Assert.All(innings.GroupBy(r => r.Outcome.Player2Number), g => Assert.True(g.Count() <= 2));
                // A zero means that the player made no choice in time, so it may occur more than
                // twice.
                Assert.All(innings.GroupBy(r => r.Outcome.Player1Number).Where(g => g.Key != 0),
                    g => Assert.True(g.Count() <= 2));
                Assert.DoesNotContain(innings, r => r.Outcome.Player2Number == 0);
            }
            var m = duel.Match!;
            // The totals are added up again from the events, which shows that no ball was lost or
            // counted twice.
            Assert.Equal(resolved.Where(r => r.Outcome.Batting == CricketSide.Player1).Sum(r => r.Outcome.Runs), m.p1_final_score);
            Assert.Equal(resolved.Where(r => r.Outcome.Batting == CricketSide.Player2).Sum(r => r.Outcome.Runs), m.p2_final_score);
        }
    }

    [Theory]
    [InlineData("_BOT0", true)]
    [InlineData("_BOT2", true)]
    [InlineData("8812", false)]
    [InlineData("bot", false)]
    [InlineData(null, false)]
    public void A_computer_opponent_is_known_by_its_id(string? id, bool isBot)
        => Assert.Equal(isBot, CricketBot.IsBotId(id));
}
