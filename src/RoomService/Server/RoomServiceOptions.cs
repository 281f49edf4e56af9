using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService;

public sealed class RoomServiceOptions
{
    /// <summary>Reads every time-to-live deadline; tests pass a manual clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>How often expired members and rooms are swept and lobby room lists pushed.</summary>
    public TimeSpan SweepInterval { get; init; } = TimeSpan.FromSeconds(1);

    public int MaxPayloadBytes { get; init; } = Limits.MaxPayloadBytes;

    /// <summary>Undelivered or unacknowledged messages kept per user; beyond it a rejoin gets a fresh snapshot instead of a replay.</summary>
    public int MaxQueuedMessages { get; init; } = 8192;

    /// <summary>How often the service pings an idle connection, and how long it waits for a silent client before it counts as gone (its member then turns inactive).</summary>
    public TimeSpan KeepAliveInterval { get; init; } = TimeSpan.FromSeconds(5);
    public TimeSpan ClientTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Seed for generated room names; null draws one.</summary>
    public int? Seed { get; init; }
}
