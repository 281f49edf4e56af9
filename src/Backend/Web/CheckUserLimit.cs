using System.Threading.RateLimiting;

namespace LudoTarang.Backend.Web;

/// <summary>Number checks answered per caller address in a sliding minute; kept in this process.</summary>
public sealed class CheckUserLimit(BackendOptions options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> _limiter = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetSlidingWindowLimiter(address, _ => new SlidingWindowRateLimiterOptions
        {
            PermitLimit = Math.Max(1, options.CheckUserPerAddressPerMinute),
            Window = TimeSpan.FromMinutes(1),
            SegmentsPerWindow = 6,
            QueueLimit = 0,
        }));

    public void Take(string address)
    {
        using var lease = _limiter.AttemptAcquire(address);
        if (!lease.IsAcquired)
            throw new ApiError(429, "Too Many Requests");
    }

    public void Dispose() => _limiter.Dispose();
}
