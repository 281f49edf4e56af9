using LudoTarang.Game;

namespace Game.Tests.Support;

/// <summary>The real backend and room service, shared by every test of a collection.</summary>
public sealed class LiveServicesFixture : IAsyncLifetime
{
    private string _roomsUrlBefore = "";

    public LiveServices Services { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _roomsUrlBefore = StaticStrings.RoomsURL;
        Services = await LiveServices.StartAsync(rooms: true);
    }

    /// <summary>Points the game's settings at these services (the room service address is process-wide).</summary>
    public void Aim()
    {
        StaticStrings.UseBackend(Services.BaseUrl);
        StaticStrings.RoomsURL = Services.RoomService.Url;
    }

    public async Task DisposeAsync()
    {
        // Other collections get their room service address back.
        StaticStrings.RoomsURL = _roomsUrlBefore;
        await Services.DisposeAsync();
    }
}
