/*
 * Follows the money of a paid match through a test backend: a join charges the fee and creates an
 * entry, a start claims that entry for a match id, and a report settles or voids the match. Each
 * test starts its own TestBackend, funds players with FundedAsync, then joins, starts and reports
 * in that order, or lets PlayAsync go from funded players to the report's reply in one call.
 * Prizes are checked both in that reply and in the wallets, and many tests end with
 * AssertLedgerBalancesAsync. The remaining tests cover what surrounds a settlement: claims,
 * cancels, the timed refund sweep, tickets, match keys, refused joins and history rows.
 */
using System.Net;
using Dapper;
using LudoTarang.Backend.Admin;
using LudoTarang.Backend.Storage;
using LudoTarang.RoomService.Protocol;
using Microsoft.Extensions.DependencyInjection;

namespace LudoTarang.Backend.Tests;

/// <summary>Money moves only on the room service's report: claims pay nothing, a report pays its room once.</summary>
public sealed class MatchSettlementTests
{
    /// <summary>
    /// Sends the player's own claim of a win with an entrycoin of 10. The default winamount of 8
    /// differs from the 18 that a two-seat room at fee 10 pays, so a test that reads 18 back knows
    /// the figure came from the settlement and not from the claim.
    /// </summary>
    private static Task<Reply> Claim(TestBackend b, TestBackend.Player p, string winType = "twoplayerwin", long net = 8) =>
        b.PostAsync("api/gameplay/status", p.Token, ("playerid", p.Id), ("entrycoin", "10"), ("winamount", net.ToString()),
            ("status", "win"), ("wintype", winType));

    /// <summary>
    /// Reads the database through the running server's own service, so it judges the rows that
    /// server wrote. It belongs after the last money step of a test, since it sees only the state
    /// at the moment of the call.
    /// </summary>
    private static async Task AssertLedgerBalancesAsync(TestBackend b) =>
        Assert.Empty(await LedgerCheck.FindMismatchesAsync(b.Running.Services.GetRequiredService<Database>()));

    /// <summary>
    /// A sign-up already brings 10, so the default deposit of 100 leaves a total of 110. Tests that
    /// expect 110, 100 after a fee of 10, or 118 after a win build on these two numbers.
    /// </summary>
    private static async Task<TestBackend.Player> FundedAsync(TestBackend b, long deposit = 100)
    {
        var p = await b.SignUpAsync();
        await b.DepositAsync(p, deposit);
        return p;
    }

    /// <summary>
    /// Reads the entry's row directly by id. The tests use it to tell an entry still "open" after
    /// its join from one that a match start has "claimed".
    /// </summary>
    private static Task<string> StateAsync(TestBackend b, long entry) =>
        b.Running.Services.GetRequiredService<Database>().ReadAsync(c => c.ExecuteScalarAsync<string>("SELECT state FROM entries WHERE id = @entry", new { entry }))!;

    /// <summary>
    /// Claims are sent at two stages, before any match start and after one, because neither stage
    /// has a report. Both must answer that settlement is pending and leave the wallets alone.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ClaimsWithoutAReportPayNothingEvenWhenBothPlayersOfARoomClaim(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var (a, c) = (await FundedAsync(b), await FundedAsync(b));
        var ja = (await b.JoinLudoAsync(a, 10)).AssertOk();
        var jc = (await b.JoinLudoAsync(c, 10)).AssertOk();
        // Taken after both joins, so the fees are already gone from these totals and any later
        // difference could come only from a claim.
        var totals = (await b.TotalAsync(a), await b.TotalAsync(c));

        // The win type and the amount are the client's words, so each type is tried with an amount
        // far above any prize at this fee. Both players claim in every round, which shows that two
        // agreeing claims still do not settle a room.
        foreach (var winType in new[] { "twoplayerwin", "fourplayerwin", "Private" })
        {
            Assert.Equal("Settlement Pending", (await Claim(b, a, winType, 100_000)).AssertOk().Text("message"));
            Assert.Equal("Settlement Pending", (await Claim(b, c, winType, 100_000)).AssertOk().Text("message"));
        }
        (await b.StartMatchAsync("m", ja.Text("matchkey"), TestBackend.EntryOf(ja), TestBackend.EntryOf(jc))).AssertOk();
        // The entries are now claimed by match "m", yet the answer stays pending: a start alone
        // does not settle anything.
        Assert.Equal("Settlement Pending", (await Claim(b, a)).Text("message"));
        Assert.Equal(totals, (await b.TotalAsync(a), await b.TotalAsync(c)));
        await AssertLedgerBalancesAsync(b);
    }

    /// <summary>
    /// Two players pay 10 each and the winner gets 18. The test holds that sum fixed under
    /// simultaneous identical reports, under a contradicting report and under later claims.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task AReportPaysTheRoomsOnePrizeOnceARepeatAnswersTheSameAndAChangedOneIsRefused(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var (a, c) = (await FundedAsync(b), await FundedAsync(b));
        var ja = (await b.JoinLudoAsync(a, 10)).AssertOk();
        var jc = (await b.JoinLudoAsync(c, 10)).AssertOk();
        var key = ja.Text("matchkey");
        // The key is made of game, variant, mode, seats and fee. The prize is tied to it, so this
        // pins down which contest the 18 below belongs to.
        Assert.Equal("ludo/classic/Classic/2/10", key);
        var start = (await b.StartMatchAsync("m", key, TestBackend.EntryOf(ja), TestBackend.EntryOf(jc))).AssertOk();
        Assert.Equal(2, start.Json.GetProperty("claimed").GetArrayLength());
        // Read after the joins and the start, so the fees are already out and the winner's
        // expected change is the full 18, not 18 less the fee.
        var before = (await b.WalletAsync(a), await b.WalletAsync(c));
        object[] seats = [TestBackend.Seat(a, ja, 120, 1), TestBackend.Seat(c, jc, 80, 2)];

        // Eight equal reports run at once to provoke a race. Each must get the same body,
        // including those that arrive after the one that settled, so a service that retries after
        // a lost reply still learns the prizes.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => b.ReportAsync("m", key, "win", seats, [0])));
        Assert.All(replies, r => Assert.Equal("{\"message\":\"Settled\",\"prizes\":[18,0]}", r.AssertOk().Body));
        // Same match and seats but winner 1 instead of 0. Paying it would give the room a second
        // prize, so it gets a conflict, and the wallets checked below still show the first result.
        var changed = await b.ReportAsync("m", key, "win", seats, [1]);
        Assert.Equal(HttpStatusCode.Conflict, changed.Status);
        Assert.Equal("Report Conflict", changed.Text("message"));

        Assert.Equal(before.Item1.Winnings + 18, (await b.WalletAsync(a)).Winnings);
        // The whole wallet is compared for the loser, which also shows that the refused report
        // naming seat 1 as winner credited nothing.
        Assert.Equal(before.Item2, await b.WalletAsync(c));
        // The claim asks for 8 but is answered with the settled 18, and the loser's claim of a win
        // is answered with 0.
        Assert.Equal("18", (await Claim(b, a)).Text("winamount"));
        Assert.Equal("0", (await Claim(b, c)).Text("winamount"));
        var details = (await b.PostAsync("api/player/details", a.Token)).Json.GetProperty("playerdata");
        // One win after eight accepted reports: the player's statistics must count the settlement,
        // not the number of reports received.
        Assert.Equal(1, details.GetProperty("twoPlayWin").GetInt64());
        Assert.Equal(18, details.GetProperty("game_win_amount").GetInt64());
        await AssertLedgerBalancesAsync(b);
    }

    /// <summary>
    /// The claim names a four-player win and 100,000, while the room had two seats at fee 10. What
    /// counts is the settled entry, so both the answer and the wallet stay at the two-seat prize.
    /// </summary>
    [Fact]
    public async Task AFourSeatClaimCannotPayATwoSeatRoomMore()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var (a, c) = (await FundedAsync(b), await FundedAsync(b));
        var report = await b.PlayAsync("m", [a, c], 0, [0]);
        Assert.Equal("[18,0]", report.Json.GetProperty("prizes").GetRawText());
        var claim = await Claim(b, a, "fourplayerwin", 100_000);
        Assert.Equal("18", claim.Text("winamount"));
        // Deposit 100, sign-up 10, fee 10 out, prize 18 in, which makes 118.
        Assert.Equal(100 + 10 - 10 + 18, await b.TotalAsync(a));
    }

    /// <summary>
    /// Humans take the first seats and computer seats follow, so a winning index at or above the
    /// human count is a computer seat. With two seats at fee 10 the prize of 18 splits into 9 and
    /// 9; if one winner is a computer, the human still gets 9 and the other 9 goes to nobody. With
    /// seats 1 and 3 tied at fee 25, seat 1 is human and gets 32, while seat 3 gets 0.
    /// </summary>
    public static TheoryData<int, int, int[], long, long[]> Ties => new()
    {
        // humans, computer seats, winning seats, fee, what each seat is paid
        { 2, 0, new[] { 0, 1 }, 10, new long[] { 9, 9 } },
        { 1, 1, new[] { 0, 1 }, 10, new long[] { 9, 0 } },
        { 3, 1, new[] { 0, 1, 2 }, 10, new long[] { 8, 8, 8, 0 } },
        { 2, 2, new[] { 1, 3 }, 25, new long[] { 0, 32, 0, 0 } },
        { 1, 1, new[] { 1 }, 10, new long[] { 0, 0 } },
        { 3, 1, new[] { 3 }, 10, new long[] { 0, 0, 0, 0 } },
    };

    /// <summary>
    /// Runs each row of Ties through a whole match and compares the reply seat by seat, then checks
    /// that the human wallets moved by the same amounts.
    /// </summary>
    [Theory, MemberData(nameof(Ties))]
    public async Task TiedSeatsShareTheFirstPrizeInWholeRupeesAndComputerSeatsPayNobody(int humans, int bots, int[] winners, long fee, long[] paid)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var players = new List<TestBackend.Player>();
        for (var i = 0; i < humans; i++)
            players.Add(await FundedAsync(b));
        // The results come back in the order of the players, so before[i], players[i] and paid[i]
        // all speak of the same seat. The loop below depends on that.
        var before = await Task.WhenAll(players.Select(b.WalletAsync));
        // More than one winning seat is reported as "tie" and a single one as "win", so the
        // outcome word agrees with the list of winners.
        var report = await b.PlayAsync("m", [.. players], bots, winners, fee, winners.Length > 1 ? "tie" : "win");
        Assert.Equal(paid, report.Json.GetProperty("prizes").EnumerateArray().Select(x => x.GetInt64()));
        // Computer seats have no wallet, so only the human part of paid is checked here. Winnings
        // can be compared without allowing for the fee, because a newly funded player has none for
        // the fee to be taken from.
        for (var i = 0; i < humans; i++)
            Assert.Equal(before[i].Winnings + paid[i], (await b.WalletAsync(players[i])).Winnings);
        await AssertLedgerBalancesAsync(b);
    }

    /// <summary>The caller's history as the history screen lists it, newest first: game, seats, fee, status, won, lost.</summary>
    private static async Task<List<string>> GameHistoryAsync(TestBackend b, TestBackend.Player p) =>
        (await b.PostAsync("api/player/gamehistory", p.Token, ("playerid", p.Id))).AssertOk().Json.GetProperty("gamedata").EnumerateArray()
            .Select(r => string.Join("|", new[] { "game_name", "seat_limit", "bid_amount", "status", "Win_amount", "loss_amount" }.Select(f => r.GetProperty(f).GetString())))
            .ToList();

    // Each settled entry gets one history row, written with its settlement at what the report paid: a four-seat tie
    // shared with a computer seat, after a claim that was answered before the report; a hand-cricket loss and win.
    // A repeated report writes no second row, and a void match, whose fees come back, writes none.
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task ASettledReportWritesEachPlayersOneHistoryRowAtWhatItPaid(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var (a, c) = (await FundedAsync(b), await FundedAsync(b));
        var ja = (await b.JoinLudoAsync(a, 10, 4, variant: "skill")).AssertOk();
        var jc = (await b.JoinLudoAsync(c, 10, 4, variant: "skill")).AssertOk();
        var key = ja.Text("matchkey");
        (await b.StartMatchAsync("tie", key, TestBackend.EntryOf(ja), TestBackend.EntryOf(jc))).AssertOk();
        Assert.Equal("Settlement Pending", (await Claim(b, a)).AssertOk().Text("message"));
        // Seats 0 and 1 tie at 30, one a person and one a computer, and the second person sits at
        // seat 2 with 10. The winners list below names the two tied seats.
        object[] seats = [TestBackend.Seat(a, ja, 30), TestBackend.BotSeat(30), TestBackend.Seat(c, jc, 10), TestBackend.BotSeat(5)];
        var prizes = (await b.ReportAsync("tie", key, "tie", seats, [0, 1])).AssertOk().Json.GetProperty("prizes");
        // The share is taken from the reply instead of being written out, so the history row is
        // checked against what this report paid. The assertion after it keeps a zero share from
        // passing as a win.
        long share = prizes[0].GetInt64();
        Assert.True(share > 0, "the tie pays the human seat a share");
        (await b.ReportAsync("tie", key, "tie", seats, [0, 1])).AssertOk();
        // Exact one-element lists, read after the repeated report, so a second row for the same
        // entry would fail here. The loser's row carries the fee of 10 as its loss.
        Assert.Equal([$"Ludo Skill|4|10|win|{share}|0"], await GameHistoryAsync(b, a));
        Assert.Equal(["Ludo Skill|4|10|loss|0|10"], await GameHistoryAsync(b, c));

        var ha = (await b.PostAsync("api/join/handgame", a.Token, ("playerid", a.Id), ("bidamount", "10"), ("status", "Played Head to Head"))).AssertOk();
        var hc = (await b.PostAsync("api/join/handgame", c.Token, ("playerid", c.Id), ("bidamount", "10"), ("status", "Played Head to Head"))).AssertOk();
        (await b.StartMatchAsync("hand", ha.Text("matchkey"), TestBackend.EntryOf(ha), TestBackend.EntryOf(hc))).AssertOk();
        // Here seat 1 wins, so the second player of the first match's loss becomes the winner, and
        // the prize is read at index 1.
        var prize = (await b.ReportAsync("hand", ha.Text("matchkey"), "win", [TestBackend.Seat(a, ha, 7), TestBackend.Seat(c, hc, 12)], [1]))
            .AssertOk().Json.GetProperty("prizes")[1].GetInt64();
        // History comes newest first, so index 0 is the hand-cricket row and the ludo row has
        // moved to index 1.
        Assert.Equal($"HandCricket|2|10|win|{prize}|0", (await GameHistoryAsync(b, c))[0]);
        Assert.Equal("HandCricket|2|10|loss|0|10", (await GameHistoryAsync(b, a))[0]);

        var va = (await b.JoinLudoAsync(a, 10)).AssertOk();
        var vc = (await b.JoinLudoAsync(c, 10)).AssertOk();
        (await b.StartMatchAsync("void", va.Text("matchkey"), TestBackend.EntryOf(va), TestBackend.EntryOf(vc))).AssertOk();
        (await b.ReportAsync("void", va.Text("matchkey"), "void", [TestBackend.Seat(a, va), TestBackend.Seat(c, vc)], [])).AssertOk();
        // Still two rows each, the ludo tie and the hand-cricket match. The void match in between
        // was started and reported but added none.
        Assert.Equal((2, 2), ((await GameHistoryAsync(b, a)).Count, (await GameHistoryAsync(b, c)).Count));

        // The stored row names the other seats: the person by name, a computer seat by none.
        var stored = await b.Running.Services.GetRequiredService<Database>().ReadAsync(x => x.QuerySingleAsync<(string Room, string O1, string O2, string O3, long Bot)>(
            "SELECT room_code, oppo1, oppo2, oppo3, is_opponent_bot FROM history WHERE player_id = @p AND game_name = 'Ludo Skill'", new { p = long.Parse(a.Id) }));
        // Seen from seat 0, the opponents are seats 1, 2 and 3: computer, "Asha", computer.
        // Reading with QuerySingleAsync also fails if the player has more than one such row.
        Assert.Equal(("R-tie", "", "Asha", "", 1L), stored);
    }

    /// <summary>
    /// A null key sends the call without one, "wrong-key" sends a bad one, and "session" is swapped
    /// in the test for the player's own session token, which must not open the service paths
    /// either.
    /// </summary>
    [Theory]
    [InlineData("api/match/start", null)]
    [InlineData("api/match/start", "wrong-key")]
    [InlineData("api/match/report", null)]
    [InlineData("api/match/report", "wrong-key")]
    [InlineData("api/match/report", "session")]
    public async Task AServiceCallWithoutTheReportKeyIsRefused(string path, string? key)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await FundedAsync(b);
        var join = (await b.JoinLudoAsync(p, 10)).AssertOk();
        var matchKey = join.Text("matchkey");
        // A report needs a started match to act on. Without this step it could be turned down for
        // lack of a match, and the test would say nothing about the key.
        if (path.EndsWith("report"))
            (await b.StartMatchAsync("m", matchKey, TestBackend.EntryOf(join))).AssertOk();
        var before = await b.WalletAsync(p);
        object body = path.EndsWith("start")
            ? new { room = "r", match_id = "m", match_key = matchKey, entries = new[] { TestBackend.EntryOf(join) } }
            : new { room = "r", match_id = "m", match_key = matchKey, outcome = "win", seats = new[] { TestBackend.Seat(p, join), TestBackend.BotSeat() }, winners = new[] { 0 } };
        // The body is otherwise complete and names a real entry, so the key is the one thing left
        // to refuse.
        var r = await b.ServiceAsync(path, body, key == "session" ? p.Token : key);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("Unauthorized", r.Text("message"));
        Assert.Equal(before, await b.WalletAsync(p));
        // The entry must stay in the state it had before the call: "open" if the start was
        // refused, "claimed" if the report was.
        Assert.Equal(path.EndsWith("start") ? "open" : "claimed", await StateAsync(b, TestBackend.EntryOf(join)));
    }

    /// <summary>
    /// The first player deposits just 8, less than the fee of 10, so the fee has to come from more
    /// than one part of the wallet. Comparing whole wallets then shows that each part got back what
    /// it gave, which a check of totals would miss.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task AVoidReportRefundsEveryEntryOfItsMatchToTheAccountsThatPaid(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var (a, c) = (await FundedAsync(b, 8), await FundedAsync(b));
        var before = (await b.WalletAsync(a), await b.WalletAsync(c));
        var report = await b.PlayAsync("m", [a, c], 0, [], outcome: "void");
        Assert.Equal("[0,0]", report.Json.GetProperty("prizes").GetRawText());
        Assert.Equal(before, (await b.WalletAsync(a), await b.WalletAsync(c)));
        // The claim is answered with 0 rather than as pending: a void match counts as settled,
        // with nothing won.
        Assert.Equal("0", (await Claim(b, a)).Text("winamount"));
        await AssertLedgerBalancesAsync(b);
    }

    /// <summary>How an entry comes to be given back, and of which game.</summary>
    public static TheoryData<string, string> Refunds() => new()
    {
        { "cancel", "ludo" },
        { "cancel", "hand" },
        { "sweep", "ludo" },
        { "void", "hand" },
    };

    /// <summary>
    /// Each row gives the entry back by a different route. One match is played out first so that
    /// the statistics are not zero, and a refund that wiped too much would show as well as one that
    /// wiped too little.
    /// </summary>
    [Theory, MemberData(nameof(Refunds))]
    public async Task ARefundedEntryCountsNeitherAsAFeePaidNorAsAGamePlayed(string how, string game)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await FundedAsync(b);
        // Amount paid in fees, ludo games played and hand-cricket games played, as the player's
        // details report them.
        async Task<(long Paid, long Ludo, long Hand)> Stats()
        {
            var d = (await b.PostAsync("api/player/details", p.Token)).Json.GetProperty("playerdata");
            return (d.GetProperty("game_played_amount").GetInt64(), d.GetProperty("GamePlayed").GetInt64(), d.GetProperty("HandGamePlayed").GetInt64());
        }
        // A match played to its end keeps counting.
        var played = (await b.JoinLudoAsync(p, 10)).AssertOk();
        (await b.StartMatchAsync("m1", played.Text("matchkey"), TestBackend.EntryOf(played))).AssertOk();
        (await b.ReportAsync("m1", played.Text("matchkey"), "win", [TestBackend.Seat(p, played), TestBackend.BotSeat()], [1])).AssertOk();
        var before = (await Stats(), await b.WalletAsync(p));
        // The match was lost to the computer seat, and its fee and its game still count, because a
        // played match is not a refund.
        Assert.Equal((10L, 1L, 0L), before.Item1);

        var join = (game == "ludo"
            ? await b.JoinLudoAsync(p, 10)
            : await b.PostAsync("api/join/handgame", p.Token, ("playerid", p.Id), ("bidamount", "20"), ("roomcode", ""))).AssertOk();
        // Guards the final comparison: the join must change the statistics first, otherwise
        // finding them unchanged after the refund would prove nothing.
        Assert.NotEqual(before.Item1, await Stats());
        var key = join.Text("matchkey");
        switch (how)
        {
            case "cancel":
                (await b.PostAsync("api/join/cancel", p.Token, ("playerid", p.Id), ("matchkey", key))).AssertOk();
                break;
            case "sweep":
                // One minute past the limit for entries that no match has claimed. The clock
                // belongs to the test backend, so nothing waits in real time.
                b.Clock.Advance(Money.Settlement.UnclaimedLife + TimeSpan.FromMinutes(1));
                // Exactly one refund: the open entry. The entry of the match played earlier is
                // just as old but settled, and must be left alone.
                Assert.Equal(1, await b.Running.Services.GetRequiredService<Money.Settlement>().RefundStaleAsync());
                break;
            default:
                (await b.StartMatchAsync("m2", key, TestBackend.EntryOf(join))).AssertOk();
                (await b.ReportAsync("m2", key, "void", [TestBackend.Seat(p, join), TestBackend.BotSeat()], [])).AssertOk();
                break;
        }

        // Statistics and wallet together must equal the values from before the join, with the
        // first match still counted.
        Assert.Equal(before, (await Stats(), await b.WalletAsync(p)));
        await AssertLedgerBalancesAsync(b);
    }

    /// <summary>
    /// A cancel names the match key, not the entry id, so its effect depends on the state of the
    /// player's entry for that key. The test tries it on an open entry, on one already refunded and
    /// on one claimed by a match.
    /// </summary>
    [Fact]
    public async Task CancelRefundsOnlyAnEntryNoMatchClaimed()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await FundedAsync(b);
        var before = await b.WalletAsync(p);
        Task<Reply> Cancel(string key) => b.PostAsync("api/join/cancel", p.Token, ("playerid", p.Id), ("matchkey", key));

        var join = (await b.JoinLudoAsync(p, 10)).AssertOk();
        var cancelled = (await Cancel(join.Text("matchkey"))).AssertOk();
        Assert.Equal("Entry Refunded", cancelled.Text("message"));
        Assert.Equal("110", cancelled.Text("totalcoin"));
        Assert.Equal(before, await b.WalletAsync(p));
        // The entry is already refunded, so a second cancel finds nothing open and cannot pay the
        // 10 back again.
        Assert.Equal(HttpStatusCode.Conflict, (await Cancel(join.Text("matchkey"))).Status);

        var again = (await b.JoinLudoAsync(p, 10)).AssertOk();
        // Joining again under the same key makes a new entry instead of reviving the refunded one,
        // so a start with the old id cannot use the new fee.
        Assert.NotEqual(TestBackend.EntryOf(join), TestBackend.EntryOf(again));
        (await b.StartMatchAsync("m", again.Text("matchkey"), TestBackend.EntryOf(again))).AssertOk();
        Assert.Equal(HttpStatusCode.Conflict, (await Cancel(again.Text("matchkey"))).Status);
        // 110 less the second fee of 10, which stays paid because the match has claimed that
        // entry.
        Assert.Equal(100, await b.TotalAsync(p));
        await AssertLedgerBalancesAsync(b);
    }

    /// <summary>
    /// Two limits apply, a short one for entries still open and a long one for entries claimed by a
    /// match that sent no report. The test keeps one entry of each kind and moves the clock past
    /// one limit at a time.
    /// </summary>
    [Theory, MemberData(nameof(Db.Kinds), MemberType = typeof(Db))]
    public async Task TheSweepRefundsUnclaimedEntriesAfterFifteenMinutesAndUnreportedOnesAfterThreeHours(string kind)
    {
        await using var b = await TestBackend.StartAsync(kind);
        var settlement = b.Running.Services.GetRequiredService<Money.Settlement>();
        var (a, c) = (await FundedAsync(b), await FundedAsync(b));
        var start = (await b.WalletAsync(a), await b.WalletAsync(c));
        var ja = (await b.JoinLudoAsync(a, 10)).AssertOk();
        // Joined for four seats and started at once, so this entry falls under the long limit
        // while the other stays open.
        var jc = (await b.JoinLudoAsync(c, 10, 4)).AssertOk();
        (await b.StartMatchAsync("m", jc.Text("matchkey"), TestBackend.EntryOf(jc))).AssertOk();

        b.Clock.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(0, await settlement.RefundStaleAsync());
        // 16 minutes in all, past the short limit. The count of 1 is the open entry, and the
        // claimed one must survive this sweep.
        b.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(1, await settlement.RefundStaleAsync());
        Assert.Equal(start.Item1, await b.WalletAsync(a));
        Assert.Equal("claimed", await StateAsync(b, TestBackend.EntryOf(jc)));
        // A late start for a refunded entry is refused.
        Assert.Equal("[]", (await b.StartMatchAsync("m2", ja.Text("matchkey"), TestBackend.EntryOf(ja))).Json.GetProperty("claimed").GetRawText());

        // 3 hours 16 minutes in all, past the long limit. The sweep that follows directly must
        // return 0, since an entry is refunded once.
        b.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(1, await settlement.RefundStaleAsync());
        Assert.Equal(0, await settlement.RefundStaleAsync());
        Assert.Equal(start.Item2, await b.WalletAsync(c));
        // The report that comes after the refund pays the refunded entry nothing.
        var late = (await b.ReportAsync("m", jc.Text("matchkey"), "win", [TestBackend.Seat(c, jc), TestBackend.BotSeat(), TestBackend.BotSeat(), TestBackend.BotSeat()], [0])).AssertOk();
        // The late report is accepted, so the service gets a final answer, but the winner's prize
        // is 0: the fee has gone back, and a prize on top would be money without a stake.
        Assert.Equal("[0,0,0,0]", late.Json.GetProperty("prizes").GetRawText());
        Assert.Equal(start.Item2, await b.WalletAsync(c));
        await AssertLedgerBalancesAsync(b);
    }

    /// <summary>
    /// Covers what a start may claim: an entry under another key, one the same match already holds,
    /// and one that a different match holds.
    /// </summary>
    [Fact]
    public async Task AStartClaimsOnlyOpenEntriesOfItsKeyOnePerPlayer()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var (a, c, d) = (await FundedAsync(b), await FundedAsync(b), await FundedAsync(b));
        var ja = (await b.JoinLudoAsync(a, 10)).AssertOk();
        // Four seats give this entry a different match key from the other two, which is why the
        // start below refuses it.
        var jc = (await b.JoinLudoAsync(c, 10, 4)).AssertOk();
        var jd = (await b.JoinLudoAsync(d, 10)).AssertOk();
        var key = ja.Text("matchkey");
        var first = (await b.StartMatchAsync("m1", key, TestBackend.EntryOf(ja), TestBackend.EntryOf(jc))).AssertOk();
        // A start is not all or nothing. The reply sorts the ids into claimed and refused, and a
        // bad one does not block the good one beside it.
        Assert.Equal($"[{TestBackend.EntryOf(ja)}]", first.Json.GetProperty("claimed").GetRawText());
        Assert.Equal($"[{TestBackend.EntryOf(jc)}]", first.Json.GetProperty("refused").GetRawText());
        // The same match id sent again reports its earlier entry as claimed and adds a new one, so
        // a start can be repeated after a lost reply.
        var retry = (await b.StartMatchAsync("m1", key, TestBackend.EntryOf(ja), TestBackend.EntryOf(jd))).AssertOk();
        Assert.Equal(2, retry.Json.GetProperty("claimed").GetArrayLength());
        // Match m1 holds this entry, so m2 is refused; otherwise one fee could play in two
        // matches.
        var other = (await b.StartMatchAsync("m2", key, TestBackend.EntryOf(ja))).AssertOk();
        Assert.Equal($"[{TestBackend.EntryOf(ja)}]", other.Json.GetProperty("refused").GetRawText());
        Assert.Equal(HttpStatusCode.NotFound, (await b.ReportAsync("nobody", key, "win", [TestBackend.Seat(a, ja)], [0])).Status);
    }

    /// <summary>
    /// The backend signs tickets with a key the room service shares, so a ticket can be checked
    /// without asking the backend. It must carry the match key and the player, and must fail under
    /// another key or after its time.
    /// </summary>
    [Fact]
    public async Task EntryAndRoomTicketsVerifyWithTheSharedKeyAndNameThePlayerAndKey()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await FundedAsync(b);
        var join = (await b.JoinLudoAsync(p, 10, 4, variant: "timer", mode: "Quick")).AssertOk();
        // Taken from the test clock, the same time the backend issues by, so that the expiry
        // checks do not depend on the real time.
        var now = b.Clock.GetUtcNow();
        var entry = RoomTickets.Verify(b.Options.RoomTicketKey, join.Text("entryticket"), TicketKinds.Entry, now, out var error);
        Assert.Null(error);
        Assert.Equal(("ludo/timer/Quick/4/10", p.Id), (entry!.MatchKey, entry.PlayerId));
        Assert.Equal("ludo/timer/Quick/4/10", join.Text("matchkey"));
        Assert.Null(RoomTickets.Verify(RoomTickets.NewKey(), join.Text("entryticket"), TicketKinds.Entry, now, out _));
        // One instant is enough here: 31 minutes after issue the ticket must be rejected as
        // expired and not for another reason, which the error checked next tells apart.
        Assert.Null(RoomTickets.Verify(b.Options.RoomTicketKey, join.Text("entryticket"), TicketKinds.Entry, now.AddMinutes(31), out error));
        Assert.Equal(TicketErrors.Expired, error);

        var room = (await b.PostAsync("api/room/ticket", p.Token)).AssertOk();
        Assert.Equal("Ticket Issued", room.Text("message"));
        Assert.Equal("600", room.Text("expires_in"));
        Assert.Equal(p.Id, RoomTickets.Verify(b.Options.RoomTicketKey, room.Text("ticket"), TicketKinds.Room, now, out _)!.PlayerId);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.PostAsync("api/room/ticket", null)).Status);
    }

    /// <summary>
    /// The request fields and the key they must give. Without seats, variant or mode, a join falls
    /// back to classic, Classic and two seats. A private code takes the place of variant and mode,
    /// and a hand-cricket key holds just the fee.
    /// </summary>
    public static TheoryData<string, string, (string, string)[]> Keys => new()
    {
        { "api/join/game", "ludo/classic/Classic/2/10", [("bidamount", "10")] },
        { "api/join/game", "ludo/skill/Master/4/25", [("bidamount", "25"), ("seats", "4"), ("variant", "skill"), ("mode", "Master")] },
        { "api/join/game", "ludo/private/48151623/4/15", [("bidamount", "15"), ("seats", "4"), ("private_code", "48151623")] },
        { "api/join/handgame", "hand/10", [("bidamount", "10"), ("status", "Played Head to Head")] },
    };

    [Theory, MemberData(nameof(Keys))]
    public async Task AJoinNamesTheMatchItIsFor(string path, string key, (string, string)[] fields)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await FundedAsync(b);
        var r = (await b.PostAsync(path, p.Token, [("playerid", p.Id), .. fields])).AssertOk();
        Assert.Equal(key, r.Text("matchkey"));
    }

    /// <summary>
    /// Not Found means a well-formed request for a fee that is not on offer, while Bad Request
    /// means a field that is itself invalid: three seats, or a code with a slash, the character
    /// that separates the parts of a match key.
    /// </summary>
    [Theory]
    [InlineData("api/join/game", 15, 2, "", HttpStatusCode.NotFound)]
    [InlineData("api/join/game", 5, 4, "", HttpStatusCode.NotFound)]
    [InlineData("api/join/game", 7, 2, "12345678", HttpStatusCode.NotFound)]
    [InlineData("api/join/game", 10, 3, "", HttpStatusCode.BadRequest)]
    [InlineData("api/join/game", 10, 2, "12/34", HttpStatusCode.BadRequest)]
    [InlineData("api/join/handgame", 15, 2, "", HttpStatusCode.NotFound)]
    public async Task AJoinForAContestThatDoesNotExistIsRefusedAndChargesNothing(string path, long fee, int seats, string code, HttpStatusCode status)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await FundedAsync(b);
        // All fields go to both paths, so the hand-cricket row carries seats and an empty code too
        // and must still fail on its fee of 15.
        var r = await b.PostAsync(path, p.Token, ("playerid", p.Id), ("bidamount", fee.ToString()), ("seats", seats.ToString()),
            ("private_code", code), ("status", "Played Head to Head"));
        Assert.Equal(status, r.Status);
        if (status == HttpStatusCode.NotFound)
            Assert.Equal("Contest Not Found", r.Text("message"));
        // Deposit 100 and sign-up 10, untouched: the refusal has to come before any fee is taken.
        Assert.Equal(110, await b.TotalAsync(p));
    }

    /// <summary>
    /// This player has made no deposit and holds just the sign-up 10. That equals the fee, yet the
    /// join is refused, so the sign-up money alone does not buy an entry.
    /// </summary>
    [Fact]
    public async Task AFeeTheBalanceCannotPayIsRefusedAsBeforeAndLeavesNoEntry()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var p = await b.SignUpAsync();
        var r = await b.JoinLudoAsync(p, 10);
        Assert.Equal(HttpStatusCode.PaymentRequired, r.Status);
        Assert.Equal("Insufficient Balance", r.Text("message"));
        Assert.Equal("", r.Text("entryticket"));
        // With no entry there is nothing to cancel and nothing to claim, so both calls get a
        // conflict. A claim that had an entry would be answered as pending instead.
        Assert.Equal(HttpStatusCode.Conflict, (await b.PostAsync("api/join/cancel", p.Token, ("matchkey", "ludo/classic/Classic/2/10"))).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Claim(b, p)).Status);
        // Counts the whole table, which works because this player is the only one on this backend
        // and has made one attempt.
        Assert.Equal(0L, await b.Running.Services.GetRequiredService<Database>().ReadAsync(c => c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM entries")));
    }

    /// <summary>
    /// Both players join with the room code agreed in the challenge, which gives them the same
    /// private key. At fee 20 the winner in seat 1 gets 32, and as the rival had no winnings
    /// before, the wallet shows exactly that sum.
    /// </summary>
    [Fact]
    public async Task APrivateChallengeRoomPaysTheChallengesWinAmount()
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var (owner, rival) = (await FundedAsync(b), await FundedAsync(b));
        // The challenge is created with an empty room id, and the rival supplies the code on
        // accepting. The joins come after that, so the code is already tied to the challenge.
        var id = (await b.PostAsync("api/player/createchallange", owner.Token, ("game_mode", "Classic"), ("bidamount", "20"), ("roomid", ""))).Text("id");
        (await b.PostAsync("api/player/acceptchallange", rival.Token, ("id", id), ("roomid", "87654321"))).AssertOk();
        var jo = (await b.JoinLudoAsync(owner, 20, code: "87654321")).AssertOk();
        var jr = (await b.JoinLudoAsync(rival, 20, code: "87654321")).AssertOk();
        Assert.Equal("ludo/private/87654321/2/20", jo.Text("matchkey"));
        (await b.StartMatchAsync("c", jo.Text("matchkey"), TestBackend.EntryOf(jo), TestBackend.EntryOf(jr))).AssertOk();
        var report = (await b.ReportAsync("c", jo.Text("matchkey"), "win", [TestBackend.Seat(owner, jo), TestBackend.Seat(rival, jr)], [1])).AssertOk();
        Assert.Equal("[0,32]", report.Json.GetProperty("prizes").GetRawText());
        Assert.Equal(32, (await b.WalletAsync(rival)).Winnings);
    }
}
