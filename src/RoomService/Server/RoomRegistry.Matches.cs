using System.Security.Cryptography;
using System.Text.Json;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Rooms;
using LudoTarang.Rules.Dice;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// Hosting of match authorities: the master's start, members' intents, the ticks, departures,
/// and the report of a paid result. An authority only runs under its room's lock, and what it
/// sends goes out through the members' numbered queues in the room's one order.
/// </summary>
internal sealed partial class RoomRegistry
{
    private const int MaxSeedLength = 64;

    private readonly object matchRoomsGate = new();
    // Rooms whose match still ticks or still owes its players a result; kept past the room's own end.
    private readonly HashSet<HostedRoom> matchRooms = [];
    private readonly BackendWork backendWork = new(logger);

    /// <summary>A claim or report is waiting for the backend's answer.</summary>
    internal bool AwaitingBackend => backendWork.Busy;

    /// <summary>The master's start: null when it was accepted (or was a repeat), else why not.</summary>
    public string? StartMatch(Session session, long seq, MatchStart? start)
    {
        var room = session.Hosted;
        if (room is null)
        {
            return MatchRefusals.NoMatch;
        }
        MatchSetup? setup;
        var output = new List<RoomCommand>();
        lock (room.Gate)
        {
            if (!IsSeatedSession(room, session))
            {
                return MatchRefusals.NoMatch;
            }
            if (seq <= session.LastClientSeq)
            {
                return null;
            }
            session.LastClientSeq = seq;
            if (CheckStartLocked(room, session, start, out setup) is { } refusal)
            {
                return refusal;
            }
            room.MatchRequested = true;
            if (!setup!.Paid)
            {
                BeginMatchLocked(room, setup, [], output);
                Dispatch(room, output);
                return null;
            }
        }
        backendWork.Run(() => ClaimAsync(room, session, seq, setup));
        return null;
    }

    /// <summary>A member's intent for its own seat: null when the authority applied it (or it was a repeat), else why not.</summary>
    public string? Intent(Session session, long seq, MatchIntent? intent)
    {
        var room = session.Hosted;
        if (room is null)
        {
            return MatchRefusals.NoMatch;
        }
        var output = new List<RoomCommand>();
        var pumps = RentPumps();
        try
        {
            return IntentLocked(room, session, seq, intent, output, pumps);
        }
        finally
        {
            // The sends start once the room's lock is released, so members of a match do not wait on each other's sockets.
            PumpAndReturn(pumps);
        }
    }

    private string? IntentLocked(HostedRoom room, Session session, long seq, MatchIntent? intent, List<RoomCommand> output, List<Session> pumps)
    {
        lock (room.Gate)
        {
            if (!IsSeatedSession(room, session))
            {
                return MatchRefusals.NoMatch;
            }
            if (seq <= session.LastClientSeq)
            {
                return null;
            }
            session.LastClientSeq = seq;
            if (intent is null || !Enum.IsDefined(intent.Kind) || intent.Text?.Length > MaxSeedLength)
            {
                return MatchRefusals.Malformed;
            }
            if (room.Match is not { Broken: false } match)
            {
                return MatchRefusals.NoMatch;
            }
            var seat = SeatOf(match, session.Actor);
            if (seat < 0)
            {
                return MatchRefusals.NoSeat;
            }
            var outs = new List<MatchOut>();
            var at = MatchNow(match);
            // What fell due first happens first, though the ticker has not come round yet: a number for a ball
            // the service's clock has opened is not refused as early, nor a move counted after its turn's time.
            var ticked = TickDueLocked(match, at, outs);
            var refused = match.Authority.Apply(seat, intent, at, outs);
            if (refused is null)
            {
                Record(match, new MatchInput(MatchInputKind.Intent, seat, session.Actor, seq, MatchCodec.Encode(intent), at));
                if (intent.Kind == IntentKind.Leave)
                {
                    // The authority has counted the departure; the member leaving the room later must not count it twice.
                    match.Gone[seat] = true;
                }
            }
            // A refused intent changes nothing, but what fell due before it is still told.
            if (ticked || refused is null)
            {
                AddMatchCommands(room, outs, output);
                AfterMatchStepLocked(room, output);
                Dispatch(room, output, pumps);
            }
            return refused;
        }
    }

    /// <summary>Runs the match's steps due by <paramref name="at"/>, stored as a tick so a restart replays them in the same place.</summary>
    private bool TickDueLocked(HostedMatch match, DateTimeOffset at, List<MatchOut> outs)
    {
        if (match.Authority.NextDue is not { } due || due > at)
        {
            return false;
        }
        match.Authority.Tick(at, outs);
        Record(match, new MatchInput(MatchInputKind.Tick, -1, 0, 0, null, at));
        return true;
    }

    /// <summary>Runs what is due in every match, and tells the players of a result the backend is slow to settle.</summary>
    public void TickMatches()
    {
        HostedRoom[] rooms;
        lock (matchRoomsGate)
        {
            rooms = [.. matchRooms];
        }
        var output = new List<RoomCommand>();
        var pumps = RentPumps();
        var now = Now.UtcTicks;
        try
        {
            foreach (var room in rooms)
            {
                if (room.Match is { } waiting && waiting.CheckAt > now)
                {
                    continue;
                }
                output.Clear();
                TickLocked(room, output, pumps);
                PumpAll(pumps);
            }
        }
        finally
        {
            PumpAndReturn(pumps);
        }
    }

    private void TickLocked(HostedRoom room, List<RoomCommand> output, List<Session> pumps)
    {
        lock (room.Gate)
        {
            if (room.Match is not { Broken: false } match)
            {
                return;
            }
            var now = Now;
            var at = now - match.Offset;
            var outs = new List<MatchOut>();
            if (TickDueLocked(match, at, outs))
            {
                AddMatchCommands(room, outs, output);
                AfterMatchStepLocked(room, output);
            }
            if (match.DecidedAt is { } decided && !match.Announced && now - decided >= options.SettlementWait)
            {
                logger.LogWarning("Match {Match} of room {Room}: settlement pending", match.Setup.MatchId, room.Room.Name);
                AnnounceLocked(room, match, settled: false, new long[match.Setup.Seats.Count], output);
            }
            Dispatch(room, output, pumps);
            ForgetIfDoneLocked(room, match);
            match.CheckAt = NextCheck(match);
        }
    }

    /// <summary>When the match next needs its ticker: its own next due moment, or the end of the settlement wait.</summary>
    private long NextCheck(HostedMatch match)
    {
        var next = long.MaxValue;
        if (match.Authority.NextDue is { } due)
        {
            next = (due + match.Offset).UtcTicks;
        }
        if (match.DecidedAt is { } decided && !match.Announced)
        {
            next = Math.Min(next, (decided + options.SettlementWait).UtcTicks);
        }
        return next;
    }

    /// <summary>Stops claims and reports in flight (their retries read the token, so it is cancelled, not disposed).</summary>
    public void Dispose()
    {
        stopping.Cancel();
        store?.Dispose();
    }

    internal int MatchRoomCount
    {
        get
        {
            lock (matchRoomsGate)
            {
                return matchRooms.Count;
            }
        }
    }

    private static bool IsSeatedSession(HostedRoom room, Session session) =>
        ReferenceEquals(session.Hosted, room) && room.Sessions.TryGetValue(session.Actor, out var owner) && ReferenceEquals(owner, session);

    private static int SeatOf(HostedMatch match, int actor)
    {
        var seats = match.Setup.Seats;
        for (var i = 0; i < seats.Count; i++)
        {
            if (!seats[i].IsBot && seats[i].Actor == actor)
            {
                return match.Gone[i] ? -1 : i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The whole match as the member's seat sees it (hand cricket shows each seat its own view). The result is in it only
    /// once it was announced: a decided match waits for the backend, and every member learns the outcome from the same announcement.
    /// </summary>
    private static MatchState SnapshotFor(HostedMatch match, int actor)
    {
        var seat = match.Setup.Seats.ToList().FindIndex(s => !s.IsBot && s.Actor == actor);
        var state = seat >= 0 ? match.Authority.SnapshotFor(seat) : match.Authority.Snapshot();
        if (!match.Announced)
        {
            state.Result = null;
        }
        return state;
    }

    private string? CheckStartLocked(HostedRoom room, Session session, MatchStart? start, out MatchSetup? setup)
    {
        setup = null;
        if (start?.Bots is null || start.Bots.Any(b => b is null))
        {
            return MatchRefusals.Malformed;
        }
        if (room.MatchRequested)
        {
            return MatchRefusals.AlreadyStarted;
        }
        if (room.Room.MasterActor != session.Actor)
        {
            return MatchRefusals.NotMaster;
        }
        var paid = room.Room.IsPaid;
        var kind = paid ? MatchKeys.Parse(room.Room.MatchKey) : MatchKeys.FromStart(start);
        var dice = paid ? options.DiceMode : start.Dice;
        if (kind is null || !MatchDice.IsValid(dice))
        {
            return MatchRefusals.BadMatch;
        }
        if (paid && backend is null)
        {
            return MatchRefusals.NoBackend;
        }
        var members = room.Room.Members.ToList();
        if (members.Count + start.Bots.Length != kind.Seats)
        {
            return MatchRefusals.SeatsNotFilled;
        }
        var botIds = start.Bots.Select(b => b.Id).ToList();
        if (botIds.Any(id => id is not ("_BOT0" or "_BOT1" or "_BOT2")) || botIds.Distinct().Count() != botIds.Count
            || members.Any(m => botIds.Contains(m.UserId))
            || start.Bots.Any(b => b.Name is null || b.Name.Length > Limits.MaxNickNameLength || b.Picture < 0))
        {
            return MatchRefusals.BadBots;
        }
        var seats = members
            .Select(m => new MatchSeat(m.UserId, DisplayName(m.NickName), 0, false, m.Actor, m.EntryId))
            .Concat(start.Bots.Select(b => new MatchSeat(b.Id, b.Name, b.Picture, true, 0, 0)))
            .OrderBy(s => s.PlayerId, StringComparer.Ordinal)
            .ToList();
        int first;
        lock (matchRandom)
        {
            first = matchRandom.Next(seats.Count);
        }
        room.MatchId ??= NewMatchId();
        setup = new MatchSetup(room.Room.Name, room.MatchId, room.Room.MatchKey ?? "", paid, kind.Game, kind.Variant, kind.Mode, dice, seats, first);
        return null;
    }

    /// <summary>The name part of a "name|id" nickname; the id part is never believed.</summary>
    private static string DisplayName(string nickName)
    {
        var bar = nickName.IndexOf('|');
        return bar < 0 ? nickName : nickName[..bar];
    }

    private static string NewMatchId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    private void BeginMatchLocked(HostedRoom room, MatchSetup setup, IReadOnlyList<int> refusedSeats, List<RoomCommand> output)
    {
        int seed;
        lock (matchRandom)
        {
            seed = matchRandom.Next();
        }
        var secret = options.DiceSecret?.Invoke() ?? DiceStream.NewSecret();
        var own = new Random(seed);
        var authority = (createAuthority ?? MatchFactory.Create)(setup, own, secret);
        var match = new HostedMatch(authority);
        room.Match = match;
        lock (matchRoomsGate)
        {
            matchRooms.Add(room);
        }
        var now = Now;
        var outs = new List<MatchOut>();
        authority.Start(now, outs);
        RecordStart(room, match, secret, seed, now);
        foreach (var seat in refusedSeats)
        {
            match.Gone[seat] = true;
            authority.SeatLeft(seat, now, outs);
            Record(match, new MatchInput(MatchInputKind.SeatLeft, seat, 0, 0, null, now));
        }
        AddMatchCommands(room, outs, output);
        logger.LogInformation("Match {Match} started in room {Room} ({Key})", setup.MatchId, setup.Room, setup.MatchKey);
        // Members who left while the entries were being claimed are gone from the start too.
        SyncSeatsLocked(room, output);
        AfterMatchStepLocked(room, output);
    }

    /// <summary>Claims a paid match's entries with the backend, then starts it with the seats whose entries it got.</summary>
    private async Task ClaimAsync(HostedRoom room, Session master, long seq, MatchSetup setup)
    {
        var request = new MatchClaimRequest(setup.Room, setup.MatchId, setup.MatchKey,
            setup.Seats.Where(s => !s.IsBot).Select(s => s.EntryId).ToArray());
        var began = Now;
        MatchClaimReply? reply = null;
        for (var attempt = 0; reply is null; attempt++)
        {
            try
            {
                reply = await backend!.StartAsync(request, stopping.Token);
            }
            catch (Exception e) when (IsBackendFault(e))
            {
                logger.LogWarning("Claiming the entries of match {Match} failed: {Error}", setup.MatchId, e.Message);
            }
            if (reply is null && (Now - began >= options.ClaimWait || !await RetryDelay(attempt)))
            {
                lock (room.Gate)
                {
                    room.MatchRequested = false;
                }
                if (master.ConnectionProxy is { } proxy)
                {
                    await proxy.SendAsync(HubNames.Rejected, seq, MatchRefusals.NotClaimed);
                }
                return;
            }
        }
        var output = new List<RoomCommand>();
        lock (room.Gate)
        {
            var claimed = reply.Claimed.ToHashSet();
            var refused = Enumerable.Range(0, setup.Seats.Count).Where(i => !setup.Seats[i].IsBot && !claimed.Contains(setup.Seats[i].EntryId)).ToList();
            BeginMatchLocked(room, setup, refused, output);
            Dispatch(room, output);
        }
    }

    /// <summary>Tells the authority of every seat whose member is no longer in the room.</summary>
    private void SyncSeatsLocked(HostedRoom room, List<RoomCommand> output)
    {
        if (room.Match is not { Broken: false } match)
        {
            return;
        }
        List<MatchOut>? outs = null;
        var seats = match.Setup.Seats;
        for (var i = 0; i < seats.Count; i++)
        {
            if (seats[i].IsBot || match.Gone[i] || (room.IsHosted && room.Room.FindMember(seats[i].Actor) is not null))
            {
                continue;
            }
            match.Gone[i] = true;
            outs ??= [];
            var at = MatchNow(match);
            match.Authority.SeatLeft(i, at, outs);
            Record(match, new MatchInput(MatchInputKind.SeatLeft, i, 0, 0, null, at));
        }
        if (outs is not null)
        {
            AddMatchCommands(room, outs, output);
            AfterMatchStepLocked(room, output);
        }
    }

    /// <summary>Once the match is decided: a free one is announced at once, a paid one reported (once) and announced when the backend answers.</summary>
    private void AfterMatchStepLocked(HostedRoom room, List<RoomCommand> output)
    {
        if (room.Match is not { } match || match.DecidedAt is not null || match.Authority.Result is not { } result)
        {
            return;
        }
        match.DecidedAt = Now;
        match.Poke();
        if (!match.Setup.Paid)
        {
            // Nothing to settle: no entry was taken.
            AnnounceLocked(room, match, settled: true, new long[match.Setup.Seats.Count], output);
            ForgetIfDoneLocked(room, match);
            return;
        }
        var report = BuildReport(match.Setup, result);
        backendWork.Run(() => ReportAsync(room, match, report));
    }

    internal static MatchReport BuildReport(MatchSetup setup, MatchResult result)
    {
        var kind = MatchKeys.Parse(setup.MatchKey);
        var points = Enumerable.Range(0, setup.Seats.Count).Select(i => i < result.Points.Length ? result.Points[i] : 0).ToArray();
        var seats = setup.Seats.Select((s, i) => new MatchReportSeat(
            s.IsBot ? null : s.PlayerId,
            s.IsBot,
            points[i],
            Array.IndexOf(result.Order, i) + 1,
            s.IsBot ? null : s.EntryId)).ToArray();
        // League points and tournament scores count up from nothing: a seat that lost points scores none.
        var scores = points.Select(p => Math.Max(0, p)).ToArray();
        return new MatchReport(setup.Room, setup.MatchId, setup.MatchKey, result.Outcome, seats, result.Winners,
            kind?.League == true ? scores : null, kind?.Tournament == true ? scores : null);
    }

    private async Task ReportAsync(HostedRoom room, HostedMatch match, MatchReport report)
    {
        for (var attempt = 0; ; attempt++)
        {
            long[]? prizes = null;
            var refused = false;
            try
            {
                prizes = await backend!.ReportAsync(report, stopping.Token);
            }
            catch (BackendRefusal e)
            {
                // Sent again it is only refused again; the entries the match claimed stay for the backend's refund sweep.
                logger.LogError("The backend refused the result of match {Match} for good: {Status} {Phrase}", report.MatchId, (int)e.StatusCode!, e.Phrase);
                refused = true;
            }
            catch (Exception e) when (IsBackendFault(e))
            {
                logger.LogWarning("Reporting match {Match} failed: {Error}", report.MatchId, e.Message);
            }
            if (prizes is not null || refused)
            {
                var output = new List<RoomCommand>();
                lock (room.Gate)
                {
                    match.Reported = true;
                    match.Poke();
                    if (!match.Announced)
                    {
                        // Refused, nothing was paid: the players hear that settlement is pending.
                        AnnounceLocked(room, match, settled: !refused,
                            prizes is { } paid && paid.Length == report.Seats.Length ? paid : new long[report.Seats.Length], output);
                    }
                    Dispatch(room, output);
                    ForgetIfDoneLocked(room, match);
                }
                if (!refused)
                {
                    logger.LogInformation("Match {Match} settled", report.MatchId);
                }
                return;
            }
            if (!await RetryDelay(attempt))
            {
                return;
            }
        }
    }

    private void AnnounceLocked(HostedRoom room, HostedMatch match, bool settled, long[] prizes, List<RoomCommand> output)
    {
        match.Announced = true;
        match.Poke();
        var outs = new List<MatchOut>();
        match.Authority.Announce(settled, prizes, outs);
        AddMatchCommands(room, outs, output);
        // Away members too: their queues keep the result for a rejoin that resumes them.
        match.ToldResult.UnionWith(room.Sessions.Values);
    }

    private void ForgetIfDoneLocked(HostedRoom room, HostedMatch match)
    {
        if (match.IsDone)
        {
            bool removed;
            lock (matchRoomsGate)
            {
                removed = matchRooms.Remove(room);
            }
            if (removed)
            {
                ForgetStored(match);
            }
        }
    }

    /// <summary>False when the service is stopping.</summary>
    private async Task<bool> RetryDelay(int attempt)
    {
        var delays = options.BackendRetryDelays;
        try
        {
            await backendWork.Pause(() => Task.Delay(delays[Math.Min(attempt, delays.Length - 1)], stopping.Token));
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    // A connection reset as it is made comes as a bare SocketException, and an answer cut short while it is
    // read as an IOException, not as a failed request: either leaves the report as undelivered as no answer.
    private bool IsBackendFault(Exception e) =>
        e is HttpRequestException or System.Net.Sockets.SocketException or IOException or JsonException or NotSupportedException
        || (e is TaskCanceledException && !stopping.IsCancellationRequested);

    /// <summary>Match messages in the room's order: to every member (inactive ones replay them on return), or to one seat's member.</summary>
    private static void AddMatchCommands(HostedRoom room, List<MatchOut> outs, List<RoomCommand> output)
    {
        if (room.Match is not { } match)
        {
            return;
        }
        foreach (var o in outs)
        {
            var message = new ServerMessage { Kind = MessageKind.Match, Actor = 0, Code = o.Code, Seat = o.Seat, Data = o.Data };
            if (o.ToSeat >= 0)
            {
                if (o.ToSeat < match.Setup.Seats.Count && match.Setup.Seats[o.ToSeat] is { IsBot: false } seat && room.Room.FindMember(seat.Actor) is not null)
                {
                    output.Add(new RoomCommand(seat.Actor, message));
                }
                continue;
            }
            var members = room.Room.Members;
            for (var i = 0; i < members.Count; i++)
            {
                output.Add(new RoomCommand(members[i].Actor, message));
            }
        }
    }
}
