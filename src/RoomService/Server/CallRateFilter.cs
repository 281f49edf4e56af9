using LudoTarang.RoomService.Protocol;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Logging;

namespace LudoTarang.RoomService.Server;

/// <summary>
/// Refuses a connection's hub calls beyond <see cref="RoomServiceOptions.MaxHubCallsPerSecond"/>, each as
/// its kind is refused elsewhere: a numbered room message is rejected by its number (and not resent), a
/// join answers its failure, anything else fails with the reason. Pings and acknowledgements always pass:
/// they come at the client's own pace, and refusing one would only make the service keep more for it.
/// </summary>
internal sealed class CallRateFilter(RoomRegistry registry, ILogger<CallRateFilter> logger) : IHubFilter
{
    private static readonly object RateKey = new();

    public async ValueTask<object?> InvokeMethodAsync(HubInvocationContext context, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (context.HubMethodName is nameof(RoomHub.Ping) or nameof(RoomHub.Ack) || RateOf(context).TryTake())
        {
            return await next(context);
        }
        var session = registry.FindByConnection(context.Context.ConnectionId);
        logger.LogInformation("Refused {Method} from {User}: {Reason}", context.HubMethodName, session?.UserId, JoinErrors.TooManyCalls);
        if (HandledSeqFilter.Numbered.Contains(context.HubMethodName) && context.HubMethodArguments is [long seq, ..])
        {
            if (session is not null)
            {
                registry.SkipClientSeq(session, seq);
            }
            // An intent's refusal goes under its own name, as the hub refuses intents.
            var refusal = context.HubMethodName == nameof(RoomHub.Intent) ? HubNames.IntentRefused : HubNames.Rejected;
            await context.Hub.Clients.Caller.SendAsync(refusal, seq, JoinErrors.TooManyCalls);
            return null;
        }
        // The cluster's gateway hub answers its joins asynchronously.
        if (context.HubMethod.ReturnType == typeof(JoinReply) || context.HubMethod.ReturnType == typeof(Task<JoinReply>))
        {
            return new JoinReply { Ok = false, Error = JoinErrors.TooManyCalls };
        }
        if (context.HubMethod.ReturnType == typeof(RoomLookup))
        {
            return new RoomLookup { Error = JoinErrors.TooManyCalls };
        }
        throw new HubException(JoinErrors.TooManyCalls);
    }

    private CallRate RateOf(HubInvocationContext call)
    {
        // A room connection's count is kept with its session, which its hub looks up anyway: a second lookup
        // per call in the connection's own items was a share of every room message.
        if (call.Hub is RoomHub hub && hub.Session is { CallRate: { } current } session && session.ConnectionId == call.Context.ConnectionId)
        {
            return current;
        }
        var connection = call.Context;
        if (connection.Items.TryGetValue(RateKey, out var rate) && rate is CallRate known)
        {
            return known;
        }
        var created = new CallRate(registry.Options.HubCallClock, registry.Options.MaxHubCallsPerSecond);
        connection.Items[RateKey] = created;
        return created;
    }
}
