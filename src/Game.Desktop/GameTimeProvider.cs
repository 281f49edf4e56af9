using LudoTarang.Engine;

namespace LudoTarang.Desktop;

/// <summary>
/// The game's clock as a <see cref="TimeProvider"/>, for a service that must move with game time:
/// the wall time the run started at, plus the game seconds since.
/// </summary>
internal sealed class GameTimeProvider(IClock clock) : TimeProvider
{
    private readonly DateTimeOffset _start = TimeProvider.System.GetUtcNow();

    public override DateTimeOffset GetUtcNow() => _start + TimeSpan.FromSeconds(clock.Now);
}
