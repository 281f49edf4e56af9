namespace Game.Tests.Support;

/// <summary>The real backend and room service, shared by every test of a collection.</summary>
public sealed class LiveServicesFixture : IAsyncLifetime
{
    public LiveServices Services { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Services = await LiveServices.StartAsync(rooms: true);
    }

    /// <summary>Points the clients made next at these services' room service (a test may have pointed them elsewhere).</summary>
    public void Aim() => Services.RoomsUrl = Services.RoomService.Url;

    public async Task DisposeAsync()
    {
        await Services.DisposeAsync();
    }
}
