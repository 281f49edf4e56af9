/*
 * Exercises the room service's match hosting end to end: test clients create or join a room, the
 * master starts a match, and the assertions read what reached the clients and the recording
 * backend. A typical test calls Start, seats its players through TwoInAMatch or PaidPair, sends
 * dice seeds with Seeded, then sends intents and waits with f.Queue.Until for their effects. Time
 * limits are reached by advancing f.Clock, not by waiting in real time. The authorities in made
 * and the scripted backend are instance fields, and xUnit builds a new instance per test case, so
 * nothing carries over. The last two theories call key parsing and report building directly,
 * without a service.
 */
using System.Collections.Concurrent;
using LudoTarang.RoomService.Client;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Server;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.RoomService.Tests;

/// <summary>The host's side of a match: who may start it, whose intents count, what a rejoin gets, and the report.</summary>
public class MatchHostTests
{
    /// <summary>
    /// The match key the paid tickets are issued for: classic ludo, two seats, a fee of 10. The
    /// service has to take the rules from this key, so tests compare setups, claims and reports
    /// against it.
    /// </summary>
    private const string Two10 = "ludo/classic/Classic/2/10";

    /// <summary>
    /// Filled by the factory delegate the service calls while the test body reads it, hence a
    /// concurrent queue. An empty queue also proves that a refused start never got as far as making
    /// an authority.
    /// </summary>
    private readonly ConcurrentQueue<IMatchAuthority> made = new();
    /// <summary>
    /// Tests steer it through Prizes, Failing, Fault, Refusal, Refuse and Hold, and read back
    /// Claims, Reports and the attempt counts. Free matches are expected to leave its Reports
    /// empty.
    /// </summary>
    private readonly RecordingBackend backend = new();

    /// <summary>The service with the real authorities, kept here as they are made so a test can read their setup.</summary>
    private Task<ServiceFixture> Start(bool tickedByHost = false) =>
        ServiceFixture.StartAsync(backend: backend, tickedByHost: tickedByHost, authorities: (setup, random, secret) =>
        {
            // The same instance is recorded and handed to the service, so a later Snapshot() shows
            // the live match and not a copy made for the test.
            var authority = MatchAuthorities.Create(setup, random, secret);
            made.Enqueue(authority);
            return authority;
        });

    /// <summary>
    /// Counts what this client has received so far, so zero may only mean that a message is still
    /// on its way. Wait with Until before relying on a count, and let the queue settle before
    /// asserting that something did not come.
    /// </summary>
    private static int Count(TestPlayer p, byte code) => p.Match.Count(m => m.Code == code);

    /// <summary>Every human sends its dice seed; turns start.</summary>
    private static async Task Seeded(ServiceFixture f, params TestPlayer[] players)
    {
        foreach (var p in players)
        {
            // True says only that the client accepted the intent. A refusal by the service comes
            // later as a line in the player's Log, which is why other tests assert True on intents
            // they expect to be refused.
            Assert.True(p.Client.SendIntent(new MatchIntent { Kind = IntentKind.Seed, Text = "seed of " + p.UserId }));
        }
        // Waits for exactly one Begin at the given players, so call this once per match and pass
        // all its humans. Tests that end a match before its first turn skip it.
        await f.Queue.Until(() => players.All(p => Count(p, MatchCodes.Begin) == 1), "turns begin");
    }

    /// <summary>
    /// The default time to live of two minutes is longer than any clock advance made by the tests
    /// that use it, so an away member loses its seat only where a test passes a shorter one.
    /// </summary>
    private static RoomOptions Room(int maxPlayers, int ttlMs = 120_000) => new() { MaxPlayers = maxPlayers, PlayerTtlMs = ttlMs };

    /// <summary>
    /// Name and picture follow the position in the list, not the id: Free(4, "_BOT1", "_BOT0")
    /// gives _BOT0 the name "Bot 1" and picture 4. That lets a test see whether they stay with
    /// their bot when the seats are sorted.
    /// </summary>
    private static MatchStart Free(int seats, params string[] bots) => new()
    {
        Seats = seats,
        Bots = bots.Select((id, i) => new BotSeat { Id = id, Name = "Bot " + i, Picture = i + 3 }).ToArray(),
    };

    /// <summary>
    /// Throws if no Started message has arrived, so callers wait for it first.
    /// </summary>
    private static MatchInfo StartedInfo(TestPlayer p) => MatchCodec.Decode<MatchInfo>(p.Match.First(m => m.Code == MatchCodes.Started).Data);

    /// <summary>
    /// Null until a result arrives. SingleOrDefault throws on a second Result message, so each call
    /// also checks that the result was announced at most once.
    /// </summary>
    private static MatchResult? ResultOf(TestPlayer p) =>
        p.Match.Where(m => m.Code == MatchCodes.Result).Select(m => MatchCodec.Decode<MatchResult>(m.Data)).SingleOrDefault();

    /// <summary>Two humans in a free two-seat match; the one whose turn it is comes first.</summary>
    private async Task<(TestPlayer Mover, TestPlayer Waiter, MatchInfo Info)> TwoInAMatch(ServiceFixture f, int maxPlayers = 2, int ttlMs = 120_000)
    {
        var a = await f.CreateRoom("10", "r", Room(maxPlayers, ttlMs));
        var b = await f.JoinRoom("9", "r");
        // The master has to see both members before it starts: a two-seat start with one human and
        // no bots would leave a seat unfilled and be refused.
        await f.Queue.Until(() => a.Client.Players.Count == 2, "both in");
        Assert.True(a.Client.StartMatch(Free(2)));
        await f.Queue.Until(() => a.Match.Count == 1 && b.Match.Count == 1, "started at both");
        await Seeded(f, a, b);
        var info = StartedInfo(a);
        // FirstSeat is an index into Seats, and which player it names is not assumed. With seats
        // "10", "9" and FirstSeat 1, the mover is b, the player "9".
        var mover = info.Seats[info.FirstSeat].PlayerId == a.UserId ? a : b;
        return (mover, mover == a ? b : a, info);
    }

    [Fact]
    public async Task Only_the_master_starts_once_with_every_seat_filled_and_seats_in_ascending_id_order()
    {
        await using var f = await Start();
        var a = await f.CreateRoom("10", "r", Room(4));
        var b = await f.JoinRoom("9", "r");
        await f.Queue.Until(() => a.Client.Players.Count == 2, "both in");

        // One refusal per rule: b is not the master; two humans and one bot fill only three of
        // four seats; the same bot is named twice; _BOT7 is not an accepted bot; chess is not a
        // known game. Only the first of these comes from b, so a collects four refusals.
        Assert.True(b.Client.StartMatch(Free(4, "_BOT0", "_BOT1")));
        Assert.True(a.Client.StartMatch(Free(4, "_BOT0")));
        Assert.True(a.Client.StartMatch(Free(4, "_BOT0", "_BOT0")));
        Assert.True(a.Client.StartMatch(Free(4, "_BOT0", "_BOT7")));
        Assert.True(a.Client.StartMatch(new MatchStart { Game = "chess", Seats = 2 }));
        await f.Queue.Until(() => a.Log.Count(l => l.StartsWith("refused")) == 4 && b.Log.Any(l => l.StartsWith("refused")), "refusals");
        Assert.Empty(made);

        // Sent twice in a row without waiting, so the second arrives when the match is already
        // under way and becomes a's fifth refusal. The bots are named in reverse to show that the
        // seat order does not come from the request.
        Assert.True(a.Client.StartMatch(Free(4, "_BOT1", "_BOT0")));
        Assert.True(a.Client.StartMatch(Free(4, "_BOT1", "_BOT0")));
        await f.Queue.Until(() => Count(a, MatchCodes.Started) == 1 && Count(b, MatchCodes.Started) == 1 && a.Log.Count(l => l.StartsWith("refused")) == 5, "started once");
        await f.Queue.Settle();

        Assert.Equal(["refused: " + MatchRefusals.NotMaster], b.Log.Where(l => l.StartsWith("refused")));
        Assert.Equal(
            ["refused: " + MatchRefusals.SeatsNotFilled, "refused: " + MatchRefusals.BadBots, "refused: " + MatchRefusals.BadBots,
             "refused: " + MatchRefusals.BadMatch, "refused: " + MatchRefusals.AlreadyStarted],
            a.Log.Where(l => l.StartsWith("refused")));
        var setup = Assert.Single(made).Setup;
        // Ids are ordered as text, so "10" comes before "9"; a numeric sort would swap them and
        // fail here. The bots, named as 1 then 0, come out sorted too.
        Assert.Equal(["10", "9", "_BOT0", "_BOT1"], setup.Seats.Select(s => s.PlayerId));
        // Humans carry their actor number in the room, while bots have no member behind them and
        // carry 0.
        Assert.Equal([1, 2, 0, 0], setup.Seats.Select(s => s.Actor));
        // Seat 2 is _BOT0, which was second in the request: index 1 gives the name "Bot 1" and
        // picture 1 + 3 = 4.
        Assert.Equal(("Bot 1", 4, true), (setup.Seats[2].Name, setup.Seats[2].Picture, setup.Seats[2].IsBot));
        Assert.Equal(("10", "9"), (setup.Seats[0].Name, setup.Seats[1].Name));
        Assert.Equal((false, "", MatchDice.House), (setup.Paid, setup.MatchKey, setup.Dice));
        var info = StartedInfo(b);
        Assert.Equal(["10", "9", "_BOT0", "_BOT1"], info.Seats.Select(s => s.PlayerId));
        Assert.Equal([1, 2, 0, 0], info.Seats.Select(s => s.Actor));
        Assert.Equal(setup.MatchId, info.MatchId);
    }

    [Fact]
    public async Task Intents_that_are_not_the_senders_to_make_change_nothing_and_say_why()
    {
        await using var f = await Start();
        // Room for three with a two-seat match leaves a place for a member who is in the room but
        // has no seat. That is a different refusal from the outsider's, who is in no room at all.
        var (mover, waiter, _) = await TwoInAMatch(f, maxPlayers: 3);
        var late = await f.JoinRoom("8", "r");
        var outsider = await f.Connect("7");

        Assert.True(waiter.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        Assert.True(late.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        // Sent raw with a number chosen here, because this player has joined no room. The 1 comes
        // back in the expected line "intent 1 refused".
        await outsider.Client.SendRawAsync("Intent", 1L, 0L, new MatchIntent { Kind = IntentKind.Roll });
        // Raw sends carry intents that are malformed on purpose: a kind cast from 99 and a seed
        // text of 65 characters. Taking the numbers from the client's own sequence keeps the
        // later, valid roll in step with them.
        await mover.Client.SendRawAsync("Intent", mover.Client.NextOutgoingSeq(), 0L, new MatchIntent { Kind = (IntentKind)99 });
        await mover.Client.SendRawAsync("Intent", mover.Client.NextOutgoingSeq(), 0L, new MatchIntent { Kind = IntentKind.Seed, Text = new string('x', 65) });
        // Wait for the refusals themselves: another refusal line arriving first must not end the wait early.
        // Refused on the wire as intents, whoever numbered them.
        await f.Queue.Until(() => waiter.Log.Any(l => l.StartsWith("intent ") && l.EndsWith("refused: not your turn"))
            && late.Log.Any(l => l.StartsWith("intent ") && l.EndsWith("refused: " + MatchRefusals.NoSeat))
            && outsider.Log.Contains("intent 1 refused: " + MatchRefusals.NoMatch)
            && mover.Log.Count(l => l.StartsWith("intent ") && l.EndsWith(" refused: " + MatchRefusals.Malformed)) == 2,
            () => "every refusal; logs: " + string.Join(" | ", new[] { waiter, late, outsider, mover }.Select(p => string.Join(", ", p.Log))));
        await f.Queue.Settle();

        Assert.Contains(waiter.Log, l => l.EndsWith("refused: not your turn") && l.StartsWith("intent "));
        Assert.Contains(late.Log, l => l.EndsWith("refused: " + MatchRefusals.NoSeat) && l.StartsWith("intent "));
        Assert.Contains("intent 1 refused: " + MatchRefusals.NoMatch, outsider.Log);
        Assert.Equal(2, mover.Log.Count(l => l.StartsWith("intent ") && l.EndsWith(" refused: " + MatchRefusals.Malformed)));
        // Refusals must leave no trace in the match: no die was rolled, the seated players saw
        // only Started and Begin, and the late member received nothing.
        Assert.Equal(0, made.Single().Snapshot().Rolls);
        Assert.All(new[] { mover, waiter }, p => Assert.Equal([MatchCodes.Started, MatchCodes.Begin], p.Match.Select(m => m.Code)));
        Assert.Empty(late.Match);

        // The counterpart to the refusals: the rightful mover's roll still works afterwards. The
        // late member sees it as well, so lacking a seat bars it from playing but not from
        // watching.
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(waiter, MatchCodes.DiceRoll) == 1 && Count(late, MatchCodes.DiceRoll) == 1, "the roll");
        var seat = made.Single().Setup.Seats.ToList().FindIndex(s => s.PlayerId == mover.UserId);
        Assert.All(new[] { mover, waiter, late }, p => Assert.Equal(seat, p.Match.Single(m => m.Code == MatchCodes.DiceRoll).Seat));
    }

    [Fact]
    public async Task A_rejoining_member_gets_what_it_missed_then_the_whole_match()
    {
        await using var f = await Start();
        var (mover, waiter, info) = await TwoInAMatch(f);
        // With hold the client stays disconnected until ReleaseReconnect, so the test decides
        // exactly which messages it misses.
        await mover.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => waiter.Log.Contains("inactive " + mover.Actor), "mover away");
        // The away seat's turn runs out on the service's clock, and the service plays on.
        f.Clock.Advance(TimeSpan.FromSeconds(25));
        await f.Queue.Until(() => Count(waiter, MatchCodes.Missed) == 1, "the away seat missed its turn");
        Assert.True(waiter.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(waiter, MatchCodes.DiceRoll) == 1, "a roll while away");
        await f.Queue.Settle();
        mover.Client.ReleaseReconnect();
        await f.Queue.Until(() => mover.Log.Contains("rejoined True"), "mover back");

        // Comparing with the waiter's own list avoids spelling out what a missed turn and a roll
        // produce. The returning member must get the same messages in the same order, then one
        // State addressed to no seat, shown as -1.
        Assert.Equal(waiter.Match.Select(m => (m.Code, m.Seat)).Append((MatchCodes.State, -1)), mover.Match.Select(m => (m.Code, m.Seat)));
        var state = MatchCodec.Decode<MatchState>(mover.Match[^1].Data);
        Assert.Equal((1, info.MatchId), (state.Rolls, state.Info.MatchId));
        Assert.Equal(1, state.Missed[info.FirstSeat]);
        Assert.Null(state.Result);
    }

    [Fact]
    public async Task An_intent_sent_while_the_connection_is_down_is_applied_once_after_the_rejoin()
    {
        await using var f = await Start();
        var (mover, waiter, info) = await TwoInAMatch(f);

        await mover.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => waiter.Log.Contains("inactive " + mover.Actor), "mover away");
        // The connection is down, yet the client still accepts the intent and holds it for the
        // rejoin. Exactly one DiceRoll message and Rolls equal to 1 show that resuming did not
        // play it twice.
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        mover.Client.ReleaseReconnect();
        await f.Queue.Until(() => Count(waiter, MatchCodes.DiceRoll) == 1 && Count(mover, MatchCodes.DiceRoll) == 1, "the roll after the rejoin");
        await f.Queue.Settle();

        Assert.Equal(info.FirstSeat, waiter.Match.Single(m => m.Code == MatchCodes.DiceRoll).Seat);
        Assert.Equal(1, made.Single().Snapshot().Rolls);
        Assert.DoesNotContain(mover.Log, l => l.Contains("refused"));
    }

    [Fact]
    public async Task An_away_member_keeps_its_seat_for_its_time_to_live_and_a_free_match_announces_its_end_at_once()
    {
        await using var f = await Start();
        var (mover, waiter, info) = await TwoInAMatch(f, ttlMs: 30_000);
        var waiterSeat = info.Seats.ToList().FindIndex(s => s.PlayerId == waiter.UserId);
        // A die has to be rolled first: a match that a seat leaves before the first die is void,
        // and this test needs a win.
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(mover, MatchCodes.DiceRoll) == 1, "a roll");

        await waiter.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => mover.Log.Contains("inactive " + waiter.Actor), "waiter away");
        // The time to live is 30 seconds. At 29 the seat must still be held, and the further 2
        // seconds bring the total to 31, past the limit.
        f.Clock.Advance(TimeSpan.FromSeconds(29));
        await f.Queue.Settle();
        Assert.Null(ResultOf(mover));

        f.Clock.Advance(TimeSpan.FromSeconds(2));
        await f.Queue.Until(() => ResultOf(mover) is not null, "the result");
        await f.Queue.Settle();

        var result = ResultOf(mover)!;
        // Settled is true although no report was made: a free match owes the backend nothing, so
        // its result is final at once and the room leaves the registry. With two seats, 1 -
        // waiterSeat is the other one.
        Assert.Equal(("win", "left", true), (result.Outcome, result.Reason, result.Settled));
        Assert.Equal([1 - waiterSeat], result.Winners);
        Assert.Empty(backend.Reports);
        Assert.Equal(0, f.Service.Registry.MatchRoomCount);
    }

    [Fact]
    public async Task A_paid_match_claims_its_entries_and_reports_its_result_once_before_it_is_announced()
    {
        // Prizes are listed by seat. Player "1" sorts into seat 0 and will leave, so the 18
        // belongs to seat 1, player "2".
        backend.Prizes = [0, 18];
        await using var f = await Start();
        var a = await f.Connect("1");
        Assert.True(await a.Client.CreateRoom("p", Room(2), null, f.Tickets.Entry("1", Two10, 11)));
        await f.Queue.Until(() => a.Client.InRoom, "a in");
        var b = await f.Connect("2");
        Assert.True(await b.Client.JoinRoom("p", f.Tickets.Entry("2", Two10, 12)));
        await f.Queue.Until(() => a.Client.Players.Count == 2, "full");

        // The key decides what is played, whatever the start says.
        Assert.True(a.Client.StartMatch(new MatchStart { Game = "hand", Variant = "timer", Seats = 2, Dice = "Fair" }));
        await f.Queue.Until(() => b.Match.Count == 1, "started");
        await Seeded(f, a, b);
        var first = StartedInfo(a).FirstSeat;
        // Seats follow the ids, so first == 0 means a moves first. The roll matters because
        // leaving before any die would void the match instead of giving b the win.
        Assert.True((first == 0 ? a : b).Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => Count(a, MatchCodes.DiceRoll) == 1, "a roll");
        var setup = made.Single().Setup;
        var claim = backend.Claims.Single();
        Assert.Equal(("p", setup.MatchId, Two10), (claim.Room, claim.MatchId, claim.MatchKey));
        Assert.Equal([11L, 12L], claim.Entries);
        Assert.Equal((true, "ludo", "classic", "Classic", MatchDice.House), (setup.Paid, setup.Game, setup.Variant, setup.Mode, setup.Dice));
        Assert.Equal([11L, 12L], setup.Seats.Select(s => s.EntryId));

        Assert.True(a.Client.SendIntent(new MatchIntent { Kind = IntentKind.Leave }));
        await f.Queue.Until(() => ResultOf(b) is not null && ResultOf(a) is not null, "the result");
        await f.Queue.Settle();

        var report = backend.Reports.Single();
        // ReportAttempts counts tries and Reports holds what was accepted; one of each shows that
        // a backend which answers is not asked again.
        Assert.Equal(1, backend.ReportAttempts);
        Assert.Equal(("p", setup.MatchId, Two10, "win"), (report.Room, report.MatchId, report.MatchKey, report.Outcome));
        Assert.Equal([1], report.Winners);
        var result = ResultOf(a)!;
        // Order lists seats from first place to last, and a seat's place in the report is its
        // position there plus one. With [1, 0], seat 1 is placed 1 and seat 0 is placed 2.
        Assert.Equal([1, 0], result.Order);
        Assert.Equal([new("1", false, result.Points[0], 2, 11), new MatchReportSeat("2", false, result.Points[1], 1, 12)], report.Seats);
        Assert.Null(report.LeaguePoints);
        Assert.True(ResultOf(b)!.Settled);
        Assert.Equal([0L, 18L], ResultOf(b)!.Prizes);
        Assert.Equal(ResultOf(a)!.Secret, ResultOf(b)!.Secret);
    }

    /// <summary>The ways a report can fail on the line; each is tried again until the backend answers.</summary>
    public static TheoryData<string> LineFaults => ["no answer", "reset as it connects", "answer cut short", "timed out"];

    // What HttpClient throws for each, seen against a loopback listener that misbehaves that way: a
    // connection reset as it is accepted surfaces as a bare SocketException, not as a failed request.
    private static Exception LineFault(string fault) => fault switch
    {
        "no answer" => new HttpRequestException("backend down"),
        "reset as it connects" => new System.Net.Sockets.SocketException((int)System.Net.Sockets.SocketError.NotConnected),
        "answer cut short" => new HttpIOException(HttpRequestError.ResponseEnded, "The response ended prematurely."),
        _ => new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout."),
    };

    /// <summary>
    /// Runs once per line fault. LineFault's last arm is a catch-all that stands for "timed out",
    /// so a new name added to LineFaults needs its own arm or it will silently test the timeout
    /// again.
    /// </summary>
    [Theory]
    [MemberData(nameof(LineFaults))]
    public async Task A_result_the_backend_does_not_settle_in_time_is_announced_pending_and_reported_once_it_answers(string fault)
    {
        await using var f = await Start();
        var (a, b) = await PaidPair(f);
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => b.Match.Count == 1, "started");

        // The fault is chosen before Failing is switched on and before the leave that triggers the
        // report, so the first attempt already meets it.
        backend.Fault = () => LineFault(fault);
        backend.Failing = true;
        Assert.True(b.Client.SendIntent(new MatchIntent { Kind = IntentKind.Leave }));
        await f.Queue.Until(() => backend.ReportAttempts >= 3, "retrying");
        // The announcement waits ten seconds for the backend. After 9 nothing may be shown; one
        // more second reaches the limit and the result goes out with Settled false.
        f.Clock.Advance(TimeSpan.FromSeconds(9));
        await f.Queue.Settle();
        Assert.Null(ResultOf(a));

        f.Clock.Advance(TimeSpan.FromSeconds(1));
        await f.Queue.Until(() => ResultOf(a) is not null && ResultOf(b) is not null, "pending announced");
        Assert.False(ResultOf(a)!.Settled);
        Assert.Empty(backend.Reports);

        // Announcing the result as pending does not end the duty to report. The room stays
        // registered until the backend accepts, and the members get no second Result message when
        // it does.
        backend.Failing = false;
        await f.Queue.Until(() => !backend.Reports.IsEmpty, "reported after all");
        await f.Queue.Until(() => f.Service.Registry.MatchRoomCount == 0, "nothing owed");
        await f.Queue.Settle();
        Assert.Single(backend.Reports);
        Assert.Single(a.Match, m => m.Code == MatchCodes.Result);
    }

    /// <summary>How a member that was away when its match ended comes back.</summary>
    public enum Return
    {
        /// <summary>Its client reconnects and resumes its stream after the result was announced.</summary>
        Resumed,
        /// <summary>A new client of the same player (the game started again) joins the room by name after the result.</summary>
        NewClient,
        /// <summary>Its client resumes while the backend has not yet settled the decided match; the result is announced later.</summary>
        BeforeSettlement,
    }

    /// <summary>The results a member was given: each result message, and each state that carried one.</summary>
    private static List<byte[]> ResultsSeen(TestPlayer p) =>
    [
        .. p.Match.Select(m => m.Code switch
        {
            MatchCodes.Result => m.Data,
            MatchCodes.State when MatchCodec.Decode<MatchState>(m.Data).Result is { } r => MatchCodec.Encode(r),
            _ => null,
        }).OfType<byte[]>(),
    ];

    /// <summary>
    /// Covers three ways back after missing the end. Whichever message carries the result, it must
    /// arrive once and match the mover's byte for byte; ResultsSeen re-encodes a result found
    /// inside a State to make that comparison possible.
    /// </summary>
    [Theory]
    [InlineData(Return.Resumed)]
    [InlineData(Return.NewClient)]
    [InlineData(Return.BeforeSettlement)]
    public async Task A_member_away_when_its_match_ends_learns_the_result_once_when_it_comes_back(Return back)
    {
        await using var f = await Start();
        var (a, b) = await PaidPair(f);
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => Count(a, MatchCodes.Started) == 1 && Count(b, MatchCodes.Started) == 1, "started");
        await Seeded(f, a, b);
        var info = StartedInfo(a);
        var (mover, away) = info.Seats[info.FirstSeat].PlayerId == a.UserId ? (a, b) : (b, a);
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        // The die keeps the match from being void, and waiting until the away player has it fixes
        // the point from which that player starts missing messages.
        await f.Queue.Until(() => Count(away, MatchCodes.DiceRoll) == 1, "the first die at both");

        await away.Client.SimulateConnectionLossAsync(hold: true);
        await f.Queue.Until(() => mover.Log.Contains("inactive " + away.Actor), "away");
        // Prizes go by seat and "1" sits in seat 0, so the 18 is placed on whichever player is
        // about to go away and win.
        backend.Prizes = away.UserId == "1" ? [18, 0] : [0, 18];
        backend.Failing = back == Return.BeforeSettlement;
        // The mover leaves the match; the seat that is away wins it.
        Assert.True(mover.Client.SendIntent(new MatchIntent { Kind = IntentKind.Leave }));
        // With the backend failing, no result is announced yet, so waiting for one would hang. A
        // first report attempt shows instead that the match has been decided.
        if (back == Return.BeforeSettlement)
        {
            await f.Queue.Until(() => backend.ReportAttempts >= 1, "the report tried");
        }
        else
        {
            await f.Queue.Until(() => ResultOf(mover) is not null, "the result at the mover");
        }

        var returned = away;
        if (back == Return.NewClient)
        {
            await away.Client.DisposeAsync();
            returned = await f.Connect(away.UserId);
            // No ticket is given this time: the player already holds a seat in this match and
            // joins by room name alone.
            Assert.True(await returned.Client.JoinRoom("p"));
        }
        else
        {
            away.Client.ReleaseReconnect();
            await f.Queue.Until(() => away.Log.Contains("rejoined True"), "back with its stream resumed");
        }
        await f.Queue.Until(() => Count(returned, MatchCodes.State) > 0 || Count(returned, MatchCodes.Result) > 0, "the match at the returned member");
        if (back == Return.BeforeSettlement)
        {
            await f.Queue.Settle();
            // The match is decided but not settled, so the returning member must not learn the
            // result yet, not even inside its State. Only then is the backend allowed to answer.
            Assert.Empty(ResultsSeen(returned));
            backend.Failing = false;
        }
        await f.Queue.Until(() => ResultOf(mover) is not null && ResultsSeen(returned).Count > 0, "the result at both");
        await f.Queue.Until(() => f.Service.Registry.MatchRoomCount == 0, "nothing owed");
        await f.Queue.Settle();

        // Once each, the same result, settled; the member that stayed sees nothing twice.
        var result = Assert.Single(ResultsSeen(returned));
        Assert.Equal(mover.Match.Single(m => m.Code == MatchCodes.Result).Data, result);
        Assert.True(MatchCodec.Decode<MatchResult>(result).Settled);
        Assert.Equal(18, MatchCodec.Decode<MatchResult>(result).Prizes[info.Seats.ToList().FindIndex(s => s.PlayerId == away.UserId)]);
        Assert.Equal(0, Count(mover, MatchCodes.State));
        Assert.Single(backend.Reports);
        // In order: a resumed stream is the mover's own, the end last; a new client gets the end in one whole state.
        if (back == Return.NewClient)
        {
            Assert.Equal([MatchCodes.State], returned.Match.Select(m => m.Code));
        }
        else
        {
            // State goes to returning members and the mover never gets one, so it is dropped
            // before the two streams are compared.
            var codes = returned.Match.Select(m => m.Code).Where(c => c != MatchCodes.State).ToList();
            Assert.Equal(mover.Match.Select(m => m.Code), codes);
            Assert.Equal(MatchCodes.Result, returned.Match[^1].Code);
        }
    }

    [Fact]
    public async Task A_result_the_backend_refuses_for_good_is_sent_once_announced_pending_and_the_match_let_go()
    {
        await using var f = await Start();
        var (a, b) = await PaidPair(f);
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => b.Match.Count == 1, "started");

        // Unlike a line fault, this is an answer from the backend, so trying again is pointless:
        // one attempt, a pending result with zero prizes, and the room released without moving the
        // clock.
        backend.Refusal = new BackendRefusal(System.Net.HttpStatusCode.Conflict, "Wrong Match");
        Assert.True(b.Client.SendIntent(new MatchIntent { Kind = IntentKind.Leave }));
        // Without waiting out the settlement wait: the refusal is the backend's last word.
        await f.Queue.Until(() => f.Service.Registry.MatchRoomCount == 0, "nothing more owed");
        await f.Queue.Until(() => ResultOf(a) is not null, "the result");

        Assert.Equal(1, backend.ReportAttempts);
        Assert.False(ResultOf(a)!.Settled);
        Assert.Equal([0L, 0L], ResultOf(a)!.Prizes);
        Assert.Empty(backend.Reports);
    }

    [Fact]
    public async Task A_start_whose_claim_gets_no_answer_is_refused_and_a_retry_claims_under_the_same_match()
    {
        await using var f = await Start();
        var (a, b) = await PaidPair(f);
        backend.Failing = true;
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => backend.ClaimAttempts.Count >= 2, "claims retried");
        // Claims are retried for ten seconds before the start is given up. The other member must
        // have seen nothing of the failed start.
        f.Clock.Advance(TimeSpan.FromSeconds(10));
        await f.Queue.Until(() => a.Log.Contains("refused: " + MatchRefusals.NotClaimed), "the start refused");
        Assert.Empty(b.Match);

        backend.Failing = false;
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => Count(b, MatchCodes.Started) == 1, "started on the retry");

        Assert.Equal(StartedInfo(b).MatchId, backend.Claims.Single().MatchId);
        // Attempts from both starts carry one match id. A new id for the second start would make a
        // claim whose answer was lost look like a different match.
        Assert.All(backend.ClaimAttempts, id => Assert.Equal(StartedInfo(b).MatchId, id));
        Assert.Single(made);
    }

    /// <summary>
    /// A host that owns the clock runs the service's due work only when nothing is on the way, so how quickly
    /// a message or the backend's answer comes never changes what a match does.
    /// </summary>
    [Fact]
    public async Task Ticked_by_its_host_the_service_is_busy_while_a_message_or_a_backend_answer_is_on_the_way()
    {
        // Holds back the backend's answer until SetResult. Running continuations asynchronously
        // keeps the service's waiting code from running inside the test's own SetResult call.
        backend.Hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var f = await Start(tickedByHost: true);
        var (a, b) = await PaidPair(f);
        // A ping carries a wall-clock echo, not a message number: a message not sent yet is still on its way.
        await f.Queue.Until(() => a.Client.RoundTripTime > 0, "a ping answered");
        var (queued, handed) = a.Client.RoomProgress;
        Assert.True(f.Service.CaughtUp(a.Client.UserId, queued, handed));
        // One message more than the client has queued stands for a message the service has not
        // received, so it must not report itself caught up.
        Assert.False(f.Service.CaughtUp(a.Client.UserId, queued + 1, handed));

        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => !backend.ClaimAttempts.IsEmpty, "the claim asked");
        await f.Queue.Settle();
        // The claim is still unanswered, and that alone must count as work on the way, even though
        // the message queue has settled.
        Assert.True(f.Service.Sending);
        Assert.Empty(b.Match);

        backend.Hold.SetResult();
        await f.Queue.Until(() => Count(b, MatchCodes.Started) == 1, "started");
        await f.Queue.Until(() => !f.Service.Sending, "nothing on the way");
    }

    // The ticker has not come round since the duel's first ball fell due when a number for it arrives: the ball
    // opens first and the number counts, rather than being refused as one for a ball not yet played.
    [Fact]
    public async Task A_number_that_comes_before_the_ticker_has_opened_its_due_ball_counts_for_it()
    {
        await using var f = await Start(tickedByHost: true);
        var a = await f.CreateRoom("10", "r", Room(2));
        var b = await f.JoinRoom("9", "r");
        await f.Queue.Until(() => a.Client.Players.Count == 2, "both in");
        Assert.True(a.Client.StartMatch(new MatchStart { Game = MatchGames.Hand, Seats = 2 }));
        await f.Queue.Until(() => Count(a, MatchCodes.Started) == 1 && Count(b, MatchCodes.Started) == 1, "started");
        await Seeded(f, a, b);
        Assert.Equal(0, Count(a, MatchCodes.CricketNextBall));

        // Half a second past the moment the first ball falls due, with the service's due work left
        // to a ticker that has not run.
        f.Clock.Advance(TimeSpan.FromSeconds(CricketDuel.StartDelay + 0.5));
        Assert.True(a.Client.SendIntent(new MatchIntent { Kind = IntentKind.Ball, Value = 1, Number = 3 }));
        // Also ends on a refusal, so a failure shows up in the next assertion and not as a
        // timeout.
        await f.Queue.Until(() => Count(b, MatchCodes.CricketNextBall) == 1 || a.Log.Any(l => l.Contains("refused")), "the ball opened");
        Assert.DoesNotContain(a.Log, l => l.Contains("refused"));
        Assert.True(b.Client.SendIntent(new MatchIntent { Kind = IntentKind.Ball, Value = 1, Number = 5 }));
        await f.Queue.Until(() => Count(a, MatchCodes.CricketShowResult) == 1 && Count(b, MatchCodes.CricketShowResult) == 1, "the ball resolved");
        await f.Queue.Settle();

        Assert.DoesNotContain(a.Log.Concat(b.Log), l => l.Contains("refused"));
        // Each member's result names the opponent's number, then its own.
        int[] Result(TestPlayer p) => (int[])PayloadCodec.Decode(p.Match.Single(m => m.Code == MatchCodes.CricketShowResult).Data)!;
        // a played 3 and b played 5, so the last two numbers are swapped between the two results.
        Assert.Equal([1, 5, 3], Result(a));
        Assert.Equal([1, 3, 5], Result(b));
    }

    [Fact]
    public async Task A_seat_whose_entry_the_backend_refuses_is_gone_from_the_start()
    {
        // Entry 12 is player "2"'s ticket in PaidPair, so the claim goes through without b's seat.
        // No seeds are sent, because the match is decided as soon as it starts.
        backend.Refuse.Add(12);
        await using var f = await Start();
        var (a, b) = await PaidPair(f);
        Assert.True(a.Client.StartMatch(new MatchStart()));
        await f.Queue.Until(() => ResultOf(a) is not null && ResultOf(b) is not null, "decided at once");

        // Gone before the first die: nobody played, so nothing is owed to anyone.
        Assert.Equal("void", ResultOf(a)!.Outcome);
        Assert.Equal("void", backend.Reports.Single().Outcome);
        Assert.True(b.Client.SendIntent(new MatchIntent { Kind = IntentKind.Roll }));
        await f.Queue.Until(() => b.Log.Any(l => l.EndsWith("refused: " + MatchRefusals.NoSeat)), "b has no seat");
    }

    /// <summary>
    /// Two paying players in the full room "p": "1" with entry 11 is returned first and is the
    /// master, "2" with entry 12 second. The creator must be in the room before the other joins by
    /// name. No match is started yet.
    /// </summary>
    private static async Task<(TestPlayer, TestPlayer)> PaidPair(ServiceFixture f)
    {
        var a = await f.Connect("1");
        Assert.True(await a.Client.CreateRoom("p", Room(2), null, f.Tickets.Entry("1", Two10, 11)));
        await f.Queue.Until(() => a.Client.InRoom, "a in");
        var b = await f.Connect("2");
        Assert.True(await b.Client.JoinRoom("p", f.Tickets.Entry("2", Two10, 12)));
        await f.Queue.Until(() => a.Client.Players.Count == 2, "full");
        return (a, b);
    }

    /// <summary>
    /// Key, expected game, variant and mode, seats, league, tournament. A null in second place
    /// means the key must be rejected, and the values after it are not checked. Keys without a seat
    /// count, such as "hand/10" or "ludo/league/3", stand for two seats.
    /// </summary>
    public static TheoryData<string, string?, int, bool, bool> Keys() => new()
    {
        { "ludo/timer/Quick/4/50", "ludo timer Quick", 4, false, false },
        { "ludo/private/12345678/4/20", "ludo classic Classic", 4, false, false },
        { "hand/10", "hand classic Classic", 2, false, false },
        { "ludo/league/3", "ludo classic Classic", 2, true, false },
        { "hand/league/3", "hand classic Classic", 2, true, false },
        { "ludo/tournament/9", "ludo classic Classic", 2, false, true },
        { "ludo/classic/Classic/3/10", null, 0, false, false },
        { "ludo/fast/Classic/2/10", null, 0, false, false },
        { "ludo/classic/Classic/2/-5", null, 0, false, false },
        { "cricket/10", null, 0, false, false },
        { "hand/league/", null, 0, false, false },
        // The backend's own spellings only: a code with "-" or "_" is one it issues, a padded fee or a lettered id is not.
        { "ludo/private/ab-12_x/2/10", "ludo classic Classic", 2, false, false },
        { "ludo/classic/Classic/2/010", null, 0, false, false },
        { "hand/league/x1", null, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Match_keys_say_what_a_paid_room_plays(string key, string? what, int seats, bool league, bool tournament)
    {
        var kind = MatchKeys.Parse(key);
        // A rejected key and a null expectation meet as null here, so one assertion covers both
        // the accepted and the refused rows.
        Assert.Equal(what, kind is null ? null : $"{kind.Game} {kind.Variant} {kind.Mode}");
        if (kind is not null)
        {
            Assert.Equal((seats, league, tournament), (kind.Seats, kind.League, kind.Tournament));
        }
    }

    [Theory]
    [InlineData("ludo/league/3", true, false)]
    [InlineData("ludo/tournament/3", false, true)]
    [InlineData("ludo/skill/Classic/2/10", false, false)]
    public void A_report_carries_league_points_or_tournament_scores_only_for_their_keys(string key, bool league, bool tournament)
    {
        // Only the key varies between the rows, so any difference in the report's extra lists
        // comes from the key and not from the game, variant or mode given beside it.
        var setup = new MatchSetup("r", "m1", key, true, "ludo", "classic", "Classic", "House",
            [new MatchSeat("1", "A", 0, false, 1, 11), new MatchSeat("_BOT0", "B", 2, true, 0, 0)], 0);
        var report = RoomRegistry.BuildReport(setup, new MatchResult { Outcome = "win", Winners = [1], Points = [-4, 61], Order = [1, 0] });

        // The bot's row carries neither its id nor an entry, though the setup holds "_BOT0" and 0.
        // The human's negative points stay at -4 here.
        Assert.Equal([new("1", false, -4, 2, 11), new MatchReportSeat(null, true, 61, 1, null)], report.Seats);
        // League points and tournament scores are floored at zero, so [-4, 61] becomes [0, 61].
        // For other keys the list is null, not empty.
        Assert.Equal(league ? [0, 61] : null, report.LeaguePoints);
        Assert.Equal(tournament ? [0, 61] : null, report.TournamentScore);
    }
}
