using LudoTarang.RoomService.Cluster;
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Rooms;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// The registry as a cluster node holds it: only the rooms whose grains are active on this node, each
/// member a connection on some gateway node. A room's match comes back from the shared store when its
/// grain activates here, and leaves this node (its state already stored) when the grain deactivates.
/// </summary>
internal sealed partial class RoomRegistry
{
    /// <summary>The member's session here, connected through its gateway on the first call that reaches this node.</summary>
    internal Session Attach(GatewayMember member)
    {
        if (FindByConnection(member.ConnectionId) is { } session)
        {
            return session;
        }
        Connect(new RemoteCallerContext(member), new RemoteClientProxy(member), member.UserId, member.NickName, member.AppVersion);
        return FindByConnection(member.ConnectionId)!;
    }

    /// <summary>A connection in no room here is forgotten: its next room may live on another node.</summary>
    internal void ReleaseIfRoomless(Session session)
    {
        if (session.Hosted is null && session.ConnectionId is { } connection)
        {
            Disconnect(connection);
        }
    }

    /// <summary>True when this node holds the room (in its lobby, or its match still owes a result).</summary>
    internal bool Holds(string appVersion, string name)
    {
        lock (gate)
        {
            if (lobbies.TryGetValue(appVersion, out var lobby) && hosted.ContainsKey((lobby, name)))
            {
                return true;
            }
        }
        lock (matchRoomsGate)
        {
            return matchRooms.Any(r => r.AppVersion == appVersion && r.Room.Name == name);
        }
    }

    /// <summary>True when the connection holds a seat in that room on this node.</summary>
    internal bool HoldsConnection(string connectionId, string name) =>
        FindByConnection(connectionId) is { Hosted: { } room } && room.Room.Name == name;

    /// <summary>The room's grain activated here: its stored match, if any, is rebuilt before the first call is served.</summary>
    internal void RestoreRoom(string appVersion, string name)
    {
        if (store is not PostgresMatchStore shared || Holds(appVersion, name))
        {
            return;
        }
        var now = Now;
        foreach (var match in shared.Unfinished(appVersion, name))
        {
            shared.TakeOver(match.MatchId);
            RestoreOne(match, null, now);
        }
    }

    /// <summary>
    /// The room's grain deactivates on this node (it is stopping, or the room is done): its members'
    /// connections are closed, so their clients rejoin and the room's next activation serves them.
    /// </summary>
    internal void EvictRoom(string appVersion, string name)
    {
        lock (gate)
        {
            if (!lobbies.TryGetValue(appVersion, out var lobby) || !hosted.Remove((lobby, name), out var room))
            {
                return;
            }
            lobby.Remove(name);
            if (room.CreatorId is { } creator && roomsByCreator.TryGetValue(creator, out var count))
            {
                if (count <= 1)
                {
                    roomsByCreator.Remove(creator);
                }
                else
                {
                    roomsByCreator[creator] = count - 1;
                }
            }
            foreach (var (id, hold) in entryHolds.ToList())
            {
                if (ReferenceEquals(hold.Room, room))
                {
                    entryHolds.Remove(id);
                }
            }
            lock (room.Gate)
            {
                room.IsHosted = false;
                foreach (var session in room.Sessions.Values)
                {
                    session.Hosted = null;
                    session.Detach();
                    sessionsByUser.Remove(session.UserId);
                    if (session.ConnectionId is { } connection)
                    {
                        sessionsByConnection.TryRemove(connection, out _);
                    }
                    session.Context?.Abort();
                }
                room.Sessions.Clear();
                // Nothing more runs here: the room's next activation replays the store.
                if (room.Match is { } match)
                {
                    match.Broken = true;
                }
            }
            lock (matchRoomsGate)
            {
                matchRooms.Remove(room);
            }
        }
    }

    /// <summary>The matches this node holds, with the inputs stored of each.</summary>
    internal List<(string Match, string Room, long Inputs)> HeldMatches()
    {
        lock (matchRoomsGate)
        {
            return [.. matchRooms.Where(r => r.Match is not null).Select(r => (r.Match!.Setup.MatchId, r.Room.Name, r.Match.Inputs))];
        }
    }

    /// <summary>Why the shared match store cannot be reached now, or null when it answers.</summary>
    internal string? StoreProblem() => store is PostgresMatchStore shared ? shared.Problem() : null;

    /// <summary>A random join of one candidate room the cluster's lobby offered: checked again here, where the room is.</summary>
    internal JoinReply JoinRandomNamed(Session session, string name, Dictionary<string, byte[]>? expected, int maxPlayers, TicketClaims? entry)
    {
        if (RandomJoinError(session, expected, maxPlayers, entry) is { } error)
        {
            return Fail(error);
        }
        lock (gate)
        {
            if (session.ConnectionId is null)
            {
                return Fail(JoinErrors.Invalid);
            }
            var lobby = LobbyOf(session);
            if (entry is not null && IsHeldElsewhere(entry, null))
            {
                return Fail(JoinErrors.EntryUsed);
            }
            var room = lobby.Find(name);
            if (room is null || !room.IsVisible || room.MatchKey != entry?.MatchKey || room.CheckJoin(session.UserId) is not null
                || (maxPlayers != 0 && room.Options.MaxPlayers != maxPlayers) || !room.MatchesExpected(expected))
            {
                return Fail(JoinErrors.NoMatch);
            }
            LeaveRoomLocked(session);
            return JoinLocked(session, hosted[(lobby, name)], entry);
        }
    }

    /// <summary>The rooms of each lobby on this node, for the cluster's lobby grains; with the lobby's version, which moves when they change.</summary>
    internal List<(string AppVersion, long Version, LobbyRoom[] Rooms)> LobbySnapshots()
    {
        lock (gate)
        {
            return lobbies.Select(l => (l.Key, l.Value.Version, l.Value.Rooms.Select(LobbyRoom.Of).ToArray())).ToList();
        }
    }
}
