using LudoTarang.Game.Ludo.Online;
using Xunit.Abstractions;

namespace Game.Tests.Online;

[Collection(OnlineCollection.Name)]
public class OnlineMatchTests(ITestOutputHelper output)
{
    private static bool Over(OnlineDevice d) => d.Gui is { ResultLogged: true };

    private void Report(OnlineRoom room)
    {
        foreach (var d in room.Devices)
            output.WriteLine($"{d.PlayerId}: {(d.Match == null ? "no match" : d.Board())} {d.Gui?.LastResult} pending={d.Network.Pending}");
    }

    [Fact]
    public async Task Two_devices_play_a_whole_match_to_the_same_board_and_result()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (devices[0], devices[1]);
        a.OpenMatch([("P200", "Ravi")], master: true);
        b.OpenMatch([("P100", "Asha")], master: false);
        bool ended = room.RunUntil(() => Over(a) && Over(b) && a.Network.Pending == 0 && b.Network.Pending == 0, 3600);
        Report(room);
        Assert.True(ended, "the match did not end on both devices");
        Assert.Equal(a.Board(), b.Board());
        Assert.Equal(a.Gui!.LastResult, b.Gui!.LastResult);
        Assert.Equal(a.Gui.playerObjects.Select(p => p.id), b.Gui.playerObjects.Select(p => p.id));
    }
}
