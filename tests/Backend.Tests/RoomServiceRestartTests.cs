/*
 * Plays a two-player paid match, stops the room service just after the first roll and starts it
 * again on the same folder and port. Each Device is one player's client: RoomClient hands its
 * callbacks to a queue, and Until runs those queues in the test's own flow while it polls a
 * condition, so nothing a client reports shows up between waits. The steps (joins, room, start,
 * seeds, roll) each build on the one before. The theory's text decides whether Spoil edits
 * matches.db while the service is down, and the outcome is checked in the devices' messages and in
 * the backend's wallets.
 */
using System.Collections.Concurrent;
using LudoTarang.RoomService;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Protocol;
using Microsoft.Data.Sqlite;

namespace LudoTarang.Backend.Tests;

/// <summary>
/// A paid match of the real backend whose room service is stopped mid-match and started again on
/// its data folder: it resumes and pays once, or, with its stored state spoiled, every entry is refunded.
/// </summary>
public sealed class RoomServiceRestartTests
{
    private sealed class Device(TestBackend b, TestBackend.Player player) : IAsyncDisposable
    {
        /// <summary>
        /// Concurrent, since the client may enqueue from its own threads while Pump takes actions
        /// out.
        /// </summary>
        private readonly ConcurrentQueue<Action> _main = new();

        public TestBackend.Player Player { get; } = player;
        public RoomClient Client { get; private set; } = null!;
        public List<RoomMatchMessage> Match { get; } = [];
        public List<string> Lost { get; } = [];
        public int Rejoins { get; private set; }

        public async Task ConnectAsync(string url)
        {
            Client = new RoomClient(_main.Enqueue, new RoomClientOptions
            {
                PingInterval = TimeSpan.FromMilliseconds(200),
                ReconnectDelays = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200)],
            });
            Client.MatchReceived += Match.Add;
            Client.RoomLost += Lost.Add;
            Client.Rejoined += _ => Rejoins++;
            Assert.True(await Client.ConnectAsync(url, TicketAsync, "P|" + Player.Id, "1.0"));
        }

        // The real path: a session token buys a room ticket before every (re)connect.
        private async Task<string?> TicketAsync() => (await b.PostAsync("api/room/ticket", Player.Token)).Text("ticket");

        public void Pump()
        {
            while (_main.TryDequeue(out var action)) action();
        }

        /// <summary>
        /// Match is not cleared on a reconnect, so a wait for == 1 times out if the message has
        /// already come twice.
        /// </summary>
        public int Count(byte code) => Match.Count(m => m.Code == code);

        /// <summary>
        /// Null until a result arrives; SingleOrDefault throws on a second one, so a result sent
        /// twice fails the test.
        /// </summary>
        public MatchResult? Result => Match.Where(m => m.Code == MatchCodes.Result).Select(m => MatchCodec.Decode<MatchResult>(m.Data)).SingleOrDefault();

        public ValueTask DisposeAsync() => Client.DisposeAsync();
    }

    private static async Task Until(Device[] devices, Func<bool> done, string what, int ms = 20_000)
    {
        var end = Environment.TickCount64 + ms;
        while (true)
        {
            foreach (var d in devices) d.Pump();
            if (done()) return;
            if (Environment.TickCount64 > end) throw new TimeoutException("Timed out waiting for: " + what);
            await Task.Delay(5);
        }
    }

    /// <summary>
    /// The keys come from the running backend, so that tickets and reports pass between the two;
    /// the same dir on the second start hands over the stored match.
    /// </summary>
    private static RoomServiceOptions Rooms(TestBackend b, string dir) => new()
    {
        TicketKey = b.Running.RoomTicketKey,
        ReportKey = b.Running.ReportKey,
        BackendUrl = b.BaseUrl,
        DataDir = dir,
        BackendRetryDelays = [TimeSpan.FromMilliseconds(50)],
    };

    [Theory]
    [InlineData("resumes")]
    [InlineData("an input missing")]
    [InlineData("the setup unreadable")]
    public async Task A_restarted_room_service_resumes_the_match_or_has_every_entry_refunded(string after)
    {
        await using var b = await TestBackend.StartAsync("sqlite");
        var dir = Path.Combine(Path.GetTempPath(), "lt-rooms-" + Guid.NewGuid().ToString("N"));
        var (pa, pb) = (await b.SignUpAsync("Asha"), await b.SignUpAsync("Ravi"));
        await b.DepositAsync(pa, 100);
        await b.DepositAsync(pb, 100);
        // Read after the deposits and before the joins, so these are the totals a full refund must
        // bring back.
        var (ta, tb) = (await b.TotalAsync(pa), await b.TotalAsync(pb));
        var ja = (await b.JoinLudoAsync(pa, 10, 2)).AssertOk();
        var jb = (await b.JoinLudoAsync(pb, 10, 2)).AssertOk();
        Assert.Equal((ta - 10, tb - 10), (await b.TotalAsync(pa), await b.TotalAsync(pb)));

        var service = await RoomServiceApp.StartAsync(Rooms(b, dir));
        // The devices reconnect to the address they were first given, so the second service has to
        // take this port.
        var port = new Uri(service.Url).Port;
        await using var a = new Device(b, pa);
        await using var c = new Device(b, pb);
        Device[] both = [a, c];
        try
        {
            await a.ConnectAsync(service.Url);
            await c.ConnectAsync(service.Url);
            Assert.True(await a.Client.CreateRoom("paid", new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 120_000 }, null, ja.Text("entryticket")));
            await Until(both, () => a.Client.InRoom, "a in the room");
            Assert.True(await c.Client.JoinRoom("paid", jb.Text("entryticket")));
            await Until(both, () => a.Client.Players.Count == 2, "both in the room");
            Assert.True(a.Client.StartMatch(new MatchStart()));
            await Until(both, () => both.All(d => d.Count(MatchCodes.Started) == 1), "started");
            foreach (var d in both) Assert.True(d.Client.SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = "seed " + d.Player.Id }));
            await Until(both, () => both.All(d => d.Count(MatchCodes.Begin) == 1), "turns begin");
            // Which seat starts is not known in advance, so it is read from the Started message.
            var info = MatchCodec.Decode<MatchInfo>(a.Match.First(m => m.Code == MatchCodes.Started).Data);
            var mover = info.Seats[info.FirstSeat].PlayerId == pa.Id ? a : c;
            var waiter = mover == a ? c : a;
            Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
            await Until(both, () => both.All(d => d.Count(MatchCodes.DiceRoll) == 1), "the roll");

            // The stop comes before the edit, so the running service cannot write over it or hold
            // the file.
            await service.DisposeAsync();
            if (after != "resumes") Spoil(Path.Combine(dir, "matches.db"), after);
            service = await RoomServiceApp.StartAsync(Rooms(b, dir), port: port);

            if (after == "resumes")
            {
                await Until(both, () => both.All(d => d.Rejoins == 1 && d.Count(MatchCodes.State) == 1), "both back with the state");
                Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Leave }));
                await Until(both, () => both.All(d => d.Result is { Settled: true }), "the settled result");
                Assert.Equal(MatchCodec.Encode(a.Result), MatchCodec.Encode(c.Result));
                // One prize, to the one left; the one who left paid the fee.
                var prize = waiter.Result!.Prizes[info.Seats.ToList().FindIndex(s => s.PlayerId == waiter.Player.Id)];
                // Prizes is indexed in seat order. Without this check a prize of 0 would match an
                // unpaid wallet on the next line.
                Assert.True(prize > 0);
                Assert.Equal(prize, (await b.WalletAsync(waiter.Player)).Winnings);
                Assert.Equal(0, (await b.WalletAsync(mover.Player)).Winnings);
                Assert.Equal((mover == a ? ta : tb) - 10, await b.TotalAsync(mover.Player));
            }
            else
            {
                await Until(both, () => both.All(d => d.Lost.Contains(JoinErrors.MatchVoid)), "both told the match is void");
                var refunded = false;
                // The void notice does not show that the refund is booked, so the totals are
                // polled, 200 times 50 ms or about ten seconds.
                for (var i = 0; i < 200 && !refunded; i++)
                {
                    refunded = await b.TotalAsync(pa) == ta && await b.TotalAsync(pb) == tb;
                    if (!refunded) await Task.Delay(50);
                }
                Assert.True(refunded, "the entries were not refunded");
                Assert.Equal(0, (await b.WalletAsync(pa)).Winnings + (await b.WalletAsync(pb)).Winnings);
            }
        }
        finally
        {
            // Stopped before the delete, as an open database file can block it; a folder left
            // behind does not fail the test.
            await service.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Spoil(string file, string how)
    {
        // Without pooling the file handle closes with the connection, before the service opens the
        // database again.
        using var db = new SqliteConnection($"Data Source={file};Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = how == "an input missing" ? "DELETE FROM inputs WHERE n = 1" : "UPDATE matches SET setup = x'00ff7b'";
        // One row must change: zero would mean the match was not stored as expected and the
        // spoiling did nothing.
        Assert.Equal(1, command.ExecuteNonQuery());
    }
}
