using System.Numerics;
using Game.Tests.Support;
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;
using LudoTarang.Game.Ludo;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Cricket;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Rooms;

/// <summary>Paid contests against the real backend and room service: the fee before the room, refunds, practice, one prize.</summary>
[Collection(PaidCollection.Name)]
public sealed class PaidMatchTests
{
    private readonly LiveServicesFixture _fixture;
    private readonly LiveServices _services;

    public PaidMatchTests(LiveServicesFixture fixture)
    {
        _fixture = fixture;
        _services = fixture.Services;
        fixture.Aim();
    }

    private static List<(string Reason, long Amount)> Fees(List<(string Reason, long Amount)> ledger)
        => ledger.Where(l => l.Reason.StartsWith("entry:", StringComparison.Ordinal)).ToList();

    /// <param name="refusal">
    /// "fee": the sign-up bonus covers the fee on the wallet, but bonus may pay only part of a fee.
    /// "session": the session is not the backend's, so it issues no room ticket.
    /// "forged": a ticket the service does not accept (a stand-in issues it; the real backend cannot).
    /// </param>
    [Theory]
    [InlineData("fee", "Insufficient Balance")]
    [InlineData("session", PaidEntry.SignInAgainText)]
    [InlineData("forged", "ticket invalid")]
    public async Task A_refusal_keeps_the_player_on_the_contest_list_with_the_reason_and_reaches_no_room(string refusal, string shown)
    {
        var player = await _services.SignUpAsync("Nila");
        if (refusal != "fee") await _services.DepositAsync(player, 100);
        using var standIn = new StandInServer();
        using var c = new PaidClient(_services, player, 3);
        await c.LoadBalanceAsync(_services);
        Assert.True(c.Gm.TotalCoins >= 10, "the wallet shows enough for the fee");
        if (refusal == "forged")
        {
            standIn.On("api/player/getludocontest", "{\"ludobidlist\":[{\"entry_fee\":\"10\",\"first_prize\":\"18\",\"second_prize\":\"0\",\"game_type\":\"1\"}]}");
            standIn.On("api/room/ticket", "{\"message\":\"Ticket Issued\",\"ticket\":\"v1.e30.forged\",\"expires_in\":600}");
            c.Host.Config.UseBackend(standIn.Root);
        }

        var row = c.OpenLudoContest(10);
        if (refusal == "session") c.Host.Prefs.SetProtected(Api.TokenKey, "not-a-session");
        c.Tap(row.Children[3]);
        Assert.True(PaidClient.RunUntil([c], () => c.Notice is { IsShown: true }, 15), "the refusal is shown");

        Assert.Equal(shown, c.Notice!.Text);
        Assert.False(c.Notice.PracticeButton.Node.ActiveSelf);
        TestClient.RunUntilIdle([c]);
        Assert.True(c.Contests.ActiveInHierarchy, "still on the contest list");
        Assert.False(c.WaitingPanel.ActiveInHierarchy, "no waiting panel");
        Assert.False(c.Manager.Client.InRoom);
        Assert.False(c.Gm.HoldsEntry);
        Assert.Equal(0, c.LudoLoads);
        Assert.Empty(Fees(await _services.LedgerAsync(player)));
        // No fee is asked for while the service has not let the player in.
        Assert.Empty(standIn.Calls("api/join/game"));
    }

    [Fact]
    public async Task Leaving_the_search_before_the_match_refunds_the_entry()
    {
        var player = await _services.SignUpAsync("Kavi");
        await _services.DepositAsync(player, 100);
        long before = await _services.TotalAsync(player);
        using var c = new PaidClient(_services, player, 4);
        await c.LoadBalanceAsync(_services);

        c.Tap(c.OpenLudoContest(25).Children[3]);
        Assert.True(PaidClient.RunUntil([c], () => c.Manager.Client.InRoom && c.WaitingPanel.ActiveInHierarchy, 15), "searching in a room");
        Assert.True(c.Gm.HoldsEntry);
        Assert.Equal("ludo/classic/Classic/2/25", c.Gm.matchkey);
        Assert.Equal(before - 25, await _services.TotalAsync(player));

        c.Tap(c.Find("cancelGameButton", c.WaitingPanel));
        Assert.True(PaidClient.RunUntil([c], () => !c.WaitingPanel.ActiveInHierarchy && c.Gm.TotalCoins == before, 20), "back on the list with the fee returned");
        var ledger = await _services.LedgerAsync(player);
        Assert.Equal(-25, Fees(ledger).Sum(l => l.Amount));
        Assert.Equal(25, ledger.Where(l => l.Reason == "refund:entry").Sum(l => l.Amount));
        Assert.Equal(before, await _services.TotalAsync(player));
        Assert.Equal(0, c.LudoLoads);
    }

    [Theory]
    [InlineData("ludo")]
    [InlineData("hand")]
    public async Task An_unreachable_service_charges_nothing_and_offers_a_practice_match_that_carries_no_money(string game)
    {
        var player = await _services.SignUpAsync("Ravi");
        await _services.DepositAsync(player, 100);
        long before = await _services.TotalAsync(player);
        using var c = new PaidClient(_services, player, 5, ludoScene: true);
        await c.LoadBalanceAsync(_services);
        // Nothing listens there.
        c.Host.Config.RoomsURL = "http://127.0.0.1:9/rooms";

        if (game == "ludo") c.Tap(c.OpenLudoContest(50).Children[3]);
        else c.PlayCricketContest(50);
        Assert.True(PaidClient.RunUntil([c], () => c.Notice is { IsShown: true }, 20), "the player is told");
        Assert.Equal(PaidEntry.UnreachableText, c.Notice!.Text);
        Assert.Empty(Fees(await _services.LedgerAsync(player)));
        Assert.Equal(before, await _services.TotalAsync(player));

        c.Tap(c.Notice.PracticeButton.Node);
        Assert.True(PaidClient.RunUntil([c], () => c.LudoLoads == 1 || c.CricketScreen != null, 10), "the practice match opens");
        var gm = c.Gm;
        Assert.True(gm.isPractice);
        Assert.Equal((0, 0, 0), (gm.payoutCoins, gm.firstplaceprize, c.Host.Prefs.GetInt("EN")));
        Assert.False(gm.HoldsEntry);
        AssertPracticeBar(c);
        // The match screen neither charges nor claims: a whole match against the computer leaves the ledger alone.
        PlayOut(c, leave: false);
        Assert.Empty(MoneyCalls(c));
        Assert.Empty(Fees(await _services.LedgerAsync(player)));
        Assert.Equal(before, await _services.TotalAsync(player));
        Assert.Empty(await _services.HistoryAsync(player));
    }

    // The menu's match against the computer (two seats played out, four left half-way), and a cricket
    // contest chosen with no room service to find an opponent: the computer plays it, for nothing.
    [Theory]
    [InlineData("ludo", 2, false)]
    [InlineData("ludo", 4, true)]
    [InlineData("hand", 2, false)]
    public async Task A_match_against_the_computer_makes_no_fee_claim_or_history_call_and_leaves_the_wallet_alone(string game, int seats, bool leave)
    {
        var player = await _services.SignUpAsync("Mira");
        await _services.DepositAsync(player, 100);
        long before = await _services.TotalAsync(player);
        using var c = new PaidClient(_services, player, 6, ludoScene: true);
        await c.LoadBalanceAsync(_services);

        if (game == "ludo") LudoLaunch.PlayOffline(c.Host, seats, LudoVariant.Classic, LudoRuleSet.Classic, snakes: false);
        else
        {
            c.Host.Context.Matchmaking = null;
            Assert.True(CricketStart.StartContest(c.Host, 10, 18));
        }
        Assert.True(PaidClient.RunUntil([c], () => c.LudoScreen?.Match != null || c.CricketScreen != null, 10), "the match opens");
        AssertPracticeBar(c);
        PlayOut(c, leave);

        Assert.Empty(MoneyCalls(c));
        Assert.Equal(before, await _services.TotalAsync(player));
        Assert.Empty(Fees(await _services.LedgerAsync(player)));
        Assert.Empty(await _services.HistoryAsync(player));
    }

    // The room of a paid cricket contest is gone by the time its screen opens (here: left just before):
    // the computer plays instead, as practice, and the fee paid for the search comes back at once.
    [Fact]
    public async Task A_cricket_contest_whose_room_is_gone_when_its_screen_opens_is_practice_and_gives_the_fee_back()
    {
        var player = await _services.SignUpAsync("Tara");
        await _services.DepositAsync(player, 100);
        long before = await _services.TotalAsync(player);
        using var c = new PaidClient(_services, player, 6);
        await c.LoadBalanceAsync(_services);

        c.PlayCricketContest(50);
        Assert.True(PaidClient.RunUntil([c], () => c.Manager.Client.InRoom && c.Gm.HoldsEntry, 15), "searching in a room");
        Assert.Equal(before - 50, await _services.TotalAsync(player));
        c.Manager.Client.LeaveRoom().Wait(5000);
        Assert.True(PaidClient.RunUntil([c], () => !c.Manager.Client.InRoom, 10), "the room is gone");
        var paidCalls = MoneyCalls(c);

        c.Manager.LoadGameScene();
        Assert.True(PaidClient.RunUntil([c], () => c.CricketScreen != null && c.Gm.TotalCoins == before, 20), "the match opens and the fee is back");
        Assert.True(c.Gm.isPractice);
        AssertPracticeBar(c);
        PlayOut(c, leave: false);
        Assert.Equal([.. paidCalls, PaidEntry.CancelPath], MoneyCalls(c));
        Assert.Equal(before, await _services.TotalAsync(player));
        Assert.Equal(50, (await _services.LedgerAsync(player)).Where(l => l.Reason == "refund:entry").Sum(l => l.Amount));
        Assert.Empty(await _services.HistoryAsync(player));
    }

    /// <summary>The calls that take a fee, claim a prize or put money in the history: none may go for a match nothing checked.</summary>
    private static readonly string[] MoneyPaths = ["api/join/", "api/gameplay/", "api/player/playerhistory", "api/player/updateleaguepoint", "api/player/endchallange"];

    private static List<string> MoneyCalls(TestClient c) => c.Requests.Where(r => MoneyPaths.Any(m => r.StartsWith(m, StringComparison.Ordinal))).ToList();

    /// <summary>No prize is shown for a match that has none: the top bar says it is practice, with no amount.</summary>
    private static void AssertPracticeBar(PaidClient c)
    {
        if (c.LudoScreen is null) PaidClient.RunUntil([c], () => c.LudoScreen?.Match != null, 10);
        Assert.Equal("Practice", c.TextOf("PrizeLabel"));
        Assert.False(c.Visible(c.CricketScreen != null ? "prizepool" : "PrizeText"), "an amount is shown");
    }

    /// <summary>Plays the open match against the computer to its end and goes home; <paramref name="leave"/> leaves it half-way instead.</summary>
    private static void PlayOut(PaidClient c, bool leave)
    {
        if (c.CricketScreen is { } cricket)
        {
            var me = new Player(c, 9, 0.5);
            Assert.True(PaidClient.RunUntil([c], () => { me.Frame(); return cricket.IsOver; }, 60), "the match ends");
            TestClient.RunUntilIdle([c]);
            cricket.GoHome();
        }
        else
        {
            var gui = c.LudoScreen!;
            LudoLaunch.Settings(c.Host).Autoplay = true;
            double until = c.Now + 10;
            Assert.True(PaidClient.RunUntil([c], () => gui.AllPlayersReady && c.Now >= until, 30), "the match is under way");
            if (leave) gui.LeaveGame(false);
            else
            {
                gui.Match!.State.SetScore(gui.myIndex, 40);
                gui.GameOver();
                Assert.True(gui.finishWindow.Window.IsShown, "the finish window is up");
                TestClient.RunUntilIdle([c]);
                c.Tap("CloseButton");
            }
        }
        Assert.True(PaidClient.RunUntil([c], () => c.Scene.Name == "Home", 10), "back home");
        TestClient.RunUntilIdle([c]);
    }

    /// <summary>The first player waits in a room of the hand-cricket contest, then the second joins it.</summary>
    /// <summary>Asha and Ravi, signed up and paid in ₹100 each.</summary>
    private async Task<(LiveServices.Player Asha, LiveServices.Player Ravi)> AshaAndRaviAsync(LiveServices? services = null)
    {
        services ??= _services;
        var asha = await services.SignUpAsync("Asha");
        var ravi = await services.SignUpAsync("Ravi");
        foreach (var p in new[] { asha, ravi }) await services.DepositAsync(p, 100);
        return (asha, ravi);
    }

    /// <summary>A device signed in as the player, showing the balance the backend holds.</summary>
    private async Task<PaidClient> DeviceAsync(LiveServices.Player player, int seed, LiveServices? services = null)
    {
        services ??= _services;
        var client = new PaidClient(services, player, seed);
        try
        {
            await client.LoadBalanceAsync(services);
            return client;
        }
        catch
        {
            client.Dispose();
            throw;
        }
    }

    /// <summary>A room service of the test's own on the shared backend (a test may stop and start it); its matches in <paramref name="dataDir"/> when given.</summary>
    private RoomServiceOptions OwnServiceOptions(string? dataDir = null) => new()
    {
        TicketKey = _services.Backend.RoomTicketKey,
        ReportKey = _services.Backend.ReportKey,
        BackendUrl = _services.Backend.BaseUrl,
        DiceMode = "Fair",
        Clock = _services.RoomClock,
        TicketClock = TimeProvider.System,
        DataDir = dataDir,
    };

    private static void PlayTwoBalls(PaidClient a, PaidClient b, Player pa, Player pb)
        => Assert.True(PaidClient.RunUntil([a, b], () =>
        {
            pa.Frame();
            pb.Frame();
            return pa.Screen?.Duel?.ResolvedBall >= 2;
        }, 60), "two balls played");

    private static void SeatDuel(PaidClient a, PaidClient b, int fee)
    {
        a.PlayCricketContest(fee);
        Assert.True(PaidClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 15), "the first player waits in a room");
        b.PlayCricketContest(fee);
    }

    /// <summary>Taps an allowed number (or always <paramref name="number"/>) some seconds after each ball opens; records what it sent and what it was told.</summary>
    private sealed class Player(PaidClient client, int seed, double after, int? number = null)
    {
        private readonly GameRandom _random = new(seed);
        private int _ball;
        private double _tapAt = double.MaxValue;
        private AuthorityCricketLink? _watched;

        /// <summary>In the order this device met them: "sent b" for its own number of ball b, "told b" for the opponent's.</summary>
        public List<string> Journal { get; } = [];

        public void Watch() => client.Manager.Client.MatchReceived += m =>
        {
            // The opponent's number travels in these two, each to this member alone: [ball, opponent's number, ...].
            if (m.Code is not (MatchCodes.CricketReceiveData or MatchCodes.CricketShowResult)) return;
            var args = PayloadCodec.Decode(m.Data) switch
            {
                int[] a => a,
                object?[] o => o.Select(x => Convert.ToInt32(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
                _ => [],
            };
            Journal.Add("told " + (args.Length > 0 ? args[0].ToString(System.Globalization.CultureInfo.InvariantCulture) : ""));
            if (args.Length > 1) Told[args[0]] = args[1];
        };

        /// <summary>The opponent's number of each ball, as the service told it.</summary>
        public Dictionary<int, int> Told { get; } = [];

        /// <summary>The number this device sent for each ball.</summary>
        public Dictionary<int, int> Sent { get; } = [];

        public HandCricketController? Screen => client.CricketScreen;

        public void Frame()
        {
            if (Screen is not { } screen || screen.IsOver) return;
            if (_watched == null && screen.Link is AuthorityCricketLink link)
            {
                _watched = link;
                link.NumberSent += (ball, n) =>
                {
                    Journal.Add("sent " + ball);
                    Sent[ball] = n;
                };
            }
            if (screen.Duel is { } duel && duel.Ball != _ball && screen.time_on)
            {
                _ball = duel.Ball;
                _tapAt = client.Now + after;
            }
            if (client.Now < _tapAt) return;
            var allowed = screen.RunButtons.Where(b => b.interactable).ToList();
            if (number is { } n) allowed = allowed.Where(b => b == screen.RunButtons[n - 1]).ToList();
            // Buttons still locked (an innings change showing): try again next frame rather than miss the ball.
            if (allowed.Count == 0) return;
            _tapAt = double.MaxValue;
            var r = allowed[_random.Range(0, allowed.Count)].Node.WorldRect;
            client.Host.Input.Tap(new Vector2(r.X + r.W / 2, r.Y + r.H / 2));
        }
    }

    [Fact]
    public async Task A_paid_duel_through_the_service_ends_alike_on_both_with_one_fee_each_and_one_prize_and_no_number_seen_early()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        using var a = await DeviceAsync(asha, 21);
        using var b = await DeviceAsync(ravi, 22);
        var pa = new Player(a, 1, 1.5);
        var pb = new Player(b, 2, 2.5);
        pa.Watch();
        pb.Watch();

        SeatDuel(a, b, 10);
        Assert.True(PaidClient.RunUntil([a, b], () =>
        {
            pa.Frame();
            pb.Frame();
            return pa.Screen?.ServiceResult != null && pb.Screen?.ServiceResult != null && pa.Screen.IsOver && pb.Screen.IsOver;
        }, 240), "both devices reach the service's result");

        var (sa, sb) = (pa.Screen!, pb.Screen!);
        Assert.Equal("hand/10", a.Gm.matchkey);
        Assert.Equal((ravi.Id, asha.Id), (a.Gm.opponentsIDs[0], b.Gm.opponentsIDs[0]));
        var (ra, rb) = (sa.ServiceResult!, sb.ServiceResult!);
        Assert.Equal((ra.MyRuns, ra.OpponentRuns), (rb.OpponentRuns, rb.MyRuns));
        Assert.Equal((sa.p1_final_score, sa.p2_final_score), (ra.MyRuns, ra.OpponentRuns));
        Assert.Equal((sb.p1_final_score, sb.p2_final_score), (rb.MyRuns, rb.OpponentRuns));
        var expected = ra.Result switch { CricketResult.Win => CricketResult.Loss, CricketResult.Loss => CricketResult.Win, _ => CricketResult.Tie };
        Assert.Equal(expected, rb.Result);
        Assert.Equal(ra.Result == CricketResult.Win ? "You Won!" : ra.Result == CricketResult.Loss ? CricketText.Lost : CricketText.Tie, sa.ResultText.text);

        // Neither device was told the other's number for a ball before it had sent its own.
        foreach (var p in new[] { pa, pb })
        {
            var sent = p.Journal.Where(j => j.StartsWith("sent ", StringComparison.Ordinal)).ToList();
            Assert.True(sent.Count >= 2, "numbers were played: " + string.Join(", ", p.Journal));
            foreach (var s in sent)
            {
                string ball = s["sent ".Length..];
                // Every ball played is resolved, and only then is its other number told.
                int told = p.Journal.IndexOf("told " + ball);
                Assert.True(told > p.Journal.IndexOf(s), "ball " + ball + ": " + string.Join(", ", p.Journal));
            }
        }

        Assert.True(ra.Settled && rb.Settled, "the backend settled the match");
        Assert.Equal(("", ""), (sa.SettlementText.text, sb.SettlementText.text));
        // A paid match's badge shows what it can win.
        Assert.All([sa, sb], screen => Assert.Equal(("WIN ₹", "18", true), (screen.PrizeLabel!.text, screen.prizepool.text, screen.prizepool.Node.ActiveInHierarchy)));
        var la = await _services.LedgerAsync(asha);
        var lb = await _services.LedgerAsync(ravi);
        // One fee each, taken before the room; the match screen charged nothing more.
        Assert.Equal((-10L, -10L), (Fees(la).Sum(l => l.Amount), Fees(lb).Sum(l => l.Amount)));
        var prizes = la.Concat(lb).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).ToList();
        if (ra.Result == CricketResult.Tie) Assert.Equal(18, prizes.Sum(l => l.Amount));
        else
        {
            var winner = ra.Result == CricketResult.Win ? la : lb;
            Assert.Equal(18, Assert.Single(prizes).Amount);
            Assert.Contains(winner, l => l.Reason.StartsWith("prize:", StringComparison.Ordinal));
        }
        // Each screen ends on the balance the backend holds.
        long ta = await _services.TotalAsync(asha), tb = await _services.TotalAsync(ravi);
        Assert.True(PaidClient.RunUntil([a, b], () => (long)a.Gm.TotalCoins == ta && (long)b.Gm.TotalCoins == tb, 10),
            $"balances {a.Gm.TotalCoins}/{b.Gm.TotalCoins}, backend {ta}/{tb}");
    }

    // The service begins the duel while one device has its match screen loaded but not yet started (a round
    // trip shorter than a frame): the start waits in the link and reaches the screen as it starts. That device
    // must still lose its starting window and play its numbers; it used to come up over the whole duel and
    // take every tap, so the service played nothing for it.
    [Fact]
    public async Task A_duel_begun_before_a_devices_screen_started_is_played_on_that_device()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        using var a = await DeviceAsync(asha, 61);
        using var b = await DeviceAsync(ravi, 62);
        var pa = new Player(a, 5, 0.5);
        var pb = new Player(b, 6, 0.8);
        pa.Watch();

        SeatDuel(a, b, 10);
        Assert.True(PaidClient.RunUntil([a, b], () => b.Host.Scenes.Active?.Name == CricketStart.SceneName, 30), "the match screen loads");
        Assert.Null(b.CricketScreen!.Duel);
        // Only the other device and the service's clock move until the duel has begun and its start is queued here.
        Assert.True(PaidClient.RunUntil([a], () => a.CricketScreen?.Duel is { Phase: not DuelPhase.Opening } && b.Host.MainThread.Count > 0, 60),
            "the duel begins while the screen waits");
        // The rest of what the service sent with the start reaches this queue too before the screen starts.
        Thread.Sleep(300);

        PlayTwoBalls(a, b, pa, pb);
        Assert.False(b.CricketScreen.StaringWindow.ActiveInHierarchy, "the starting window is gone");
        Assert.True(pb.Sent.ContainsKey(1) && pb.Sent.ContainsKey(2), "numbers were sent: " + string.Join(", ", pb.Journal));
        // What the service resolved is what the device played.
        Assert.Equal((pb.Sent[1], pb.Sent[2]), (pa.Told[1], pa.Told[2]));
    }

    [Fact]
    public async Task A_tied_duel_is_recorded_in_each_history_at_the_share_the_backend_paid_not_the_whole_prize()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        using var a = await DeviceAsync(asha, 31);
        using var b = await DeviceAsync(ravi, 32);
        // Both always play 1: every batter is out on the first ball, so the duel ends 0:0. They tap early in
        // each ball, so a busy machine's late delivery still lands within the ball's time.
        var pa = new Player(a, 1, 0.3, number: 1);
        var pb = new Player(b, 2, 0.6, number: 1);

        SeatDuel(a, b, 10);
        Assert.True(PaidClient.RunUntil([a, b], () =>
        {
            pa.Frame();
            pb.Frame();
            return pa.Screen?.ServiceResult != null && pb.Screen?.ServiceResult != null && pa.Screen.IsOver && pb.Screen.IsOver;
        }, 240), "both devices reach the service's result");
        Assert.Equal((CricketResult.Tie, CricketResult.Tie), (pa.Screen!.ServiceResult!.Result, pb.Screen!.ServiceResult!.Result));
        Assert.True(pa.Screen.ServiceResult.Settled && pb.Screen.ServiceResult.Settled, "the backend settled the match");

        // The first prize of 18 is shared: 9 each, and each history says 9.
        foreach (var (client, player) in new[] { (a, asha), (b, ravi) })
        {
            Assert.Equal(9, (await _services.LedgerAsync(player)).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).Sum(l => l.Amount));
            List<(string Status, string Win)> history = [];
            Assert.True(PaidClient.RunUntil([a, b], () =>
            {
                history = _services.HistoryAsync(player).GetAwaiter().GetResult();
                return history.Count > 0;
            }, 20), "the history is reported");
            Assert.Equal(("win", "9"), Assert.Single(history));
        }
    }

    // The service's report is held up on its way to the backend when the duel ends (the line slow, or cut so that
    // every connection to the backend is reset): the result shows "Settlement pending", a winner's claim is
    // answered that settlement is pending, and no device writes a history of its own. Once the line is back the
    // report gets through and each player's history has its one row, at what the backend paid.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_duel_whose_claim_is_answered_pending_is_in_each_history_once_the_report_is_settled(bool cut)
    {
        await using var services = await LiveServices.StartAsync(rooms: true, reportLine: true);
        var (asha, ravi) = await AshaAndRaviAsync(services);
        using var a = await DeviceAsync(asha, 51, services);
        using var b = await DeviceAsync(ravi, 52, services);
        var pa = new Player(a, 11, 1.0);
        var pb = new Player(b, 12, 1.3);

        SeatDuel(a, b, 10);
        Assert.True(PaidClient.RunUntil([a, b], () =>
        {
            pa.Frame();
            pb.Frame();
            return pa.Screen?.Duel?.ResolvedBall >= 1;
        }, 60), "the duel is under way");
        if (cut) services.ReportLine!.Cut();
        else services.ReportLine!.Hold();
        Assert.True(PaidClient.RunUntil([a, b], () =>
        {
            pa.Frame();
            pb.Frame();
            return pa.Screen?.ServiceResult != null && pb.Screen?.ServiceResult != null && pa.Screen.IsOver && pb.Screen.IsOver;
        }, 240), "both devices reach the service's result");
        TestClient.RunUntilIdle([a, b]);
        var (ra, rb) = (pa.Screen!.ServiceResult!, pb.Screen!.ServiceResult!);
        Assert.False(ra.Settled || rb.Settled, "settled without the report");
        Assert.Equal((HandCricketController.PendingText, HandCricketController.PendingText), (pa.Screen.SettlementText.text, pb.Screen.SettlementText.text));
        // A winner claimed while nothing was settled; no history went from either device.
        var winners = new[] { (a, ra), (b, rb) }.Where(x => x.Item2.Result != CricketResult.Loss).Select(x => x.Item1).ToList();
        Assert.NotEmpty(winners);
        Assert.All(winners, w => Assert.Contains(CricketSettlement.PrizePath, w.Requests));
        Assert.All([a, b], c => Assert.DoesNotContain(CricketSettlement.HistoryPath, c.Requests));
        Assert.Empty(await services.GameHistoryAsync(asha));
        Assert.Empty(await services.GameHistoryAsync(ravi));

        if (cut) services.ReportLine.Restore();
        else services.ReportLine.Release();
        var histories = new List<(string Status, string Win)>[2];
        for (int i = 0; i < 400 && !(histories[0] is { Count: > 0 } && histories[1] is { Count: > 0 }); i++)
        {
            if (i > 0) await Task.Delay(100);
            histories = [await services.GameHistoryAsync(asha), await services.GameHistoryAsync(ravi)];
        }
        Assert.True(histories.All(h => h.Count > 0), "the report was not settled once the line let it through");
        foreach (var (history, (player, result)) in histories.Zip(new[] { (asha, ra), (ravi, rb) }))
        {
            long paid = (await services.LedgerAsync(player)).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).Sum(l => l.Amount);
            Assert.Equal(result.Result == CricketResult.Loss ? 0 : result.Result == CricketResult.Tie ? 9 : 18, paid);
            Assert.Equal((result.Result == CricketResult.Loss ? "loss" : "win", paid.ToString(System.Globalization.CultureInfo.InvariantCulture)), Assert.Single(history));
        }
    }

    [Fact]
    public async Task An_opponent_who_leaves_mid_match_loses_it_by_the_services_word_and_the_one_who_stayed_is_paid()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        using var a = await DeviceAsync(asha, 31);
        using var b = await DeviceAsync(ravi, 32);
        var pa = new Player(a, 3, 1.0);
        var pb = new Player(b, 4, 1.2);

        SeatDuel(a, b, 20);
        Assert.True(PaidClient.RunUntil([a, b], () =>
        {
            pa.Frame();
            pb.Frame();
            return pb.Screen?.Duel?.ResolvedBall >= 2;
        }, 60), "two balls played");

        // Ravi goes home in the middle of the match.
        pb.Screen!.GoHome();
        Assert.True(PaidClient.RunUntil([a, b], () => pa.Screen?.ServiceResult != null && pa.Screen.IsOver, 30), "the one who stayed has the service's result");

        var result = pa.Screen!.ServiceResult!;
        Assert.Equal((CricketResult.Win, "left"), (result.Result, result.Reason));
        Assert.Equal("You Won!", pa.Screen.ResultText.text);
        Assert.True(result.Settled, "the backend settled the match");
        var prizes = (await _services.LedgerAsync(asha)).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).ToList();
        Assert.Equal(36, Assert.Single(prizes).Amount);
        Assert.DoesNotContain(await _services.LedgerAsync(ravi), l => l.Reason.StartsWith("prize:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_player_whose_connection_drops_mid_match_comes_back_to_the_same_duel_and_the_same_end()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        using var relay = new Game.Tests.Online.CuttableRelay(_services.RoomService.Url);
        using var a = await DeviceAsync(asha, 41);
        using var b = await DeviceAsync(ravi, 42);
        var pa = new Player(a, 5, 1.0);
        var pb = new Player(b, 6, 1.4);
        int rejoins = 0;
        b.Manager.Client.Rejoined += _ => rejoins++;

        a.PlayCricketContest(5);
        Assert.True(PaidClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 15), "the first player waits in a room");
        // Ravi's device reaches the service through a line the test can cut.
        b.Host.Config.RoomsURL = relay.Url;
        b.PlayCricketContest(5);
        Assert.True(PaidClient.RunUntil([a, b], () => b.Manager.Client.IsConnected, 15), "connected through the relay");
        _fixture.Aim();
        PlayTwoBalls(a, b, pa, pb);

        relay.Cut();
        bool noticed = false;
        PaidClient.RunUntil([a, b], () => { pa.Frame(); noticed |= ConnectionWindow.Shown(b.Host) == ConnectionWindow.Message; return false; }, 2);
        relay.Restore();
        Assert.True(PaidClient.RunUntil([a, b], () =>
        {
            pa.Frame();
            pb.Frame();
            return pa.Screen?.ServiceResult != null && pb.Screen?.ServiceResult != null && pa.Screen.IsOver && pb.Screen.IsOver;
        }, 240), "both devices reach the service's result");

        Assert.True(noticed, "the away device showed the connection notice");
        Assert.Null(ConnectionWindow.Shown(b.Host));
        Assert.True(rejoins > 0, "the device rejoined its room");
        var (sa, sb) = (pa.Screen!, pb.Screen!);
        Assert.Equal((sa.p1_final_score, sa.p2_final_score), (sb.p2_final_score, sb.p1_final_score));
        Assert.Equal((sa.ServiceResult!.MyRuns, sa.ServiceResult.OpponentRuns), (sb.ServiceResult!.OpponentRuns, sb.ServiceResult.MyRuns));
        Assert.Equal((sa.p1_final_score, sa.p2_final_score), (sa.ServiceResult.MyRuns, sa.ServiceResult.OpponentRuns));
    }

    // The room service is stopped mid-duel and a fresh one, which keeps no matches, answers at the same
    // address: the rejoin finds no room. Each device says the match is the service's to settle and offers
    // the way home, rather than a duel that can no longer move.
    [Fact]
    public async Task A_duel_whose_room_is_gone_when_its_devices_come_back_says_so_over_the_match_and_offers_home()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        var rooms = await RoomServiceApp.StartAsync(OwnServiceOptions());
        try
        {
            _services.RoomsUrl = rooms.Url;
            using var a = await DeviceAsync(asha, 83);
            using var b = await DeviceAsync(ravi, 84);
            var pa = new Player(a, 7, 1.0);
            var pb = new Player(b, 8, 1.3);
            SeatDuel(a, b, 5);
            PlayTwoBalls(a, b, pa, pb);

            int port = new Uri(rooms.Url).Port;
            await rooms.DisposeAsync();
            Assert.True(PaidClient.RunUntil([a, b], () => ConnectionWindow.Shown(a.Host) == ConnectionWindow.Message && ConnectionWindow.Shown(b.Host) == ConnectionWindow.Message, 20), "the connection notice");
            rooms = await RoomServiceApp.StartAsync(OwnServiceOptions(), port: port);
            Assert.True(PaidClient.RunUntil([a, b], () => ConnectionWindow.Shown(a.Host) == ConnectionWindow.LostMessage && ConnectionWindow.Shown(b.Host) == ConnectionWindow.LostMessage, 60), "the lost notice");
            Assert.True(pa.Screen!.IsOver, "the duel takes no more numbers");

            a.Tap(a.Host.Scenes.Active!.Root.FindDeep("ConnectionWindow")!.Find("HomeButton")!);
            Assert.True(PaidClient.RunUntil([a, b], () => a.Host.Scenes.Active is { Name: "Home" }, 10), "home");
            Assert.False(a.Manager.Client.InRoom);
        }
        finally
        {
            await rooms.DisposeAsync();
            _fixture.Aim();
        }
    }

    // The room service is stopped mid-duel and started again on its data folder, whose stored match was
    // spoiled meanwhile: the match cannot be resumed, both fees are refunded, and both devices go home with why.
    [Fact]
    public async Task A_duel_the_restarted_service_cannot_resume_sends_both_home_with_the_message_and_refunds_both_fees()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        string store = Path.Combine(Path.GetTempPath(), "lt-paid-rooms-" + Guid.NewGuid().ToString("N"));
        var rooms = await RoomServiceApp.StartAsync(OwnServiceOptions(store));
        try
        {
            _services.RoomsUrl = rooms.Url;
            using var a = await DeviceAsync(asha, 81);
            using var b = await DeviceAsync(ravi, 82);
            var pa = new Player(a, 7, 1.0);
            var pb = new Player(b, 8, 1.3);
            SeatDuel(a, b, 5);
            PlayTwoBalls(a, b, pa, pb);

            int port = new Uri(rooms.Url).Port;
            await rooms.DisposeAsync();
            using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(store, "matches.db")};Pooling=False"))
            {
                db.Open();
                using var spoil = db.CreateCommand();
                spoil.CommandText = "UPDATE matches SET version = 99";
                Assert.Equal(1, spoil.ExecuteNonQuery());
            }
            rooms = await RoomServiceApp.StartAsync(OwnServiceOptions(store), port: port);

            static string? Toast(PaidClient c) => c.Host.Scenes.Active is { Name: "Home" } home ? home.Overlay.FindDeep("Toast")?.GetInChildren<Text>()?.text : null;
            Assert.True(PaidClient.RunUntil([a, b], () => Toast(a) is not null && Toast(b) is not null, 60), "a device did not go home");
            Assert.Equal((MatchLostNotice.Expired, MatchLostNotice.Expired), (Toast(a), Toast(b)));
            List<(string Reason, long Amount)>[] ledgers = [];
            for (int i = 0; i < 100; i++)
            {
                ledgers = [await _services.LedgerAsync(asha), await _services.LedgerAsync(ravi)];
                if (ledgers.All(l => l.Any(x => x.Reason.StartsWith("refund:", StringComparison.Ordinal)))) break;
                await Task.Delay(50);
            }
            Assert.All(ledgers, l =>
            {
                Assert.Equal(5, l.Where(x => x.Reason.StartsWith("refund:", StringComparison.Ordinal)).Sum(x => x.Amount));
                Assert.Equal(-5, Fees(l).Sum(x => x.Amount));
                Assert.DoesNotContain(l, x => x.Reason.StartsWith("prize:", StringComparison.Ordinal));
            });
        }
        finally
        {
            await rooms.DisposeAsync();
            _fixture.Aim();
            try { Directory.Delete(store, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_paid_private_table_is_entered_for_its_code_by_its_creator_and_by_the_friend_who_types_the_code()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        using var a = await DeviceAsync(asha, 51);
        using var b = await DeviceAsync(ravi, 52);

        var gm = a.Gm;
        gm.type = MyGameType.Private;
        gm.Subtype = MyGameSubType.PrivateTwoPlayer;
        gm.classicMode = true;
        gm.payoutCoins = 15;
        gm.firstplaceprize = 24;
        a.Host.Context.Matchmaking!.CreatePrivateRoom();
        Assert.True(PaidClient.RunUntil([a, b], () => a.Manager.Client.InRoom, 15), "the table is open");
        string code = a.Manager.Client.Room!.Name;
        Assert.Equal($"ludo/private/{code}/2/15", a.Gm.matchkey);

        // The friend is online, finds the table by its code and pays its fee.
        _ = b.Manager.Connect();
        Assert.True(PaidClient.RunUntil([a, b], () => b.Manager.Client.InLobby, 15), "the friend is online");
        b.CodeDialog.Get<Window>()!.Show();
        b.Step();
        b.Type(b.Find("inputField", b.CodeDialog), code);
        b.Tap(b.Find("joinButton", b.CodeDialog));
        Assert.True(PaidClient.RunUntil([a, b], () => a.Gm.opponentsIDs[0] == ravi.Id && b.Gm.opponentsIDs[0] == asha.Id, 15), "both at the table");
        Assert.Equal(a.Gm.matchkey, b.Gm.matchkey);

        a.Tap(a.Find("StartButton", a.WaitingPanel));
        Assert.True(PaidClient.RunUntil([a, b], () => a.Started.Count > 0 && b.Started.Count > 0 && a.LudoLoads == 1 && b.LudoLoads == 1, 20), "the service started the match");
        var info = a.Started.Single();
        Assert.Equal((true, $"ludo/private/{code}/2/15"), (info.Paid, info.MatchKey));
        Assert.Equal(new[] { asha.Id, ravi.Id }.Order(StringComparer.Ordinal), info.Seats.Select(s => s.PlayerId));
        foreach (var p in new[] { asha, ravi })
            Assert.Equal(-15, Fees(await _services.LedgerAsync(p)).Sum(l => l.Amount));
    }

    [Fact]
    public async Task A_paid_duel_against_the_computer_seat_the_master_placed_is_played_and_settled_by_the_service()
    {
        var kavi = await _services.SignUpAsync("Kavi");
        await _services.DepositAsync(kavi, 200);
        using var c = new PaidClient(_services, kavi, 61);
        await c.LoadBalanceAsync(_services);
        var me = new Player(c, 7, 0.8);

        c.PlayCricketContest(100);
        Assert.True(PaidClient.RunUntil([c], () =>
        {
            me.Frame();
            return c.CricketScreen?.ServiceResult != null && c.CricketScreen.IsOver;
        }, 120), "the match against the computer seat ends with the service's result");

        var screen = c.CricketScreen!;
        Assert.StartsWith("_BOT", c.Gm.opponentsIDs[0]);
        Assert.IsType<AuthorityCricketLink>(screen.Link);
        var info = Assert.Single(c.Started);
        Assert.Equal(c.Gm.opponentsNames[0], info.Seats.Single(s => s.IsBot).Name);
        var result = screen.ServiceResult!;
        Assert.True(result.Settled);
        var ledger = await _services.LedgerAsync(kavi);
        Assert.Equal(-100, Fees(ledger).Sum(l => l.Amount));
        // A win pays the table's prize; a computer seat's win or share pays nobody.
        long prize = ledger.Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).Sum(l => l.Amount);
        Assert.Equal(result.Result switch { CricketResult.Win => 180, CricketResult.Tie => 90, _ => 0 }, prize);
    }

    // The tab's filter is the backend's: each tab lists exactly the tables it holds for that seat count.
    [Fact]
    public async Task Each_contest_tab_lists_the_tables_the_backend_holds_for_its_seats()
    {
        var tara = await _services.SignUpAsync("Tara");
        using var c = new PaidClient(_services, tara, 96);
        c.Contests.SetActive(true);
        c.Step();
        c.Tap(c.Find("isLudoClassic", c.Contests));
        foreach (var (tab, type, seats) in new[] { ("V1Conterst", "1", "2 Players"), ("V3Conterst", "3", "4 Players") })
        {
            var held = (await _services.PostOkAsync("api/player/getludocontest", tara.Token, ("type", type))).GetProperty("ludobidlist")
                .EnumerateArray().Select(r => "₹ " + LiveServices.Text(r, "entry_fee")).ToList();
            Assert.NotEmpty(held);
            c.Tap(c.Find(tab, c.Contests));
            List<string> Fees() => c.ContestRows().Select(r => r.Children[2].Children[0].Require<Text>().text).ToList();
            Assert.True(PaidClient.RunUntil([c], () => Fees().SequenceEqual(held), 10), $"{tab} shows {string.Join(", ", Fees())}, the backend holds {string.Join(", ", held)}");
            Assert.All(c.ContestRows(), r => Assert.Equal(seats, r.Children[0].Children[0].Require<Text>().text));
        }
    }

    [Fact]
    public async Task A_challenge_posted_on_one_board_and_accepted_on_another_puts_both_players_in_one_paid_private_room()
    {
        var (asha, ravi) = await AshaAndRaviAsync();
        using var a = await DeviceAsync(asha, 71);
        using var b = await DeviceAsync(ravi, 72);
        foreach (var c in new[] { a, b })
        {
            c.Challenges.SetActive(true);
            c.Step();
        }

        // Asha posts a stake of 30, a fee no contest table has, from her board's form.
        a.Challenges.FindDeep("gamemode")!.Require<Dropdown>().Select(ChallengesPanel.GameModes.ToList().IndexOf("Timer"));
        a.Type(a.Find("entryfee", a.Challenges), "30");
        Assert.Equal("48", a.Find("winamount", a.Challenges).Require<InputField>().text);
        a.Tap(a.Find("DropChallange", a.Challenges));
        var posted = a.Find("Dialog", a.Challenges);
        Assert.True(PaidClient.RunUntil([a, b], () => posted.ActiveInHierarchy, 15), "the post is confirmed");
        Assert.Equal("Challange Droped Successfully", posted.Find("Card/Message")!.Require<Text>().text);
        a.Tap(posted.FindDeep("OkButton")!);
        var open = (await _services.PostOkAsync("api/player/getchallanges", ravi.Token)).GetProperty("contest").EnumerateArray()
            .Single(c => LiveServices.Text(c, "room_owner_id") == asha.Id);
        Assert.Equal(("Timer", "30", "48", "0"), (LiveServices.Text(open, "game_mode"), LiveServices.Text(open, "entry_fee"),
            LiveServices.Text(open, "win_amount"), LiveServices.Text(open, "staus")));

        // Ravi accepts it from the board.
        Node? row = null;
        Assert.True(PaidClient.RunUntil([a, b], () => (row = b.Challenges.FindDeep("ludolistitemHolder")!.Find("Content")!.Children
            .FirstOrDefault(r => !r.IsDestroyed && r.Children[2].Require<Text>().text == asha.Id)) != null, 15), "the challenge is on the board");
        b.Tap(row!.Children[5]);
        Assert.True(PaidClient.RunUntil([a, b], () => b.Manager.Client.InRoom, 15), "the accepting player opens the room");
        string code = b.Manager.Client.Room!.Name;
        Assert.Equal($"ludo/private/{code}/2/30", b.Gm.matchkey);

        // Asha's board announces the acceptance; she joins the room it names (her device has no lobby list yet).
        Assert.True(PaidClient.RunUntil([a, b], () => a.Find("ChallangeWindow", a.Challenges).ActiveInHierarchy, 30), "the challenger is told");
        a.Tap(a.Find("JoinByRoomID", a.Challenges));
        Assert.True(PaidClient.RunUntil([a, b], () => a.Gm.opponentsIDs[0] == ravi.Id && b.Gm.opponentsIDs[0] == asha.Id, 15), "both in the room");
        Assert.Equal(b.Gm.matchkey, a.Gm.matchkey);

        b.Tap(b.Find("StartButton", b.WaitingPanel));
        Assert.True(PaidClient.RunUntil([a, b], () => a.Started.Count > 0 && b.Started.Count > 0, 20), "the service started the match");
        Assert.Equal((true, $"ludo/private/{code}/2/30"), (b.Started.Single().Paid, b.Started.Single().MatchKey));
        foreach (var p in new[] { asha, ravi })
            Assert.Equal(-30, Fees(await _services.LedgerAsync(p)).Sum(l => l.Amount));
    }

    [Fact]
    public async Task A_league_match_plays_on_the_entry_its_screen_took_with_no_contest_fee_on_top()
    {
        var neha = await _services.SignUpAsync("Neha");
        await _services.DepositAsync(neha, 100);
        // The running hand-cricket league of the seed data; joining it pays for its first chance.
        const string league = "5";
        await _services.PostAsync("api/join/handleague", neha.Token, ("league_id", league), ("bidamount", "10"));
        var joined = Fees(await _services.LedgerAsync(neha)).Sum(l => l.Amount);
        Assert.Equal(-10, joined);
        using var c = new PaidClient(_services, neha, 81);
        await c.LoadBalanceAsync(_services);

        string? refused = null;
        LudoTarang.Game.Cricket.Competitions.CompetitionStart.League(c.Manager, LudoTarang.Game.Cricket.Competitions.LeagueGames.HandCricket,
            league, 10, firstGame: false, r => refused = r);
        Assert.True(PaidClient.RunUntil([c], () => c.Started.Count > 0 || refused != null, 40), "the league match starts");
        Assert.Null(refused);

        var info = c.Started.Single();
        Assert.Equal(("hand/league/" + league, true), (info.MatchKey, info.Paid));
        Assert.Equal("hand/league/" + league, c.Gm.matchkey);
        TestClient.RunUntilIdle([c]);
        // The chance was paid by the league join; neither matchmaking nor the match screen charged again.
        Assert.Equal(joined, Fees(await _services.LedgerAsync(neha)).Sum(l => l.Amount));
    }

    [Fact]
    public async Task A_room_refused_for_the_entry_ticket_says_why_on_the_waiting_screen_and_gives_the_fee_back()
    {
        var player = await _services.SignUpAsync("Tara");
        using var standIn = new StandInServer();
        using var c = new PaidClient(_services, player, 91);
        c.Gm.TotalCoins = 100;
        // A backend that grants an entry signed for somebody else (the real one cannot be made to).
        string Sign(TicketClaims claims) => RoomTickets.Sign(_services.Backend.RoomTicketKey, claims);
        long exp = DateTimeOffset.UtcNow.AddMinutes(10).ToUnixTimeSeconds();
        standIn.On("api/player/getludocontest", "{\"ludobidlist\":[{\"entry_fee\":\"100\",\"first_prize\":\"180\",\"second_prize\":\"0\",\"game_type\":\"1\"}]}");
        standIn.On("api/room/ticket", "{\"message\":\"Ticket Issued\",\"ticket\":\"" + Sign(new TicketClaims(TicketKinds.Room, player.Id, exp, RoomTickets.NewNonce())) + "\",\"expires_in\":600}");
        standIn.On("api/join/game", "{\"notice\":\"Coin Updated\",\"totalcoin\":0,\"matchkey\":\"ludo/classic/Classic/2/100\",\"entryticket\":\""
            + Sign(new TicketClaims(TicketKinds.Entry, "999999", exp, RoomTickets.NewNonce(), "ludo/classic/Classic/2/100", 77)) + "\"}");
        standIn.On("api/join/cancel", "{\"message\":\"Entry Refunded\",\"totalcoin\":100}");
        c.Host.Config.UseBackend(standIn.Root);

        c.Tap(c.OpenLudoContest(100).Children[3]);
        var window = c.Find("FailedToJoinRoomWindow", c.WaitingPanel);
        Assert.True(PaidClient.RunUntil([c], () => window.ActiveInHierarchy, 15), "the waiting screen says the room was refused");

        Assert.Equal(JoinErrors.TicketForAnotherPlayer, window.Find("Text")!.Require<Text>().text);
        Assert.False(c.Manager.Client.InRoom);
        Assert.True(PaidClient.RunUntil([c], () => standIn.Calls("api/join/cancel").Count == 1 && c.Gm.TotalCoins == 100, 10), "the entry is cancelled");
        Assert.Equal("ludo/classic/Classic/2/100", standIn.Calls("api/join/cancel").Single()["matchkey"]);
        Assert.False(c.Gm.HoldsEntry);
    }
}
