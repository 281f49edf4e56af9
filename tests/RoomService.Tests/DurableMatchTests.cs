using System.Collections.Concurrent;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Server;
using Microsoft.Data.Sqlite;

namespace LudoTarang.RoomService.Tests;

/// <summary>A service on a data folder that a test stops and starts again on the same address, as a crash and restart would.</summary>
internal sealed class DurableService : IAsyncDisposable
{
    private readonly byte[] key = RoomTickets.NewKey();
    private readonly List<TestPlayer> players = [];
    private int port;

    private DurableService()
    {
        Tickets = new TestTickets(key, Clock);
    }

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "lt-durable-" + Guid.NewGuid().ToString("N"));
    public string StoreFile => Path.Combine(Dir, "matches.db");
    public ManualClock Clock { get; } = new();
    public TestTickets Tickets { get; }
    public MainQueue Queue { get; } = new();
    public RecordingBackend Backend { get; } = new();
    /// <summary>Every authority the service built, live and replayed, in order.</summary>
    public ConcurrentQueue<IMatchAuthority> Made { get; } = new();
    public Func<IMatchStore, IMatchStore>? StoreWrapper { get; set; }
    public RunningRoomService Service { get; private set; } = null!;

    public static async Task<DurableService> StartAsync(Func<IMatchStore, IMatchStore>? wrapper = null)
    {
        var f = new DurableService { StoreWrapper = wrapper };
        f.Service = await RoomServiceApp.StartAsync(f.Options());
        f.port = new Uri(f.Service.Url).Port;
        return f;
    }

    /// <summary>Stops the service (its matches stay only in the store), runs <paramref name="whileDown"/>, and starts it again.</summary>
    public async Task RestartAsync(Action? whileDown = null)
    {
        await Service.DisposeAsync();
        whileDown?.Invoke();
        Service = await RoomServiceApp.StartAsync(Options(), port: port);
    }

    public async Task<TestPlayer> Connect(string userId)
    {
        var player = new TestPlayer(Queue, userId, new RoomClientOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(200),
            ReconnectDelays = [TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(200)],
        });
        players.Add(player);
        Assert.True(await player.Client.ConnectAsync(Service.Url, Tickets.Source(userId), userId + "|" + userId, "1.0"));
        await Queue.Until(() => player.Client.IsConnected, "connected");
        return player;
    }

    /// <summary>Runs SQL on the stored file while the service is down.</summary>
    public void Tamper(string sql)
    {
        using var c = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>Matches the store still holds.</summary>
    public long StoredMatches()
    {
        using var c = new SqliteConnection($"Data Source={StoreFile};Pooling=False");
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM matches";
        return (long)command.ExecuteScalar()!;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var player in players)
        {
            await player.DisposeAsync();
        }
        await Service.DisposeAsync();
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private RoomServiceOptions Options() => new()
    {
        Clock = Clock,
        TicketKey = key,
        MatchBackend = Backend,
        DataDir = Dir,
        StoreWrapper = StoreWrapper,
        AuthorityFactory = (setup, random, secret) =>
        {
            var authority = MatchAuthorities.Create(setup, random, secret);
            Made.Enqueue(authority);
            return authority;
        },
        BackendRetryDelays = [TimeSpan.FromMilliseconds(20)],
        MatchTickInterval = TimeSpan.FromMilliseconds(10),
        SweepInterval = TimeSpan.FromMilliseconds(20),
        Seed = 7,
    };
}

/// <summary>Matches that outlive a restart of their service, and those whose stored state cannot be trusted.</summary>
public class DurableMatchTests
{
    private const string Two10 = "ludo/classic/Classic/2/10";

    private static int Count(TestPlayer p, byte code) => p.Match.Count(m => m.Code == code);

    /// <summary>The dice a member knows of: those in the last whole match it was sent (every rejoin ends with one), then those after.</summary>
    private static int RollsSeen(TestPlayer p)
    {
        int last = p.Match.FindLastIndex(m => m.Code == MatchCodes.State);
        int rolls = last < 0 ? 0 : MatchCodec.Decode<MatchState>(p.Match[last].Data).Rolls;
        return rolls + p.Match.Skip(last + 1).Count(m => m.Code == MatchCodes.DiceRoll);
    }

    private static MatchResult? ResultOf(TestPlayer p) =>
        p.Match.Where(m => m.Code == MatchCodes.Result).Select(m => MatchCodec.Decode<MatchResult>(m.Data)).SingleOrDefault();

    private static byte[] Encoded(MatchState state) => MatchCodec.Encode(state);

    /// <summary>Two paid seats of a Ludo match under way; the one whose turn it is first.</summary>
    private static async Task<(TestPlayer Mover, TestPlayer Waiter)> PaidMatch(DurableService f, string room = "p", string key = Two10)
    {
        var a = await f.Connect("1");
        Assert.True(await a.Client.CreateRoom(room, new RoomOptions { MaxPlayers = 2, PlayerTtlMs = 120_000 }, null, f.Tickets.Entry("1", key, 11)));
        await f.Queue.Until(() => a.Client.InRoom, "a in");
        var b = await f.Connect("2");
        Assert.True(await b.Client.JoinRoom(room, f.Tickets.Entry("2", key, 12)));
        await f.Queue.Until(() => a.Client.Players.Count == 2, "full");
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => Count(a, MatchCodes.Started) == 1 && Count(b, MatchCodes.Started) == 1, "started");
        foreach (var p in new[] { a, b })
        {
            Assert.True(p.Client.SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = "seed of " + p.UserId }));
        }
        await f.Queue.Until(() => Count(a, MatchCodes.Begin) == 1 && Count(b, MatchCodes.Begin) == 1, "turns begin");
        var info = MatchCodec.Decode<MatchInfo>(a.Match.First(m => m.Code == MatchCodes.Started).Data);
        var mover = info.Seats[info.FirstSeat].PlayerId == a.UserId ? a : b;
        return (mover, mover == a ? b : a);
    }

    private static async Task BothRejoined(DurableService f, TestPlayer a, TestPlayer b, string outcome)
    {
        await f.Queue.Until(() => a.Log.Contains(outcome) && b.Log.Contains(outcome),
            () => $"both clients: {outcome} (a: {string.Join("; ", a.Log)}; b: {string.Join("; ", b.Log)})", 20_000);
    }

    [Fact]
    public async Task A_match_resumes_after_a_restart_exactly_where_it_stood_and_is_settled_once()
    {
        await using var f = await DurableService.StartAsync();
        var (mover, waiter) = await PaidMatch(f);
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(mover, MatchCodes.DiceRoll) == 1 && Count(waiter, MatchCodes.DiceRoll) == 1, "the roll");
        await f.Queue.Settle();
        var live = f.Made.Single();
        var before = Encoded(live.Snapshot());
        Assert.True(live.Snapshot().Rolls >= 1);

        // A minute of downtime: no turn may run out for it.
        await f.RestartAsync(() => f.Clock.Advance(TimeSpan.FromMinutes(1)));
        var replayed = f.Made.Last();
        Assert.NotSame(live, replayed);
        Assert.Equal(before, Encoded(replayed.Snapshot()));

        await BothRejoined(f, mover, waiter, "rejoined False");
        await f.Queue.Until(() => Count(mover, MatchCodes.State) == 1 && Count(waiter, MatchCodes.State) == 1, "the state at both");
        foreach (var p in new[] { mover, waiter })
        {
            Assert.Equal(before, Encoded(MatchCodec.Decode<MatchState>(p.Match.Last(m => m.Code == MatchCodes.State).Data)));
            Assert.True(p.Client.InRoom);
        }

        // Play on: the mover leaves, the waiter wins, and the backend is told once.
        f.Backend.Prizes = mover.UserId == "1" ? [0, 18] : [18, 0];
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Leave }));
        await f.Queue.Until(() => ResultOf(mover) is not null && ResultOf(waiter) is not null, "the result");
        await f.Queue.Settle();
        Assert.Equal(MatchCodec.Encode(ResultOf(mover)), MatchCodec.Encode(ResultOf(waiter)));
        var report = f.Backend.Reports.Single();
        Assert.Equal(("win", live.Setup.MatchId), (report.Outcome, report.MatchId));
        Assert.Equal([waiter.UserId], report.Winners.Select(w => report.Seats[w].PlayerId));
        Assert.True(ResultOf(waiter)!.Settled);
        Assert.DoesNotContain(mover.Log, l => l.Contains("refused", StringComparison.Ordinal));

        // Settled and forgotten: another restart brings nothing back.
        await f.RestartAsync();
        Assert.Equal(2, f.Made.Count);
        Assert.Equal(0, f.Service.Registry.MatchRoomCount);
    }

    [Fact]
    public async Task A_hand_cricket_match_replays_to_the_same_view_of_every_seat()
    {
        await using var f = await DurableService.StartAsync();
        var (a, b) = await PaidMatch(f, key: "hand/10");
        // The toss and the first ball come on the match's clock.
        for (var i = 0; i < 40 && (Count(a, MatchCodes.CricketNextBall) == 0 || Count(b, MatchCodes.CricketNextBall) == 0); i++)
        {
            f.Clock.Advance(TimeSpan.FromSeconds(1));
            await f.Queue.Settle(30);
        }
        Assert.True(a.Client.SendIntent(new MatchIntent { Kind = IntentKind.Ball, Value = 1, Number = 4 }));
        Assert.True(b.Client.SendIntent(new MatchIntent { Kind = IntentKind.Ball, Value = 1, Number = 2 }));
        await f.Queue.Until(() => Count(a, MatchCodes.CricketShowResult) == 1 && Count(b, MatchCodes.CricketShowResult) == 1, "the first ball resolved");
        await f.Queue.Settle();
        var live = f.Made.Single();
        byte[][] before = [Encoded(live.SnapshotFor(0)), Encoded(live.SnapshotFor(1))];

        await f.RestartAsync(() => f.Clock.Advance(TimeSpan.FromSeconds(30)));

        var replayed = f.Made.Last();
        Assert.Equal(before, [Encoded(replayed.SnapshotFor(0)), Encoded(replayed.SnapshotFor(1))]);
        await BothRejoined(f, a, b, "rejoined False");
        await f.Queue.Until(() => Count(a, MatchCodes.State) == 1 && Count(b, MatchCodes.State) == 1, "the state at both");
        var seatOfA = live.Setup.Seats.ToList().FindIndex(s => s.PlayerId == a.UserId);
        Assert.Equal(before[seatOfA], a.Match.Last(m => m.Code == MatchCodes.State).Data);
        Assert.Equal(before[1 - seatOfA], b.Match.Last(m => m.Code == MatchCodes.State).Data);
    }

    /// <summary>The room as a member's client holds it: flags, properties, and every player with its state.</summary>
    private static string View(TestPlayer p)
    {
        var room = p.Client.Room!;
        var properties = room.Properties.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Key + "=" + Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture));
        var players = p.Client.Players.OrderBy(x => x.ActorNumber).Select(x => $"#{x.ActorNumber} {x.UserId} {x.NickName} {(x.IsInactive ? "away" : "here")}");
        return $"{room.Name} open={room.IsOpen} visible={room.IsVisible} max={room.MaxPlayers} | {string.Join(", ", properties)} | {string.Join(", ", players)}";
    }

    [Fact]
    public async Task A_room_changed_during_its_match_comes_back_from_a_restart_as_its_members_left_it()
    {
        await using var f = await DurableService.StartAsync();
        var (a, b) = await PaidMatch(f, room: "changing");

        // Everything a member can change once the match is under way: properties (one removed), flags, the cache.
        Assert.True(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["round"] = 2, ["table"] = "green" }));
        Assert.True(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["table"] = null, ["fee"] = 10 }));
        Assert.True(a.Client.SetOpen(false));
        Assert.True(a.Client.SetVisible(false));
        Assert.True(a.Client.RaiseEvent(90, "kept for later members", ReceiverGroup.Others, EventCaching.AddToRoomCache));
        await f.Queue.Until(() => b.Events.Count(e => e.Code == 90) == 1 && !b.Client.Room!.IsVisible && b.Client.Room.Properties.ContainsKey("fee"),
            "the changes at the other member");
        await f.Queue.Settle();
        string[] before = [View(a), View(b)];
        Assert.Contains("fee=10, round=2 |", before[1], StringComparison.Ordinal);

        await f.RestartAsync(() => f.Clock.Advance(TimeSpan.FromSeconds(5)));

        await BothRejoined(f, a, b, "rejoined False");
        await f.Queue.Until(() => new[] { a, b }.All(p => p.Client.Players.All(x => !x.IsInactive)), "both back and seeing each other back");
        Assert.Equal<string[]>(before, [View(a), View(b)]);
        // The fresh snapshot of a rejoin brings the cache, as it would have without the restart.
        await f.Queue.Until(() => b.Events.Count(e => e.Code == 90) == 2, "the cached event with the rejoin");
        // Hidden before the restart, hidden after it: not in the lobby's list.
        var d = await f.Connect("4");
        Assert.True(await d.Client.JoinLobby());
        await f.Queue.Settle();
        Assert.DoesNotContain(d.Client.RoomList, r => r.Name == "changing");
    }

    [Fact]
    public async Task A_member_gone_from_the_room_of_an_unsettled_match_stays_gone_after_a_restart()
    {
        await using var f = await DurableService.StartAsync();
        var (mover, waiter) = await PaidMatch(f);
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(waiter, MatchCodes.DiceRoll) == 1, "the roll");
        // The mover leaves the room; the match is decided, and the backend is down, so the match stays stored.
        f.Backend.Failing = true;
        Assert.True(await mover.Client.LeaveRoom());
        await f.Queue.Until(() => waiter.Client.Players.Count == 1 && f.Backend.ReportAttempts > 0, "the departure and a report tried");
        var before = View(waiter);

        await f.RestartAsync();
        await f.Queue.Until(() => waiter.Log.Contains("rejoined False"), "the waiter rejoined");
        await f.Queue.Settle();
        Assert.Equal(before, View(waiter));
        // The one who left is not taken back into the room by the restart.
        Assert.False(await mover.Client.JoinRoom("p"));
        await f.Queue.Settle();
        Assert.Equal(before, View(waiter));
        f.Backend.Failing = false;
        await f.Queue.Until(() => ResultOf(waiter) is not null, "the result");
    }

    [Fact]
    public async Task A_match_stored_by_an_older_build_without_its_room_state_still_resumes()
    {
        await using var f = await DurableService.StartAsync();
        var (mover, waiter) = await PaidMatch(f);
        Assert.True(mover.Client.SetRoomProperties(new Dictionary<string, object?> { ["round"] = 2 }));
        await f.Queue.Until(() => waiter.Client.Room!.Properties.ContainsKey("round"), "the property at the waiter");

        // The older build's file: no room state column at all.
        await f.RestartAsync(() => f.Tamper("ALTER TABLE matches DROP COLUMN room_state"));

        await BothRejoined(f, mover, waiter, "rejoined False");
        await f.Queue.Until(() => Count(mover, MatchCodes.State) == 1 && Count(waiter, MatchCodes.State) == 1, "the state at both");
        Assert.Empty(f.Backend.Reports);
        // Its room is the one it started with; from now on the room is kept with the match.
        Assert.False(waiter.Client.Room!.Properties.ContainsKey("round"));
        Assert.True(mover.Client.SetRoomProperties(new Dictionary<string, object?> { ["round"] = 3 }));
        await f.Queue.Until(() => waiter.Client.Room!.Properties.ContainsKey("round"), "the new property at the waiter");
        await f.RestartAsync();
        await f.Queue.Until(() => mover.Log.Count(l => l == "rejoined False") == 2 && waiter.Log.Count(l => l == "rejoined False") == 2, "both rejoined again", 20_000);
        await f.Queue.Settle();
        Assert.Equal(3, Convert.ToInt32(waiter.Client.Room!.Properties["round"], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>How the stored state of the match is spoiled while the service is down.</summary>
    public static TheoryData<string> SpoiledStates() => new()
    {
        "an input missing",
        "the setup unreadable",
        "an unknown version",
        "an intent that no longer applies",
    };

    [Fact]
    public async Task A_void_report_the_backend_refuses_for_good_is_sent_once_and_the_stored_match_dropped()
    {
        await using var f = await DurableService.StartAsync();
        await PaidMatch(f);
        Assert.Equal(1, f.StoredMatches());

        f.Backend.Refusal = new BackendRefusal(System.Net.HttpStatusCode.NotFound, "Match Not Found");
        await f.RestartAsync(() => f.Tamper("UPDATE matches SET version = 99"));

        await f.Queue.Until(() => f.StoredMatches() == 0, "the stored match dropped");
        Assert.Equal(1, f.Backend.ReportAttempts);
        Assert.Empty(f.Backend.Reports);
    }

    [Theory]
    [MemberData(nameof(SpoiledStates))]
    public async Task A_match_whose_state_is_spoiled_is_reported_void_and_its_members_are_told_it_expired(string spoiled)
    {
        await using var f = await DurableService.StartAsync();
        var (mover, waiter) = await PaidMatch(f);
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(mover, MatchCodes.DiceRoll) == 1, "the roll");
        var matchId = f.Made.Single().Setup.MatchId;

        await f.RestartAsync(() => f.Tamper(spoiled switch
        {
            "an input missing" => "DELETE FROM inputs WHERE n = 1",
            "the setup unreadable" => "UPDATE matches SET setup = x'00ff7b'",
            "an unknown version" => "UPDATE matches SET version = 99",
            "an intent that no longer applies" => "UPDATE inputs SET seat = 1 - seat WHERE intent IS NOT NULL AND n = (SELECT MAX(n) FROM inputs WHERE intent IS NOT NULL)",
            _ => throw new ArgumentException(spoiled),
        }));

        await BothRejoined(f, mover, waiter, "room lost: " + JoinErrors.MatchVoid);
        Assert.False(mover.Client.InRoom);
        await f.Queue.Until(() => f.Backend.Reports.Count == 1, "the void report");
        var report = f.Backend.Reports.Single();
        Assert.Equal(("void", matchId, Two10), (report.Outcome, report.MatchId, report.MatchKey));
        Assert.Equal([11L, 12L], report.Seats.Select(s => s.Entry!.Value).Order());

        // Reported, so dropped: a further restart neither resumes nor reports it again.
        await f.RestartAsync();
        await Task.Delay(100);
        Assert.Single(f.Backend.Reports);
        Assert.Equal(0, f.Service.Registry.MatchRoomCount);
    }

    [Fact]
    public async Task Without_its_store_file_a_restarted_service_tells_the_members_their_room_expired()
    {
        await using var f = await DurableService.StartAsync();
        var (mover, waiter) = await PaidMatch(f);

        await f.RestartAsync(() =>
        {
            foreach (var file in Directory.GetFiles(f.Dir))
            {
                File.Delete(file);
            }
        });

        await BothRejoined(f, mover, waiter, "room lost: " + JoinErrors.Expired);
        // Nothing is known of the match: its claimed entries wait for the backend's own sweep.
        Assert.Empty(f.Backend.Reports);
    }

    [Fact]
    public async Task A_message_is_sent_only_after_its_input_is_stored()
    {
        var crash = new CrashingStore.Switch();
        await using var f = await DurableService.StartAsync(store => new CrashingStore(store, crash));
        var (mover, waiter) = await PaidMatch(f);

        // The store fails between taking the roll and storing it: nobody may have seen that roll, and the service stops.
        crash.Armed = true;
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => crash.Tripped, "the crash point");
        await f.Queue.Settle();
        Assert.Equal(0, Count(mover, MatchCodes.DiceRoll) + Count(waiter, MatchCodes.DiceRoll));

        crash.Armed = false;
        await f.RestartAsync();
        await BothRejoined(f, mover, waiter, "rejoined False");
        // The turn stands where the clients saw it. A roll the stopped service never confirmed is still held
        // by the client, which sends it again on its own (however long that takes: a second roll sent
        // meanwhile could count too, after a six). Were it confirmed, the player rolls again.
        if (mover.Client.UnconfirmedCount == 0)
        {
            // A confirmation comes with or after the messages before it: those are in once it is.
            await f.Queue.Settle();
            if (Count(mover, MatchCodes.DiceRoll) == 0)
            {
                Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
            }
        }
        // The other member may learn of it in its rejoin's whole match, when the roll comes first.
        await f.Queue.Until(() => Count(mover, MatchCodes.DiceRoll) == 1 && RollsSeen(waiter) == 1,
            () => $"the roll after the restart: {Count(mover, MatchCodes.DiceRoll)} and {RollsSeen(waiter)} rolls seen");
        await f.Queue.Settle();
        Assert.Equal((1, 1, 1), (f.Made.Last().Snapshot().Rolls, Count(mover, MatchCodes.DiceRoll), RollsSeen(waiter)));
    }
}

/// <summary>A store that fails on the next intent while armed, as a crash between taking an intent and writing it would.</summary>
internal sealed class CrashingStore(IMatchStore inner, CrashingStore.Switch crash) : IMatchStore
{
    public sealed class Switch
    {
        public volatile bool Armed;
        public volatile bool Tripped;
    }

    public void Append(string matchId, long index, MatchInput input)
    {
        if (crash.Armed && input.Kind == MatchInputKind.Intent)
        {
            crash.Tripped = true;
            throw new IOException("crash point");
        }
        inner.Append(matchId, index, input);
    }

    public void Begin(StoredMatch match, MatchInput start) => inner.Begin(match, start);
    public void SetOffset(string matchId, TimeSpan offset) => inner.SetOffset(matchId, offset);
    public void SetRoom(string matchId, byte[] roomState) => inner.SetRoom(matchId, roomState);
    public void Forget(string matchId) => inner.Forget(matchId);
    public void Alive(DateTimeOffset at) => inner.Alive(at);
    public DateTimeOffset? LastAlive() => inner.LastAlive();
    public IReadOnlyList<UnfinishedMatch> Unfinished() => inner.Unfinished();
    public StoredMatch Load(string matchId) => inner.Load(matchId);
    public IReadOnlyList<MatchInput> Inputs(string matchId) => inner.Inputs(matchId);
    public void Dispose() => inner.Dispose();
}
