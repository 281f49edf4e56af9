/*
 * Checks which server calls a finished hand-cricket match leads to, by giving fixed inputs to
 * CricketSettlement and comparing the returned plan with exact paths, fields and send conditions.
 * Outcome returns a list of calls with the moment they are due, and JoinFees returns one call or
 * null, so the tests read plain data and need no server. The two static inputs are the base of the
 * tests, which vary them with with-expressions and so leave them unchanged for one another. Fields
 * are compared in order, so moving a form field fails a test just as a wrong value does.
 */
using LudoTarang.Game.Cricket;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

public class CricketSettlementTests
{
    /// <summary>
    /// The numbers are chosen to tell amounts apart: a prize of 18 on a stake of 10 leaves a net
    /// win of 8, so gross and net cannot be mistaken for each other in the asserts.
    /// </summary>
    private static readonly CricketSettlementInput HeadToHead = new()
    {
        PlayerId = "1042",
        EntryFee = 10,
        payoutCoins = 10,
        firstplaceprize = 18,
        OpponentId = "2077",
        OpponentName = "Ravi",
        Name2 = "",
        Name3 = "",
        p1_final_score = 14,
        p2_final_score = 9,
    };

    /// <summary>
    /// Keeps the player, the fees and the 14:9 score of the head-to-head input; the opponent's id
    /// is now one that counts as the computer.
    /// </summary>
    private static readonly CricketSettlementInput League = HeadToHead with
    {
        isLeague = true,
        league_id = "31",
        OpponentId = "_BOT0",
        OpponentName = "Kabir",
    };

    /// <summary>
    /// Flattens a form to key=value strings in sending order, so a single list comparison covers
    /// names, values and order.
    /// </summary>
    private static string[] Fields(FormCall call) => call.Fields.Select(f => f.Key + "=" + f.Value).ToArray();

    [Theory]
    [InlineData(CricketResult.Win)]
    [InlineData(CricketResult.Tie)]
    public void A_win_or_a_tie_claims_the_prize_then_reports_a_won_history(CricketResult result)
    {
        var plan = CricketSettlement.Outcome(HeadToHead, result);

        Assert.False(plan.ShowLeaderBoardButton);
        Assert.Equal(8, plan.HistoryWinAmount);
        Assert.Collection(plan.Calls,
            claim =>
            {
                Assert.Equal(("api/gameplay/handstatus", CallCondition.AtOnce), (claim.Call.Path, claim.When));
                // The claim carries the net win, 18 - 10 = 8, and a tie sends the same status and
                // win type as a win.
                Assert.Equal(["playerid=1042", "entrycoin=10", "winamount=8", "status=win", "wintype=twoplayerwin"], Fields(claim.Call));
            },
            history =>
            {
                // The history must wait for the claim to be accepted; on a loss there is no claim
                // to wait for and it goes out at once.
                Assert.Equal(("api/player/playerhistory", CallCondition.AfterPrizeClaimAccepted), (history.Call.Path, history.When));
                // Unlike the claim, the history reports the gross prize of 18.
                Assert.Equal(
                    ["playerid=1042", "status=win", "bid_amount=10", "Win_amount=18", "game_name=HandCricket",
                     "loss_amount=0", "seat_limit=2", "oppo1=Ravi", "oppo2=", "oppo3="],
                    Fields(history.Call));
            });
    }

    [Fact]
    public void A_loss_reports_the_history_at_once_without_a_claim()
    {
        var plan = CricketSettlement.Outcome(HeadToHead, CricketResult.Loss);

        var history = Assert.Single(plan.Calls);
        Assert.Equal(("api/player/playerhistory", CallCondition.AtOnce), (history.Call.Path, history.When));
        Assert.Equal("loss", history.Call["status"]);
        Assert.Equal(("0", "10"), (history.Call["Win_amount"], history.Call["loss_amount"]));
        Assert.Equal(0, plan.HistoryWinAmount);
    }

    [Theory]
    [InlineData("_BOT0", CricketResult.Win, true)]
    [InlineData("_BOT1", CricketResult.Loss, true)]
    [InlineData("2077", CricketResult.Win, false)]
    [InlineData("2077", CricketResult.Loss, false)]
    public void Only_a_computer_opponent_adds_isOpponentBot_just_before_the_names(string opponentId, CricketResult result, bool present)
    {
        var plan = CricketSettlement.Outcome(HeadToHead with { OpponentId = opponentId }, result);
        var names = plan.Calls.Single(c => c.Call.Path == "api/player/playerhistory").Call.FieldNames.ToList();

        Assert.Equal(present, names.Contains("isOpponentBot"));
        if (present)
        {
            // Together these two checks pin the field directly between seat_limit and oppo1.
            Assert.Equal(names.IndexOf("seat_limit") + 1, names.IndexOf("isOpponentBot"));
            Assert.Equal(names.IndexOf("oppo1") - 1, names.IndexOf("isOpponentBot"));
        }
    }

    [Theory]
    [InlineData(CricketResult.Win)]
    [InlineData(CricketResult.Loss)]
    [InlineData(CricketResult.Tie)]
    public void A_league_match_against_the_computer_sends_both_point_reports_and_nothing_else(CricketResult result)
    {
        var plan = CricketSettlement.Outcome(League, result);

        Assert.True(plan.ShowLeaderBoardButton);
        // Null, not 0: a lost head-to-head match gives 0, while a league match sends no history at
        // all.
        Assert.Null(plan.HistoryWinAmount);
        Assert.Collection(plan.Calls,
            mine =>
            {
                Assert.Equal("api/player/updateleaguepoint", mine.Call.Path);
                Assert.Equal(["playerid=1042", "points=14", "league_id=31"], Fields(mine.Call));
            },
            bot =>
            {
                Assert.Equal("api/player/updateleaguepointbot", bot.Call.Path);
                // The computer's report identifies it by the opponent's name, Kabir, not by its
                // id, and carries the second score, 9.
                Assert.Equal(["playerid=Kabir", "points=9", "league_id=31"], Fields(bot.Call));
            });
    }

    [Fact]
    public void A_league_match_against_a_person_reports_only_the_players_points()
    {
        var plan = CricketSettlement.Outcome(League with { OpponentId = "2077" }, CricketResult.Win);
        Assert.Equal("api/player/updateleaguepoint", Assert.Single(plan.Calls).Call.Path);
    }

    /// <summary>
    /// The first-game flag matters only together with isLeague: the second row sets it alone and
    /// the fee is still charged. The status text is compared literally, double space included, with
    /// 31 taken from league_id.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Played Head to Head")]
    [InlineData(false, true, "Played Head to Head")]
    [InlineData(true, false, "Played a Leage Match  ID#31")]
    [InlineData(true, true, null)]
    public void The_entry_fee_is_charged_unless_the_league_entry_already_paid_it(bool isLeague, bool firstGame, string? status)
    {
        var call = CricketSettlement.JoinFees(League with { isLeague = isLeague, isLeagefirstgame = firstGame });

        if (status is null)
        {
            Assert.Null(call);
            return;
        }
        Assert.Equal("api/join/handgame", call!.Path);
        Assert.Equal(["playerid=1042", "bidamount=10", "status=" + status], Fields(call));
    }
}
