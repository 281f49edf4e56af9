/*
 * Checks how competition data becomes what a player sees, from reply text to the league,
 * tournament and leaderboard panels. The row tests feed fixed JSON or numbers to CompetitionRows
 * and need no backend. The main screen tests start a CompetitionApp, show a panel, fetch its
 * controller and then wait with Until, because lists and joins finish some frames after the call
 * or tap that began them. Charges are judged by the balance the backend reports, while
 * app.Gm.TotalCoins is the client's own figure and is set by hand where a test needs a certain
 * amount.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket.Competitions;

namespace Game.Tests.Competitions;

public class CompetitionRowTests
{
    /// <summary>
    /// The league percentage goes up to the next whole number: 1 of 3 is 33.3 and gives 34, while
    /// exact values such as 70 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(7, 10, 70)]
    [InlineData(1, 3, 34)]
    [InlineData(0, 10, 0)]
    [InlineData(10, 10, 100)]
    public void League_fill_rounds_up(int joined, int spots, int fill) => Assert.Equal(fill, CompetitionRows.LeagueFill(joined, spots));

    /// <summary>
    /// Unlike leagues, tournaments drop the fraction: 7 of 9 is 77.7 and gives 77, and 1 of 3 gives
    /// 33 where a league gives 34. The two helpers can't be merged without changing one of the
    /// screens.
    /// </summary>
    [Theory]
    [InlineData(7, 9, 77)]
    [InlineData(1, 3, 33)]
    public void Tournament_fill_cuts_the_fraction(int joined, int players, int fill) => Assert.Equal(fill, CompetitionRows.TournamentFill(joined, players));

    /// <summary>
    /// Parts that are zero are left out: 7200 seconds is just "02 hours", and one day plus 309
    /// seconds skips the hours to give "01 days 05 min 09 secs". Zero and negative times both read
    /// "Started", so a start time that has passed never shows a negative count.
    /// </summary>
    [Theory]
    [InlineData(59, "59 secs")]
    [InlineData(7200, "02 hours")]
    [InlineData(7199, "01 hours 59 min 59 secs")]
    [InlineData(86400 + 5 * 60 + 9, "01 days 05 min 09 secs")]
    [InlineData(0, "Started")]
    [InlineData(-5, "Started")]
    public void Countdown_text(int seconds, string text) => Assert.Equal(text, CompetitionRows.Countdown(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void League_rows_skip_finished_leagues_the_player_did_not_join()
    {
        // Leagues 1 and 2 differ in title and is_joined only, so the missing row can be blamed on
        // that flag together with status 3. League 3 is not joined either, but its status 0 keeps
        // it in the list.
        var reply = JsonReply.Parse("""
            {"leaguelist":[
              {"league_id":"1","title":"A","prizepool":"100","entry_fee":"10","firstprize":"40","joined":7,"total_spots":10,"is_joined":0,"status":3},
              {"league_id":"2","title":"B","prizepool":"100","entry_fee":"10","firstprize":"40","joined":7,"total_spots":10,"is_joined":1,"status":3},
              {"league_id":"3","title":"C","prizepool":"200","entry_fee":"20","firstprize":"50","joined":1,"total_spots":3,"is_joined":0,"status":0}]}
            """);
        var rows = CompetitionRows.Leagues(reply);
        Assert.Equal(["2", "3"], rows.Select(r => r.LeagueId));
        var b = rows[0];
        // The percentage is the first prize's share of the pool, 40 of 100. The match label is
        // compared with its leading space.
        Assert.Equal(("₹ 100", "₹ 10", "₹ 40", "40 %", " League Match"), (b.Prizepool, b.EntryFee, b.FirstPrize, b.FirstPrizePercent, b.MatchLabel));
        // Spots left is total_spots minus joined, 10 - 7 = 3.
        Assert.Equal((70, "3 Spots Left", "10 Spots", true), (b.Fill, b.SpotsLeft, b.Spots, b.Joined));
        Assert.Equal((34, false), (rows[1].Fill, rows[1].Joined));
    }

    [Fact]
    public void Pool_labels_and_unreadable_tournaments()
    {
        // A range whose two ends are equal collapses to one rank, "Rank 1"; different ends give
        // "Rank 4 To 10".
        var pool = CompetitionRows.Pool(JsonReply.Parse("""{"leaguepool":[{"rank_from":"1","rank_to":"1","prize_amount":"50"},{"rank_from":"4","rank_to":"10","prize_amount":"5"}]}"""));
        Assert.Equal(["Rank 1", "Rank 4 To 10"], pool.Select(p => p.Rank));
        Assert.Equal("₹ 5", pool[1].Prize);

        // The first tournament has a prize1 that is not a number. The whole row is dropped, and
        // the readable one after it still comes through.
        var list = CompetitionRows.Tournaments(JsonReply.Parse("""
            {"tournamentlist":[
              {"id":"1","title":"Bad","prize1":"x","prize2":"1","prize3":"1","bit_amount":"5","joined":"1","no_of_player":"9","is_joined":0},
              {"id":"2","title":"Cup","prize1":"50","prize2":"30","prize3":"20","bit_amount":"10","joined":"7","no_of_player":"9","is_joined":1,"total_rounds":"3","start_time":"2026-01-01 10:00:00","starts_in":"59"}]}
            """));
        var cup = Assert.Single(list);
        // The prize shown is the sum of the three prizes, 50 + 30 + 20 = 100. Numbers sent as
        // strings are read as numbers, so starts_in "59" becomes 59.
        Assert.Equal(("# Cup", "₹ 100", "₹ 10", "1st: 50", "3 Rounds", 77, "2 Spots Left", "9 Spots", true, 59),
            (cup.Title, cup.Prize, cup.Fee, cup.FirstPrize, cup.Rounds, cup.Fill, cup.SpotsLeft, cup.Spots, cup.Joined, cup.StartsIn!.Value));
    }
}

public class CompetitionScreenTests
{
    [Fact]
    public async Task A_player_joins_a_running_league_and_its_details_offer_the_first_chance()
    {
        // The test walks one league through refusal, paid join, repeated join and details. Each
        // stage relies on the balance and list left by the one before, so the order matters.
        await using var app = await CompetitionApp.StartAsync("9876500101");
        app.Show(HomePanels.Leagues);
        var leagues = app.Controller<CricketLeague>(HomePanels.Leagues);
        Assert.Equal(LeagueGames.HandCricket, leagues.type);
        leagues.Onging(LeagueGames.HandCricket);
        app.Until(() => leagues.Rows.Count > 0, "the live hand-cricket leagues");
        var live = leagues.Rows[0];
        // Guards the starting point: if the new player were already in this league, the joins
        // below would prove nothing about charging.
        Assert.False(live.Joined);

        // The sign-up bonus alone may pay only part of a fee: refused, said, nothing charged.
        int bonusOnly = await app.BalanceAsync();
        leagues.AskJoin(live);
        app.Tap(app.Find("JoinNow"));
        app.Until(() => leagues.Message.IsShown, "the refusal");
        Assert.Equal(CricketLeague.JoinRefusal(402), leagues.Message.Text.text);
        Assert.Equal(bonusOnly, await app.BalanceAsync());
        // The refusal is closed here so that the later check that no message is shown speaks for
        // the second join only.
        leagues.Message.Close();

        await app.DepositAsync(200);
        int before = await app.BalanceAsync();
        // The deposit went straight to the backend, so the client's own figure is brought level by
        // hand before the join button is pressed.
        app.Gm.TotalCoins = before;
        // This time the dialog is opened through the row's button instead of AskJoin, which also
        // covers the wiring between the row and the dialog.
        app.Tap(app.Find("League" + live.LeagueId).FindDeep("JoinButton")!);
        Assert.True(leagues.JoinDialog.IsShown);
        app.Tap(app.Find("JoinNow"));
        // A successful join lists the upcoming leagues again (the Part's reload); the live one now says joined.
        app.Until(() => leagues.Status == LeagueStates.Upcoming && !leagues.Loading, "the reload after the join");
        Assert.Equal(before - live.EntryFeeValue, await app.BalanceAsync());
        leagues.Onging(LeagueGames.HandCricket);
        app.Until(() => !leagues.Loading && leagues.Rows.Any(r => r.LeagueId == live.LeagueId), "the live list again");
        // Single also fails if the reload has left the league in the list twice.
        Assert.True(leagues.Rows.Single(r => r.LeagueId == live.LeagueId).Joined);

        // Joining the same league again charges nothing more (the backend answers the open entry).
        leagues.AskJoin(live);
        app.Tap(app.Find("JoinNow"));
        app.Until(() => leagues.Status == LeagueStates.Upcoming && !leagues.Loading, "the second join's reload");
        Assert.Equal(before - live.EntryFeeValue, await app.BalanceAsync());
        Assert.False(leagues.Message.IsShown);
        // The join left the upcoming leagues on screen, so the live list must be loaded again
        // before this league's details button can be found.
        leagues.Onging(LeagueGames.HandCricket);
        app.Until(() => !leagues.Loading && leagues.Rows.Any(r => r.LeagueId == live.LeagueId), "the live list");

        app.Tap(app.Find("League" + live.LeagueId).FindDeep("DetailsButton")!);
        var details = app.Controller<MatchDetails>(HomePanels.LeagueDetails);
        app.Until(() => details.MembersLoaded && details.PoolRows.Count > 0, "the league's details");
        // Opening the details writes the league into the shared Gm: its id, its fee as payoutCoins
        // and the names of its computer players, in the order of the member list.
        Assert.True(app.Gm.isLeague);
        Assert.Equal(live.LeagueId, app.Gm.league_id);
        Assert.Equal(live.EntryFeeValue, app.Gm.payoutCoins);
        Assert.Contains(details.Members, m => m.PlayerId == app.PlayerId);
        Assert.Contains(details.Members, m => m.IsBot);
        Assert.Equal(details.Members.Where(m => m.IsBot).Select(m => m.Name), app.Gm.leaguebotsName);
        // With no chance used yet, "0/3", Play is offered and Play Again stays hidden.
        Assert.True(details.PlayButton.ActiveSelf);
        Assert.False(details.PlayAgainButton.ActiveSelf);
        Assert.True(app.Gm.isLeagefirstgame);
        Assert.Equal("0/3", details.chancesused.text);
        // Only the beginning is compared, since the top prize may cover a range, as in "Rank 1 To
        // 3".
        Assert.StartsWith("Rank 1", details.PoolRows[0].Rank);
    }

    [Fact]
    public async Task Tournaments_join_at_a_balance_equal_to_the_fee_and_count_down_from_the_server()
    {
        await using var app = await CompetitionApp.StartAsync("9876500102");
        app.Show(HomePanels.Tournaments);
        var t = app.Controller<TournamentController>(HomePanels.Tournaments);
        app.Until(() => t.Rows.Count > 0, "the upcoming tournaments");
        var cup = t.Rows[0];
        Assert.NotNull(cup.StartsIn);
        // The same Text node is kept and read again after time has moved, so the row must update
        // in place.
        var rowTime = app.Find("Tournament" + cup.Id).FindDeep("Time")!.Get<Text>()!;
        Assert.Equal(CompetitionRows.Countdown(TimeSpan.FromSeconds(cup.StartsIn!.Value)), rowTime.text);
        // The countdown moves with the host's clock, once a second.
        app.Host.Step(2f);
        app.Frames(2);
        Assert.Equal(CompetitionRows.Countdown(TimeSpan.FromSeconds(cup.StartsIn!.Value - 2)), rowTime.text);

        // Too little: no call, the Part's phrase.
        app.Gm.TotalCoins = cup.EntryFee - 1;
        t.ShowConfirmDialog(cup.Id, cup.EntryFee);
        app.Tap(app.Find("JoinNow"));
        // The phrase is compared letter for letter, spelling included.
        Assert.Equal("Don't have enought Balance", t.AlertText.text);
        Assert.True(t.AlertDialog.IsShown);
        t.AlertDialog.Hide();

        // Exactly the fee: the backend takes it.
        await app.DepositAsync(cup.EntryFee);
        int balance = await app.BalanceAsync();
        // The client's figure is set to exactly the fee to test the boundary: equal must pass. The
        // backend keeps its own balance, read just above, and the charge is checked against that
        // one.
        app.Gm.TotalCoins = cup.EntryFee;
        t.ShowConfirmDialog(cup.Id, cup.EntryFee);
        app.Tap(app.Find("JoinNow"));
        app.Until(() => t.AlertDialog.IsShown && t.AlertText.text == "Tournament Joined Success", "the join");
        Assert.Equal(balance - cup.EntryFee, await app.BalanceAsync());
        app.Until(() => t.Rows.Any(r => r.Id == cup.Id && r.Joined), "the list after the join");

        // Details of an upcoming tournament: not playable yet; its players feed the computer names.
        t.AlertDialog.Hide();
        // The row is fetched again because cup was read before the join and still describes the
        // old state.
        var joined = t.Rows.Single(r => r.Id == cup.Id);
        app.Tap(app.Find("Tournament" + cup.Id).FindDeep("DetailsButton")!);
        Assert.True(t.TornamentDetailsWindow.IsShown);
        Assert.Equal("Be Ready", t.playbtntext.text);
        Assert.False(t.Playbtn.interactable);
        Assert.Equal("0/" + joined.TotalRounds + " Rounds", t.rounds.text);
        app.Until(() => t.PlayersLoaded, "the players");
        Assert.NotEmpty(app.Gm.leaguebotsName!);
    }

    [Fact]
    public async Task A_started_tournament_offers_play_now_and_the_leaderboard_lists_players_in_order()
    {
        await using var app = await CompetitionApp.StartAsync("9876500103");
        app.Show(HomePanels.Tournaments);
        var t = app.Controller<TournamentController>(HomePanels.Tournaments);
        t.Live();
        app.Until(() => t.Status == 1 && t.Rows.Count > 0, "the live tournaments");
        var live = t.Rows[0];
        // The details are opened by a direct call with the row's own values, several of them
        // passed as text.
        t.ViewDetails(live.Id.ToString(), live.StartTime, live.Prize1, live.Prize2, live.Prize3, live.Players.ToString(), live.TotalRounds);
        Assert.Equal("Started", t.t_time.text);
        Assert.Equal("Play Now", t.playbtntext.text);
        Assert.True(t.Playbtn.interactable);

        // Two winners: one with a photo, one without; the loser is not listed.
        var (ravi, _) = await app.SignUpAsync("9876500199", "Ravi");
        await app.SignUpAsync("9876500198", "Mina");
        // The upload is made for the signed-in player, Asha, so she is the one with a photo.
        await app.UploadPictureAsync(Convert.FromBase64String(StandInServer.Png1x1));
        // Winnings are written straight into the table: 30 for Asha, 90 for Ravi, 0 for everybody
        // else. This comes before the board is shown, so that its load finds them.
        await app.SqlAsync("UPDATE players SET win_amount = CASE id WHEN @me THEN 30 WHEN @ravi THEN 90 ELSE 0 END",
            new { me = long.Parse(app.PlayerId), ravi = long.Parse(ravi) });
        app.Show(HomePanels.Leaderboard);
        var board = app.Controller<LeaderboardData>(HomePanels.Leaderboard);
        app.Until(() => board.Done, "the leaderboard");
        // Order follows the winnings and not the sign-ups: Ravi's 90 ranks above Asha's 30,
        // although she signed up first.
        Assert.Equal([("1", "Ravi", "90"), ("2", "Asha", "30")], board.Rows.Select(r => (r.Rank, r.Name, r.Wincoin)));
        // Sources are in row order: Ravi has no picture and gets a stock one, Asha gets her
        // upload.
        Assert.Equal(["stock", "photo"], board.PictureSources);
        Assert.False(app.Visible("NoWinners"));
    }

    [Fact]
    public void Stock_pictures_never_use_the_last_one()
    {
        var board = new LeaderboardData();
        // The board is placed in a scene of a seeded host and stepped once before use, so the
        // draws are the same on each run.
        using var test = new TestHost(seed: 3);
        var host = test.Host;
        host.Scenes.Register("S", s => s.Root.AddChild("B").Add(board));
        host.Scenes.LoadScene("S");
        host.Step(0.02f);
        // With 5 pictures the index runs from 0 to 3. 400 draws are plenty to meet all four
        // values, so the set proves both that 4 is left out and that the others are reachable.
        var seen = Enumerable.Range(0, 400).Select(_ => board.StockIndex(5)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2, 3 }, seen);
        // With a single picture there is nothing to leave out, and index 0 is still returned.
        Assert.Equal(0, board.StockIndex(1));
    }
}
