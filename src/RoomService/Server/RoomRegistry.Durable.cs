using System.Text.Json;
using LudoTarang.RoomService.Match;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Rooms;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// Durable matches: each input an authority is given is committed to the store before the
/// messages it produced are queued, and a restarted service rebuilds every stored match by
/// replaying its inputs into a fresh authority built from the same setup, secret and seed.
/// </summary>
internal sealed partial class RoomRegistry
{
    private const string StoreFile = "matches.db";
    private const string VoidOutcome = "void";
    // How long a restored entry stays held to its room; as long as an entry ticket lives.
    private static readonly TimeSpan RestoredHold = TimeSpan.FromMinutes(30);

    private readonly IMatchStore? store = OpenStore(options);
    // Rooms whose match was voided at start, with the members to tell so when they rejoin (under the registry lock).
    private readonly Dictionary<string, HashSet<string>> voidedRooms = [];

    private static IMatchStore? OpenStore(RoomServiceOptions options)
    {
        if (options.DataDir is null && options.Store is null)
        {
            return null;
        }
        IMatchStore store = options.Store?.Invoke() ?? new SqliteMatchStore(Path.Combine(options.DataDir!, StoreFile), options.DataSyncEveryInput);
        return options.StoreWrapper is { } wrap ? wrap(store) : store;
    }

    /// <summary>The authority's clock: the service's, less the downtime the match was given back.</summary>
    private DateTimeOffset MatchNow(HostedMatch match) => Now - match.Offset;

    private void RecordStart(HostedRoom room, HostedMatch match, byte[] secret, int seed, DateTimeOffset at)
    {
        if (store is null)
        {
            return;
        }
        try
        {
            WriteStart(room, match, secret, seed, at);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            StoreFailed(match, e);
            throw;
        }
    }

    private void WriteStart(HostedRoom room, HostedMatch match, byte[] secret, int seed, DateTimeOffset at)
    {
        var r = room.Room;
        var members = r.Members
            .Select(m => new StoredMember(m.Actor, m.UserId, m.NickName, m.EntryId, room.Sessions.TryGetValue(m.Actor, out var s) ? s.LastClientSeq : 0))
            .ToList();
        var record = new StoredMatch(match.Setup.MatchId, SqliteMatchStore.CurrentVersion, r.Name, room.AppVersion, r.MatchKey ?? "", r.IsPaid,
            MatchCodec.Encode(r.Options), MatchCodec.Encode(new Dictionary<string, byte[]>(r.Properties)),
            JsonSerializer.SerializeToUtf8Bytes(match.Setup), secret, seed, TimeSpan.Zero, members, MatchCodec.Encode(r.ToRecord()));
        store!.Begin(record, new MatchInput(MatchInputKind.Start, -1, 0, 0, null, at));
        match.Inputs = 1;
        match.RoomVersion = r.RecordVersion;
    }

    /// <summary>The room of a stored match changed (properties, flags, members, cache): stored again before anyone is told.</summary>
    private void StoreRoomLocked(HostedRoom room, HostedMatch match)
    {
        if (store is null || match.RoomVersion < 0 || match.Broken || !room.IsHosted)
        {
            return;
        }
        try
        {
            store.SetRoom(match.Setup.MatchId, MatchCodec.Encode(room.Room.ToRecord()));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            StoreFailed(match, e);
            throw;
        }
        match.RoomVersion = room.Room.RecordVersion;
    }

    private void Record(HostedMatch match, MatchInput input)
    {
        // Every input may move what the match waits for next.
        match.Poke();
        if (store is null)
        {
            return;
        }
        try
        {
            store.Append(match.Setup.MatchId, match.Inputs, input);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            StoreFailed(match, e);
            throw;
        }
        match.Inputs++;
    }

    /// <summary>
    /// A write that did not reach the store: its messages are not sent, and the authority, now ahead
    /// of the store, takes nothing more. The service stops, as a crash would, so that a restart
    /// resumes every match from what is stored.
    /// </summary>
    private void StoreFailed(HostedMatch match, Exception e)
    {
        match.Broken = true;
        logger.LogCritical(e, "The match store failed on match {Match}; stopping the service so a restart resumes from the store", match.Setup.MatchId);
        lifetime?.StopApplication();
    }

    private void ForgetStored(HostedMatch match)
    {
        match.RoomVersion = -1;
        store?.Forget(match.Setup.MatchId);
    }

    private void NoteAlive() => store?.Alive(Now);

    /// <summary>
    /// Rebuilds every stored match with its room, members inactive with their time-to-live to come
    /// back; a match that cannot be read or replayed is reported void (its entries refunded) and dropped.
    /// </summary>
    public void RestoreMatches()
    {
        if (store is null)
        {
            return;
        }
        var now = Now;
        var alive = store.LastAlive();
        foreach (var match in store.Unfinished())
        {
            RestoreOne(match, alive, now);
        }
        store.Alive(now);
    }

    private void RestoreOne(UnfinishedMatch match, DateTimeOffset? alive, DateTimeOffset now)
    {
        try
        {
            Rebuild(match.MatchId, alive, now);
        }
        catch (Exception e)
        {
            // Whatever a bad record makes the replay throw, the match cannot go on: it is voided, not hidden.
            logger.LogError(e, "Match {Match} of room {Room} cannot resume; reporting it void", match.MatchId, match.Room);
            lock (gate)
            {
                voidedRooms[match.Room] = [.. match.Users];
            }
            VoidStored(match.MatchId, match.Room, match.MatchKey, match.Paid, match.Entries);
        }
    }

    private void Rebuild(string id, DateTimeOffset? alive, DateTimeOffset now)
    {
        var stored = store!.Load(id);
        if (stored.Version != SqliteMatchStore.CurrentVersion)
        {
            throw new InvalidDataException($"stored in version {stored.Version}");
        }
        var setup = JsonSerializer.Deserialize<MatchSetup>(stored.Setup) ?? throw new InvalidDataException("no setup");
        var roomOptions = MatchCodec.Decode<RoomOptions>(stored.Options);
        var properties = MatchCodec.Decode<Dictionary<string, byte[]>>(stored.Properties);
        var inputs = store.Inputs(id);
        if (inputs.Count == 0 || inputs[0].Kind != MatchInputKind.Start)
        {
            throw new InvalidDataException("the start is missing");
        }
        var random = new Random(stored.Seed);
        var authority = (createAuthority ?? MatchFactory.Create)(setup, random, stored.Secret);
        var match = new HostedMatch(authority) { Inputs = inputs.Count };
        var clientSeqs = stored.Members.ToDictionary(m => m.Actor, m => m.ClientSeq);
        // What the replay produces was sent before the restart; members that return get the state instead.
        var discard = new List<MatchOut>();
        foreach (var input in inputs)
        {
            discard.Clear();
            Replay(match, input, clientSeqs, discard);
        }
        // The time between the last sign of life and now is given back, so no turn expires the moment the service is up.
        var lastSeen = inputs[^1].At + stored.Offset;
        if (alive > lastSeen)
        {
            lastSeen = alive.Value;
        }
        match.Offset = stored.Offset + (now > lastSeen ? now - lastSeen : TimeSpan.Zero);
        store.SetOffset(id, match.Offset);

        var key = stored.Paid ? stored.MatchKey : null;
        // A match of an older build kept only the room it started with.
        var room = stored.RoomState is { } state
            ? Room.Restore(stored.Room, roomOptions, key, MatchCodec.Decode<RoomRecord>(state), now)
            : Room.Restore(stored.Room, roomOptions, properties, key, stored.Members.Select(m => new RoomMember(m.Actor, m.UserId, m.NickName, m.EntryId)), now);
        match.RoomVersion = room.RecordVersion;
        lock (gate)
        {
            var lobby = LobbyOf(stored.AppVersion);
            if (!lobby.Restore(room))
            {
                throw new InvalidDataException($"room {room.Name} is taken");
            }
            var host = new HostedRoom(room, lobby, stored.AppVersion) { MatchRequested = true, MatchId = id, Match = match, Restored = clientSeqs };
            hosted[(lobby, room.Name)] = host;
            foreach (var member in stored.Members.Where(m => m.EntryId != 0))
            {
                entryHolds[member.EntryId] = new EntryHold(host, now + RestoredHold);
            }
            lock (matchRoomsGate)
            {
                matchRooms.Add(host);
            }
            lock (host.Gate)
            {
                // A match decided before the restart is reported again; the backend answers a repeat alike.
                AfterMatchStepLocked(host, []);
            }
        }
        logger.LogInformation("Match {Match} of room {Room} resumed from {Inputs} inputs", id, room.Name, inputs.Count);
    }

    private static void Replay(HostedMatch match, MatchInput input, Dictionary<int, long> clientSeqs, List<MatchOut> discard)
    {
        var authority = match.Authority;
        switch (input.Kind)
        {
            case MatchInputKind.Start:
                authority.Start(input.At, discard);
                break;
            case MatchInputKind.Intent:
                var intent = MatchCodec.Decode<MatchIntent>(input.Intent ?? throw new InvalidDataException("an intent without its bytes"));
                if (authority.Apply(input.Seat, intent, input.At, discard) is { } refused)
                {
                    throw new InvalidDataException($"a stored intent was refused on replay: {refused}");
                }
                if (intent.Kind == IntentKind.Leave)
                {
                    match.Gone[input.Seat] = true;
                }
                clientSeqs[input.Actor] = Math.Max(clientSeqs.GetValueOrDefault(input.Actor), input.ClientSeq);
                break;
            case MatchInputKind.Tick:
                authority.Tick(input.At, discard);
                break;
            case MatchInputKind.SeatLeft:
                match.Gone[input.Seat] = true;
                authority.SeatLeft(input.Seat, input.At, discard);
                break;
            default:
                throw new InvalidDataException($"unknown input kind {(int)input.Kind}");
        }
    }

    /// <summary>A paid match that cannot resume is reported void, so the backend refunds every entry at once; it is dropped once the backend has it.</summary>
    private void VoidStored(string id, string room, string key, bool paid, long[] entries)
    {
        if (!paid || backend is null || entries.Length == 0)
        {
            store!.Forget(id);
            return;
        }
        var report = new MatchReport(room, id, key, VoidOutcome,
            entries.Select(e => new MatchReportSeat(null, false, 0, 0, e)).ToArray(), [], null, null);
        backendWork.Run(async () =>
        {
            if (await SendReportAsync(report) is not null)
            {
                store!.Forget(id);
            }
        });
    }

    /// <summary>
    /// Sends a report until the backend answers 2xx or refuses it for good (then nothing was paid, and the entries stay
    /// for the backend's refund sweep); null when the service stopped first.
    /// </summary>
    private async Task<long[]?> SendReportAsync(MatchReport report)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return await backend!.ReportAsync(report, stopping.Token);
            }
            catch (BackendRefusal e)
            {
                logger.LogError("The backend refused the result of match {Match} for good: {Status} {Phrase}", report.MatchId, (int)e.StatusCode!, e.Phrase);
                return new long[report.Seats.Length];
            }
            catch (Exception e) when (IsBackendFault(e))
            {
                logger.LogWarning("Reporting match {Match} failed: {Error}", report.MatchId, e.Message);
            }
            if (!await RetryDelay(attempt))
            {
                return null;
            }
        }
    }

    /// <summary>A member of a match voided at start, rejoining its room: told so, not only that the room is gone.</summary>
    private bool WasVoidedLocked(Session session, string name) =>
        session.Hosted is null && voidedRooms.TryGetValue(name, out var users) && users.Contains(session.UserId);

    /// <summary>
    /// A member of a room rebuilt after a restart comes back on a new session: it takes its actor,
    /// entry and last applied client message, and numbers on after the last message it saw.
    /// </summary>
    private bool TryAdoptLocked(Session session, string name, long lastSeq)
    {
        if (!lobbies.TryGetValue(session.AppVersion, out var lobby) || !hosted.TryGetValue((lobby, name), out var room) || room.Restored is not { } restored)
        {
            return false;
        }
        lock (room.Gate)
        {
            if (room.Room.FindByUser(session.UserId) is not { } member || room.Sessions.ContainsKey(member.Actor))
            {
                return false;
            }
            session.Hosted = room;
            session.Actor = member.Actor;
            session.EntryId = member.EntryId;
            session.LastClientSeq = restored.GetValueOrDefault(member.Actor);
            session.NumberAfter(lastSeq);
            room.Sessions[member.Actor] = session;
        }
        return true;
    }
}
