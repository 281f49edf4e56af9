using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>Checks and moves messages; the rules live in the rooms. The sender of every room message is the caller's own actor.</summary>
internal sealed class RoomHub(RoomRegistry registry, ILogger<RoomHub> logger) : Hub
{
    public override Task OnConnectedAsync()
    {
        var query = Context.GetHttpContext()?.Request.Query;
        var user = query?[HubNames.UserQuery].ToString();
        var nick = query?[HubNames.NickQuery].ToString() ?? "";
        var version = query?[HubNames.VersionQuery].ToString() ?? "";
        if (!Limits.IsValidName(user, Limits.MaxUserIdLength) || nick.Length > Limits.MaxNickNameLength || version.Length > Limits.MaxNameLength)
        {
            logger.LogInformation("Refused a connection without a valid user id");
            Context.Abort();
            return Task.CompletedTask;
        }
        registry.Connect(Context, Clients.Caller, user!, nick, version);
        return Task.CompletedTask;
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        registry.Disconnect(Context.ConnectionId);
        return Task.CompletedTask;
    }

    public RoomInfo[] JoinLobby() => Session is { } s ? registry.JoinLobby(s) : [];

    public JoinReply CreateRoom(string? name, RoomOptions options, Dictionary<string, byte[]>? properties) =>
        Session is { } s && options is not null ? registry.Create(s, name, options, properties) : Invalid();

    public JoinReply JoinRandomRoom(Dictionary<string, byte[]>? expected, int maxPlayers) =>
        Session is { } s ? registry.JoinRandom(s, expected, maxPlayers) : Invalid();

    public JoinReply JoinRoom(string name) => Session is { } s ? registry.Join(s, name) : Invalid();

    public JoinReply RejoinRoom(string name, long lastSeq) => Session is { } s ? registry.Rejoin(s, name, lastSeq) : Invalid();

    public bool LeaveRoom() => Session is { } s && registry.Leave(s);

    public void SetNickName(string nickName)
    {
        if (Session is { } s && nickName is not null && nickName.Length <= Limits.MaxNickNameLength)
        {
            registry.SetNickName(s, nickName);
        }
    }

    public async Task RaiseEvent(long seq, byte code, byte[] data, byte receivers, byte caching)
    {
        if (Session is not { } s)
        {
            return;
        }
        if (data is null || data.Length > registry.Options.MaxPayloadBytes || receivers > (byte)ReceiverGroup.MasterClient || caching > (byte)EventCaching.RemoveFromRoomCache)
        {
            await Reject(s, seq, "event refused");
            return;
        }
        registry.RaiseEvent(s, seq, code, data, (ReceiverGroup)receivers, (EventCaching)caching);
    }

    public async Task Rpc(long seq, string method, byte[] args, byte target)
    {
        if (Session is not { } s)
        {
            return;
        }
        if (!Limits.IsValidName(method, Limits.MaxMethodLength) || args is null || args.Length > registry.Options.MaxPayloadBytes || target > (byte)RpcTarget.OthersBuffered)
        {
            await Reject(s, seq, "call refused");
            return;
        }
        registry.Rpc(s, seq, method, args, (RpcTarget)target);
    }

    public async Task SetProperties(long seq, Dictionary<string, byte[]> changes)
    {
        if (Session is not { } s)
        {
            return;
        }
        if (changes is null || !Limits.AreValidProperties(changes))
        {
            await Reject(s, seq, "properties refused");
            return;
        }
        registry.SetProperties(s, seq, changes);
    }

    public void SetFlags(long seq, bool? open, bool? visible)
    {
        if (Session is { } s)
        {
            registry.SetFlags(s, seq, open, visible);
        }
    }

    /// <summary>Round-trip probe that also carries the client's acknowledgement of the messages it has received.</summary>
    public PingReply Ping(long echo, long ack)
    {
        if (Session is not { } s)
        {
            return new PingReply { Echo = echo };
        }
        s.Acknowledge(ack);
        return new PingReply { Echo = echo, LastClientSeq = registry.LastClientSeq(s) };
    }

    public void Ack(long ack) => Session?.Acknowledge(ack);

    private Session? Session => registry.FindByConnection(Context.ConnectionId);

    private async Task Reject(Session s, long seq, string reason)
    {
        logger.LogInformation("Refused message {Seq} from {User}: {Reason}", seq, s.UserId, reason);
        // A refused message still uses its number, so the client's resend after a rejoin skips it.
        registry.SkipClientSeq(s, seq);
        await Clients.Caller.SendAsync(HubNames.Rejected, seq, reason);
    }

    private static JoinReply Invalid() => new() { Ok = false, Error = JoinErrors.Invalid };
}
