using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using Game.Tests.Support;
using LudoTarang.Backend;
using LudoTarang.Game;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;
using Xunit.Abstractions;

namespace Game.Tests.Online;

/// <summary>A paid match against the real backend and the real room service: the screens show what the service decided and the backend paid.</summary>
[Collection(OnlineCollection.Name)]
public sealed class OnlinePaidMatchTests(ITestOutputHelper output) : IAsyncLifetime
{
    private LiveServices _live = null!;

    public async Task InitializeAsync() => _live = await LiveServices.StartAsync();

    public async Task DisposeAsync() => await _live.DisposeAsync();

    private RunningBackend _backend => _live.Backend;

    private Task<JsonElement> PostAsync(string path, string? token, params (string Name, string Value)[] fields) => _live.PostAsync(path, token, fields);

    private static string Text(JsonElement e, string key) => LiveServices.Text(e, key);

    /// <summary>Signs up through the development SMS inbox and deposits through the payment page stand-in.</summary>
    private async Task<LiveServices.Player> PlayerAsync(string name, long deposit)
    {
        var p = await _live.SignUpAsync(name);
        await _live.DepositAsync(p, deposit);
        return p;
    }

    /// <summary>The paid join the contest list makes: the fee, and the entry ticket the room asks for.</summary>
    private async Task<string> JoinAsync(LiveServices.Player p, int fee, string variant, int seats)
    {
        var r = await PostAsync("api/join/game", p.Token, ("playerid", p.Id), ("bidamount", fee.ToString(CultureInfo.InvariantCulture)),
            ("roomcode", ""), ("game_name", "Skill Mode"), ("seats", seats.ToString(CultureInfo.InvariantCulture)), ("variant", variant), ("mode", "Classic"));
        Assert.Equal("Coin Updated", Text(r, "notice"));
        Assert.Equal($"ludo/{variant}/Classic/{seats}/{fee}", Text(r, "matchkey"));
        return Text(r, "entryticket");
    }

    /// <summary>The first prize the contest list shows for that fee and seat count.</summary>
    private async Task<long> FirstPrizeAsync(LiveServices.Player p, int fee, int seats)
    {
        var list = await PostAsync("api/player/getludocontest", p.Token, ("type", seats == 2 ? "1" : "3"));
        var row = list.GetProperty("ludobidlist").EnumerateArray().First(c => Text(c, "entry_fee") == fee.ToString(CultureInfo.InvariantCulture));
        return long.Parse(Text(row, "first_prize"), CultureInfo.InvariantCulture);
    }

    private Func<Task<string?>> RoomTickets(LiveServices.Player p) => async () => Text(await PostAsync("api/room/ticket", p.Token), "ticket");

    private Task<List<(string Reason, long Amount)>> LedgerAsync(LiveServices.Player p) => _live.LedgerAsync(p);

    // Two seats; and four with two computer seats the master adds (a room a computer seat wins pays nobody).
    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public async Task Paid_devices_finish_with_one_result_and_the_ledger_holds_one_prize_for_the_room(int seats)
    {
        var asha = await PlayerAsync("Asha", 100);
        var ravi = await PlayerAsync("Ravi", 100);
        long firstPrize = await FirstPrizeAsync(asha, 10, seats);
        await using var room = await OnlineRoom.StartAsync(realHub: true, backend: _backend);
        var devices = await room.JoinPaidAsync(seats,
            (asha.Id, asha.Name, RoomTickets(asha), await JoinAsync(asha, 10, "skill", seats)),
            (ravi.Id, ravi.Name, RoomTickets(ravi), await JoinAsync(ravi, 10, "skill", seats)));
        foreach (var d in devices)
        {
            d.Host.Config.UseBackend(_backend.BaseUrl);
            d.OpenMatch(seats, master: d == devices[0]);
            // What the contest list left in the record.
            GameManager.For(d.Host).firstplaceprize = (int)firstPrize;
        }
        room.RunUntil(() => false, 0.5);
        var bots = Enumerable.Range(1, seats - 2).Select(slot => new BotSeat { Id = "_BOT" + slot, Name = "Bot " + slot, Picture = slot }).ToArray();
        Assert.True(devices[0].Client.StartMatch(new MatchStart { Bots = bots }));
        bool ended = room.RunUntil(() => devices.All(d => d.Gui is { ResultLogged: true } && d.Network.Pending == 0), 3600);
        foreach (var d in devices) output.WriteLine($"{d.Name}: {d.Gui?.LastResult} {d.Gui?.finishWindow.WinText?.text} {d.Gui?.DiceCheck}");
        Assert.True(ended, "the match did not end on both devices");
        var (a, b) = (devices[0], devices[1]);
        Assert.True(a.Gui!.Started!.Paid);
        Assert.Equal(a.Gui.LastResult, b.Gui!.LastResult);
        // The top bar shows the paid contest's prize.
        Assert.All(devices, d => Assert.Equal(("Prize", firstPrize + " INR"), (TextOf(d, "PrizeLabel"), TextOf(d, "PrizeText"))));
        Assert.Equal(a.Board(), b.Board());
        Assert.All(devices, d => Assert.Equal(LudoDiceCheck.Verified, d.Gui!.DiceCheck));
        var result = a.Gui.Result!;
        Assert.True(result.Settled, "the backend did not settle within the wait");

        var ledgers = new[] { await LedgerAsync(asha), await LedgerAsync(ravi) };
        var prizes = ledgers.SelectMany(l => l).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).ToList();
        Assert.All(ledgers, l => Assert.Equal(-10, l.Where(x => x.Reason.StartsWith("entry:", StringComparison.Ordinal)).Sum(x => x.Amount)));
        var humanWinners = result.Winners.Where(w => !a.Gui.playerObjects[w].isBot).ToList();
        // A tie shares the first prize in whole rupees (a computer seat's share pays nobody); a computer seat's win pays nobody.
        if (result.Outcome == "tie") Assert.Equal(firstPrize / result.Winners.Length * humanWinners.Count, prizes.Sum(p => p.Amount));
        else if (humanWinners.Count == 0) Assert.Empty(prizes);
        else Assert.Equal(firstPrize, Assert.Single(prizes).Amount);
        // Any history a device sent has landed.
        room.RunUntil(() => false, 2, paced: false);
        // Each screen says what the backend paid that seat, the same as the ledger holds, and so does the player's history.
        foreach (var (d, (ledger, player)) in devices.Zip(ledgers.Zip([asha, ravi])))
        {
            long paid = ledger.Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).Sum(l => l.Amount);
            Assert.Equal(paid, result.Prizes[d.Gui!.myIndex]);
            Assert.Equal(paid > 0 ? LudoResultText.YouWon(paid) : "", d.Gui.finishWindow.WinText!.text);
            Assert.Equal((result.Winners.Contains(d.Gui.myIndex) ? "win" : "loss", paid.ToString(CultureInfo.InvariantCulture)),
                Assert.Single(await _live.GameHistoryAsync(player)));
        }
    }

    // The service's report is held up on its way to the backend when the match ends: every screen says the settlement
    // is pending and no device writes a history of its own guess; once the report gets through the backend settles,
    // and each player's history has its one row at what was paid.
    [Fact]
    public async Task A_match_settled_after_its_result_showed_pending_is_in_each_history_once_at_what_was_paid()
    {
        var asha = await PlayerAsync("Asha", 100);
        var ravi = await PlayerAsync("Ravi", 100);
        using var line = new CuttableRelay(_backend.BaseUrl);
        await using var room = await OnlineRoom.StartAsync(realHub: true, backend: _backend, backendUrl: line.Url);
        var devices = await room.JoinPaidAsync(2,
            (asha.Id, asha.Name, RoomTickets(asha), await JoinAsync(asha, 10, "classic", 2)),
            (ravi.Id, ravi.Name, RoomTickets(ravi), await JoinAsync(ravi, 10, "classic", 2)));
        foreach (var (d, p) in devices.Zip([asha, ravi]))
        {
            d.Host.Config.UseBackend(_backend.BaseUrl);
            Api.SetToken(d.Host, p.Token);
            d.OpenMatch(2, master: d == devices[0]);
        }
        room.RunUntil(() => false, 0.5);
        Assert.True(devices[0].Client.StartMatch(new MatchStart { Bots = [] }));
        Assert.True(room.RunUntil(() => devices.All(d => d.Gui is { AllPlayersReady: true }), 60), "the match did not begin");
        line.Hold();

        bool ended = room.RunUntil(() => devices.All(d => d.Gui is { ResultLogged: true } && d.Network.Pending == 0), 3600);
        Assert.True(ended, "the match did not end on both devices");
        var result = devices[0].Gui!.Result!;
        Assert.All(devices, d => Assert.False(d.Gui!.Result!.Settled, "settled without the report"));
        room.RunUntil(() => false, 2, paced: false);
        Assert.Empty(await _live.GameHistoryAsync(asha));
        Assert.Empty(await _live.GameHistoryAsync(ravi));

        line.Release();
        var histories = new List<(string Status, string Win)>[2];
        for (int i = 0; i < 400 && !(histories[0] is { Count: > 0 } && histories[1] is { Count: > 0 }); i++)
        {
            if (i > 0) await Task.Delay(100);
            histories = [await _live.GameHistoryAsync(asha), await _live.GameHistoryAsync(ravi)];
        }
        Assert.True(histories.All(h => h.Count > 0), "the report was not settled once the line let it through");
        foreach (var (d, (history, player)) in devices.Zip(histories.Zip([asha, ravi])))
        {
            long paid = (await LedgerAsync(player)).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).Sum(l => l.Amount);
            Assert.Equal((result.Winners.Contains(d.Gui!.myIndex) ? "win" : "loss", paid.ToString(CultureInfo.InvariantCulture)), Assert.Single(history));
        }
        // The room's one prize, paid once (a tie shares it).
        long first = await FirstPrizeAsync(asha, 10, 2);
        Assert.Equal(result.Outcome == "tie" ? first / 2 * 2 : first,
            (await LedgerAsync(asha)).Concat(await LedgerAsync(ravi)).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).Sum(l => l.Amount));
    }

    private static string? ToastOnHome(OnlineDevice d) =>
        d.Host.Scenes.Active is { Name: "Home" } home ? home.Overlay.FindDeep("Toast")?.GetInChildren<LudoTarang.Engine.Text>()?.text : null;

    // The room service is stopped mid-match and started again on its data folder: the match resumes
    // where it stood; or its stored state is spoiled meanwhile, and every entry is refunded.
    [Theory]
    [InlineData("resumes")]
    [InlineData("spoiled")]
    public async Task A_paid_match_resumes_after_the_room_service_restarts_or_every_entry_is_refunded(string after)
    {
        var asha = await PlayerAsync("Asha", 100);
        var ravi = await PlayerAsync("Ravi", 100);
        string store = Path.Combine(_live.Options.DataDir, "rooms");
        await using var room = await OnlineRoom.StartAsync(realHub: true, backend: _backend, dataDir: store);
        var devices = await room.JoinPaidAsync(2,
            (asha.Id, asha.Name, RoomTickets(asha), await JoinAsync(asha, 10, "classic", 2)),
            (ravi.Id, ravi.Name, RoomTickets(ravi), await JoinAsync(ravi, 10, "classic", 2)));
        foreach (var d in devices)
        {
            d.Host.Config.UseBackend(_backend.BaseUrl);
            d.OpenMatch(2, master: d == devices[0]);
        }
        room.RunUntil(() => false, 0.5);
        Assert.True(devices[0].Client.StartMatch(new MatchStart { Bots = [] }));
        var (a, b) = (devices[0], devices[1]);
        Assert.True(room.RunUntil(() => a.Gui is { AllPlayersReady: true } && a.Gui.SeenRolls.Count >= 6 && b.Gui!.SeenRolls.Count == a.Gui.SeenRolls.Count, 600),
            "the match did not get going");
        string boardBefore = a.Board();

        await room.RestartServiceAsync(after == "spoiled" ? () => Spoil(Path.Combine(store, "matches.db")) : null);

        if (after == "resumes")
        {
            Assert.True(room.RunUntil(() => !a.Network.IsAway && !b.Network.IsAway && a.Network.Pending == 0 && b.Network.Pending == 0, 30), "the devices did not come back");
            Assert.Equal(boardBefore, a.Board());
            Assert.Equal(a.Board(), b.Board());
            bool ended = room.RunUntil(() => devices.All(d => d.Gui is { ResultLogged: true } && d.Network.Pending == 0), 3600);
            foreach (var d in devices) output.WriteLine($"{d.Name}: {d.Gui?.LastResult} {d.Gui?.DiceCheck}");
            Assert.True(ended, "the resumed match did not end on both devices");
            Assert.Equal(a.Gui!.LastResult, b.Gui!.LastResult);
            Assert.Equal(a.Board(), b.Board());
            Assert.All(devices, d => Assert.Equal(LudoDiceCheck.Verified, d.Gui!.DiceCheck));
            var ledgers = new[] { await LedgerAsync(asha), await LedgerAsync(ravi) };
            var prizes = ledgers.SelectMany(l => l).Where(l => l.Reason.StartsWith("prize:", StringComparison.Ordinal)).ToList();
            if (a.Gui.Result!.Outcome == "win") Assert.Single(prizes);
            Assert.DoesNotContain(ledgers.SelectMany(l => l), l => l.Reason.StartsWith("refund:", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(room.RunUntil(() => devices.All(d => ToastOnHome(d) is not null), 60), "a device did not go home");
            Assert.All(devices, d => Assert.Equal(LudoTarang.Game.Rooms.MatchLostNotice.Expired, ToastOnHome(d)));
            // The void report refunds both entries at once (the report is retried until the backend has it).
            List<(string Reason, long Amount)>[] ledgers = [];
            for (int i = 0; i < 100; i++)
            {
                ledgers = [await LedgerAsync(asha), await LedgerAsync(ravi)];
                if (ledgers.All(l => l.Any(x => x.Reason.StartsWith("refund:", StringComparison.Ordinal)))) break;
                await Task.Delay(50);
            }
            Assert.All(ledgers, l =>
            {
                Assert.Equal(10, l.Where(x => x.Reason.StartsWith("refund:", StringComparison.Ordinal)).Sum(x => x.Amount));
                Assert.DoesNotContain(l, x => x.Reason.StartsWith("prize:", StringComparison.Ordinal));
            });
        }
    }

    /// <summary>Uploads a profile picture as the profile screen does; the backend keeps it re-encoded as a PNG.</summary>
    private async Task UploadPictureAsync(LiveServices.Player p, byte[] png)
    {
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(p.Id), "playerid");
        var file = new ByteArrayContent(png);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "profile_img", "pp" + p.Id + ".jpg");
        using var request = new HttpRequestMessage(HttpMethod.Post, _backend.BaseUrl + "api/player/profile/image/update") { Content = form };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using var response = await _live.Http.SendAsync(request);
        Assert.Equal("Image Updated", Text(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement, "notice"));
    }

    private static bool SamePixels(LudoTarang.Engine.Picture? a, LudoTarang.Engine.Picture? b)
        => a != null && b != null && a.Width == b.Width && a.Height == b.Height && a.Pixels.AsSpan().SequenceEqual(b.Pixels);

    // Asha has a profile picture and her device holds it; Ravi has none on record and his device
    // holds no picture of his own (the home screen had nothing to load). Neither device has its
    // opponent's picture yet. Both must end showing each seat with one picture: Asha's upload, and
    // the stock picture Ravi's id picks, on his own seat too.
    [Fact]
    public async Task Every_device_shows_each_seat_with_the_same_picture_and_the_players_online()
    {
        var asha = await PlayerAsync("Asha", 100);
        var ravi = await PlayerAsync("Ravi", 100);
        var rgba = Enumerable.Range(0, 16 * 16).SelectMany(i => new byte[] { (byte)(i * 7), 40, (byte)(255 - i), 255 }).ToArray();
        byte[] png = LudoTarang.Backend.Pictures.Art.Png(16, 16, rgba);
        await UploadPictureAsync(asha, png);
        var uploaded = LudoTarang.Engine.Picture.Decode(png)!;
        var stock = LudoTarang.Engine.Picture.Decode(await _live.Http.GetByteArrayAsync(
            _backend.BaseUrl + "avatars/" + LudoTarang.Game.Rooms.PlayerPictures.StockNumber(ravi.Id).ToString(CultureInfo.InvariantCulture) + ".png"))!;

        await using var room = await OnlineRoom.StartAsync(realHub: true, backend: _backend);
        var devices = await room.JoinPaidAsync(2,
            (asha.Id, asha.Name, RoomTickets(asha), await JoinAsync(asha, 10, "classic", 2)),
            (ravi.Id, ravi.Name, RoomTickets(ravi), await JoinAsync(ravi, 10, "classic", 2)));
        foreach (var (d, p) in devices.Zip([asha, ravi]))
        {
            d.Host.Config.UseBackend(_backend.BaseUrl);
            d.OpenMatch(2, master: d == devices[0]);
            Api.SetToken(d.Host, p.Token);
            GameManager.For(d.Host).avatarMy = p == asha ? uploaded : null;
        }
        room.RunUntil(() => false, 0.5);
        Assert.True(devices[0].Client.StartMatch(new MatchStart { Bots = [] }));
        Assert.True(room.RunUntil(() => devices.All(d => d.Match != null), 30), "the seats were not built");

        var expected = new Dictionary<string, LudoTarang.Engine.Picture> { [asha.Id] = uploaded, [ravi.Id] = stock };
        bool Shows(OnlineDevice d) => d.Gui!.playerObjects.All(po =>
            SamePixels(po.avatar, expected[po.id]) && d.Gui.PanelOf(d.Gui.playerObjects.IndexOf(po))!.Avatar.Sprite == po.avatar);
        bool same = room.RunUntil(() => devices.All(Shows), 60);
        foreach (var d in devices)
            output.WriteLine($"{d.Name}: " + string.Join(", ", d.Gui!.playerObjects.Select(po => $"{po.name}={po.avatar?.Width}x{po.avatar?.Height}")));
        Assert.True(same, "a device shows a seat with another picture than the others do");
        var ravisDevice = devices[1];
        Assert.True(SamePixels(stock, GameManager.For(ravisDevice.Host).avatarMy), "Ravi's own picture is not kept for his next screens");

        // Both players are connected to the service: each screen counts them, and shows a measured round trip.
        Assert.True(room.RunUntil(() => devices.All(d => TextOf(d, "ActivePlayers") == "Players : 2"), 200),
            "players online: " + string.Join(" / ", devices.Select(d => TextOf(d, "ActivePlayers"))));
        Assert.All(devices, d => Assert.Matches("^[1-9][0-9]* ms$", TextOf(d, "PingText")));
    }

    private static string TextOf(OnlineDevice d, string name)
        => d.Host.Scenes.Active!.Root.FindDeep(name, activeOnly: false)!.Require<LudoTarang.Engine.Text>().text;

    /// <summary>Takes an input out of the stored match, so it can no longer be replayed.</summary>
    private static void Spoil(string file)
    {
        using var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "DELETE FROM inputs WHERE n = 1";
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}
