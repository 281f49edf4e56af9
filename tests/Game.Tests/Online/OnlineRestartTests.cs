/*
 * Brings a two-device match to the point where both screens are ready, restarts the room service,
 * and follows both devices until each shows a toast on its Home scene.
 */
using LudoTarang.Engine;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.Game.Rooms;

namespace Game.Tests.Online;

/// <summary>A match whose room the service no longer holds after a restart: no device waits for it.</summary>
[Collection(OnlineCollection.Name)]
public class OnlineRestartTests
{
    /// <summary>
    /// Gives null unless Home is the active scene and its overlay holds a toast with a text, so a
    /// non-null value shows both that the device went home and that it has a message.
    /// </summary>
    private static string? ToastOn(OnlineDevice d) =>
        d.Host.Scenes.Active is { Name: "Home" } home ? home.Overlay.FindDeep("Toast")?.GetInChildren<Text>()?.text : null;

    [Fact]
    public async Task A_restart_that_lost_the_room_sends_both_devices_home_with_the_message()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (devices[0], devices[1]);
        a.OpenMatch([("P200", "Ravi")], master: true);
        b.OpenMatch([("P100", "Asha")], master: false);
        Assert.True(room.RunUntil(() => a.Gui is { AllPlayersReady: true } && b.Gui is { AllPlayersReady: true }, 600), "the match did not get going");

        room.Speed = 1;
        room.Resync();
        await room.RestartServiceAsync();

        Assert.True(room.RunUntil(() => ToastOn(a) is not null && ToastOn(b) is not null, 30), "a device did not go home");
        // Losing the room must not cost the connection: each device is out of the room, with no
        // connection window left open, yet connected to the restarted service.
        Assert.All(devices, d =>
        {
            Assert.Equal(MatchLostNotice.Expired, ToastOn(d));
            Assert.False(ConnectionWindow.IsShown(d.Host));
            Assert.False(d.Client.InRoom);
            Assert.True(d.Client.IsConnected);
        });
    }
}
