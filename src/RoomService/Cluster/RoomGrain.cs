/*
 * Serves one room's calls by translating them into operations on the node's RoomRegistry. The
 * grain itself keeps only the two halves of its key; sessions, seats and matches live in the
 * registry, which other grains on the node share. Activation parses the key and restores any
 * stored match, joins then attach the member's connection and seat it, and later messages find
 * that session again by connection id. A caller whose seat is not here gets NotHeld, -1 or false
 * rather than an exception. Deactivation evicts whatever room the registry still holds.
 */
using LudoTarang.RoomService.Protocol;
using LudoTarang.RoomService.Server;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;

namespace LudoTarang.RoomService.Cluster;

/// <summary>
/// One room of the cluster. Orleans keeps at most one activation of it; that activation's node holds
/// the room and its match authority in its registry, with every match input written to the shared
/// store before its messages go out. A new room starts on the node of the gateway that created it.
/// When its node dies, the next call activates it on another node, which replays the match from the store.
/// </summary>
[PreferLocalPlacement]
internal sealed class RoomGrain(RoomRegistry registry, ILogger<RoomGrain> logger) : Grain, IRoomGrain
{
    /// <summary>What <see cref="Send"/> answers when this activation does not hold the sender's seat.</summary>
    public const string NotHeld = "room moved";

    /// <summary>
    /// Both are set from the grain key on activation, before any call runs; together they identify
    /// the room in the registry, since two app versions can use the same room name.
    /// </summary>
    private string appVersion = "";
    private string name = "";

    /// <summary>
    /// The restore comes before the timer so that its first check, a second later, already sees a
    /// rebuilt match. An activation that no call turned into a room is let go by that same check.
    /// </summary>
    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        (appVersion, name) = Parse(this.GetPrimaryKeyString());
        registry.RestoreRoom(appVersion, name);
        // Kept active while the room or its match lives here; once both are gone the grain lets itself go.
        this.RegisterGrainTimer(_ =>
        {
            if (!registry.Holds(appVersion, name))
            {
                DeactivateOnIdle();
            }
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions { DueTime = TimeSpan.FromSeconds(1), Period = TimeSpan.FromSeconds(1), KeepAlive = true });
        return Task.CompletedTask;
    }

    /// <summary>
    /// After the timer's own release the registry holds nothing, so this does nothing. When the
    /// activation ends for another reason, eviction detaches the sessions and aborts their
    /// connections.
    /// </summary>
    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (registry.Holds(appVersion, name))
        {
            logger.LogInformation("Room {Room} leaves this node ({Reason}); its members rejoin where it activates next", name, reason.Description);
            registry.EvictRoom(appVersion, name);
        }
        return Task.CompletedTask;
    }

    public Task<byte[]> Create(GatewayMember member, byte[] options, byte[]? properties, string? entryTicket) =>
        Joining(member, entryTicket, (session, entry) => registry.Create(session, name, MatchCodec.Decode<RoomOptions>(options),
            properties is null ? null : MatchCodec.Decode<Dictionary<string, byte[]>>(properties), entry));

    public Task<byte[]> JoinRandom(GatewayMember member, byte[]? expected, int maxPlayers, string? entryTicket) =>
        Joining(member, entryTicket, (session, entry) => registry.JoinRandomNamed(session, name,
            expected is null ? null : MatchCodec.Decode<Dictionary<string, byte[]>>(expected), maxPlayers, entry));

    public Task<byte[]> Join(GatewayMember member, string? entryTicket) =>
        Joining(member, entryTicket, (session, entry) => registry.Join(session, name, entry));

    /// <summary>
    /// Takes no entry ticket, so the claims are always null; lastSeq is handed to the registry as
    /// the last message the client has seen.
    /// </summary>
    public Task<byte[]> Rejoin(GatewayMember member, long lastSeq) =>
        Joining(member, null, (session, _) => registry.Rejoin(session, name, lastSeq));

    public Task<bool> Leave(GatewayMember member)
    {
        if (registry.FindByConnection(member.ConnectionId) is not { } session)
        {
            return Task.FromResult(false);
        }
        // Leave comes first: ReleaseIfRoomless drops the connection only once the session has no
        // Hosted room.
        var left = registry.Leave(session);
        registry.ReleaseIfRoomless(session);
        return Task.FromResult(left);
    }

    public Task Disconnect(string connectionId)
    {
        registry.Disconnect(connectionId);
        return Task.CompletedTask;
    }

    public Task<bool> Holds(string connectionId) => Task.FromResult(registry.HoldsConnection(connectionId, name));

    /// <summary>
    /// Returns null when the message is accepted, otherwise the reason for refusal. The
    /// acknowledgement is applied before the message is checked, so even a refused one counts as
    /// proof of what the client received.
    /// </summary>
    public Task<string?> Send(GatewayMember member, byte[] encoded)
    {
        // The registry is shared by the node's rooms, so a known connection may have no seat or
        // sit in another room. Answering before decoding leaves the message's number unused.
        if (registry.FindByConnection(member.ConnectionId) is not { Hosted: not null } session || !registry.HoldsConnection(member.ConnectionId, name))
        {
            return Task.FromResult<string?>(NotHeld);
        }
        var call = MatchCodec.Decode<RoomCall>(encoded);
        session.Acknowledge(call.Ack);
        var options = registry.Options;
        string? refused = null;
        switch (call.Kind)
        {
            case RoomCallKind.Event:
                // Receivers and Caching arrive as raw bytes, and a C# enum cast does not check its
                // range, so values past the last member are refused here. Empty data and data of
                // exactly MaxPayloadBytes pass; null does not.
                if (call.Data is null || call.Data.Length > options.MaxPayloadBytes || call.Receivers > (byte)ReceiverGroup.MasterClient || call.Caching > (byte)EventCaching.RemoveFromRoomCache)
                {
                    refused = "event refused";
                    break;
                }
                registry.RaiseEvent(session, call.Seq, call.Code, call.Data, (ReceiverGroup)call.Receivers, (EventCaching)call.Caching);
                break;
            case RoomCallKind.Rpc:
                if (!Limits.IsValidName(call.Method, Limits.MaxMethodLength) || call.Data is null || call.Data.Length > options.MaxPayloadBytes || call.Receivers > (byte)RpcTarget.OthersBuffered)
                {
                    refused = "call refused";
                    break;
                }
                registry.Rpc(session, call.Seq, call.Method!, call.Data, (RpcTarget)call.Receivers);
                break;
            case RoomCallKind.Properties:
                if (call.Changes is null || !Limits.AreValidProperties(call.Changes))
                {
                    refused = "properties refused";
                    break;
                }
                registry.SetProperties(session, call.Seq, call.Changes);
                break;
            case RoomCallKind.Flags:
                registry.SetFlags(session, call.Seq, call.Open, call.Visible);
                break;
            // This kind and Intent return the registry's answer directly, bypassing the
            // SkipClientSeq step below; the registry receives the number with the call.
            case RoomCallKind.StartMatch:
                return Task.FromResult(registry.StartMatch(session, call.Seq, call.Start));
            case RoomCallKind.Intent:
                return Task.FromResult(registry.Intent(session, call.Seq, call.Intent));
            default:
                return Task.FromResult<string?>("call refused");
        }
        if (refused is not null)
        {
            // A refused message still uses its number, so the client's resend after a rejoin skips it.
            registry.SkipClientSeq(session, call.Seq);
        }
        return Task.FromResult(refused);
    }

    public Task SetNickName(GatewayMember member, string nickName)
    {
        if (registry.FindByConnection(member.ConnectionId) is { } session)
        {
            registry.SetNickName(session, nickName);
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Returns -1 when the connection has no seat in this room; otherwise the session's
    /// LastClientSeq, after applying the client's acknowledgement.
    /// </summary>
    public Task<long> Ping(string connectionId, long ack)
    {
        if (registry.FindByConnection(connectionId) is not { } session || !registry.HoldsConnection(connectionId, name))
        {
            return Task.FromResult(-1L);
        }
        session.Acknowledge(ack);
        return Task.FromResult(session.LastClientSeq);
    }

    /// <summary>
    /// Shared path of create, join and rejoin. A null or empty ticket goes on with null claims; one
    /// that fails verification yields an error reply and the join delegate never runs.
    /// </summary>
    private Task<byte[]> Joining(GatewayMember member, string? entryTicket, Func<Session, TicketClaims?, JoinReply> join)
    {
        JoinReply reply;
        TicketClaims? entry = null;
        string? error = null;
        if (!string.IsNullOrEmpty(entryTicket))
        {
            var options = registry.Options;
            entry = options.TicketKey is { Length: >= RoomTickets.MinKeyBytes } key
                ? RoomTickets.Verify(key, entryTicket, TicketKinds.Entry, (options.TicketClock ?? options.Clock).GetUtcNow(), out error)
                : null;
            // With no key, or one shorter than MinKeyBytes, Verify is not called and error stays
            // null, so a supplied ticket becomes Invalid here instead of passing as no ticket.
            error ??= entry is null ? TicketErrors.Invalid : null;
        }
        var session = registry.Attach(member);
        reply = error is not null ? new JoinReply { Ok = false, Error = error } : join(session, entry);
        // Undoes the attach when the join failed and left the session without a room; a session
        // that still has a seat is kept.
        registry.ReleaseIfRoomless(session);
        return Task.FromResult(MatchCodec.Encode(reply));
    }

    /// <summary>
    /// The key is the version's length, a colon, the version, then the name. "5:1.0:ARoom" gives
    /// version "1.0:A" and name "Room": the length lets either part contain colons. A key without a
    /// colon throws.
    /// </summary>
    internal static (string AppVersion, string Name) Parse(string key)
    {
        var colon = key.IndexOf(':');
        var length = int.Parse(key.AsSpan(0, colon), System.Globalization.CultureInfo.InvariantCulture);
        return (key.Substring(colon + 1, length), key[(colon + 1 + length)..]);
    }
}
