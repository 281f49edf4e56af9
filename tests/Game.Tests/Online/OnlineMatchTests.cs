/*
 * Plays whole matches between two devices in one room and checks that their separate boards and
 * results agree at the end. Each test starts an OnlineRoom, joins P100 and P200, opens the match
 * on each device with the other seats listed, and then advances everything through room.RunUntil,
 * which reports whether its condition came true within the time limit. A device has to open its
 * match before its Gui and Match can be read. The tests that cut a connection mid-match first set
 * room.Speed to 1 and call Resync, and those that then play on to a common end set it to 40 and
 * resync again.
 */
using LudoTarang.Game.Ludo.Online;
using Xunit.Abstractions;

namespace Game.Tests.Online;

/// <summary>
/// The online test classes share this collection, and xUnit runs the tests of one collection one
/// after another, so these live rooms do not run side by side.
/// </summary>
[Collection(OnlineCollection.Name)]
public class OnlineMatchTests(ITestOutputHelper output)
{
    /// <summary>
    /// A device that has no Gui yet fails the pattern and counts as not over, so this can be polled
    /// from the start of a match.
    /// </summary>
    private static bool Over(OnlineDevice d) => d.Gui is { ResultLogged: true };

    // Two humans and two computer opponents; the first device is the room's master.
    private static void OpenWithComputerSeats(OnlineDevice a, OnlineDevice b)
    {
        // Each device lists the seats other than its own. The computer seats carry different names
        // on the two devices, and the four-seat test compares names as well as ids, so the lists
        // have to be brought to one set of names during the match.
        a.OpenMatch([("P200", "Ravi"), ("_BOT1", "Turbo"), ("_BOT2", "Nitro")], master: true);
        b.OpenMatch([("P100", "Asha"), ("_BOT1", "bot"), ("_BOT2", "bot")], master: false);
    }

    /// <summary>
    /// A logged result is not enough: both Pending counts must also be zero, so that the boards are
    /// not compared while something is still outstanding. Returns false when the time runs out
    /// first.
    /// </summary>
    private static bool BothOver(OnlineRoom room, OnlineDevice a, OnlineDevice b, double seconds)
        => room.RunUntil(() => Over(a) && Over(b) && a.Network.Pending == 0 && b.Network.Pending == 0, seconds);

    private static void AssertSameEnd(bool ended, OnlineDevice a, OnlineDevice b)
    {
        // Checked first, so that a match that ran out of time fails with this message and not with
        // a board difference or a missing Gui.
        Assert.True(ended, "the match did not end on both devices");
        Assert.Equal(a.Board(), b.Board());
        Assert.Equal(a.Gui!.LastResult, b.Gui!.LastResult);
    }

    /// <summary>
    /// Called before the assertions that follow a run, so the state of each device is in the test
    /// output when one of them fails. It has to cope with a match that was never built, hence the
    /// null checks.
    /// </summary>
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
        bool ended = BothOver(room, a, b, 3600);
        Report(room);
        AssertSameEnd(ended, a, b);
        // Compares the sequences, so both devices must also have the players in the same order.
        Assert.Equal(a.Gui.playerObjects.Select(p => p.id), b.Gui.playerObjects.Select(p => p.id));
    }

    [Fact]
    public async Task Four_seats_with_two_computer_opponents_driven_by_the_master_end_equal()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (devices[0], devices[1]);
        OpenWithComputerSeats(a, b);
        // Counts the polls that find a computer seat's die rolling on b, not the rolls themselves:
        // one roll seen by five polls adds five. Just the difference between zero and more than
        // zero has a meaning.
        int botRollsOnB = 0;
        bool ended = room.RunUntil(() =>
        {
            if (b.Gui?.Match is { } m && b.Gui.IsBotSeat(m.CurrentSeat) && b.Gui.DiceOf(m.CurrentSeat) is { Rolling: true }) botRollsOnB++;
            return Over(a) && Over(b) && a.Network.Pending == 0 && b.Network.Pending == 0;
        }, 7200);
        Report(room);
        Assert.True(ended, "the match did not end on both devices");
        Assert.Equal(a.Gui!.playerObjects.Select(p => p.id + ":" + p.name), b.Gui!.playerObjects.Select(p => p.id + ":" + p.name));
        Assert.Equal(a.Board(), b.Board());
        Assert.Equal(a.Gui.LastResult, b.Gui.LastResult);
        Assert.True(botRollsOnB > 0, "the other device never showed a computer seat's roll");
        // b is not the master, so the rolls counted above must be ones it was shown and not ones
        // it made itself.
        Assert.False(b.Gui.DrivesComputerSeats);
    }

    [Fact]
    public async Task A_connection_cut_for_ten_seconds_mid_match_comes_back_to_the_same_board()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (devices[0], devices[1]);
        a.OpenMatch([("P200", "Ravi")], master: true);
        b.OpenMatch([("P100", "Asha")], master: false);
        // Waits until the points on a's board add up to more than 20, so there is real progress to
        // lose or get wrong when the connection goes.
        Assert.True(room.RunUntil(() => a.Gui is { AllPlayersReady: true } && a.Match!.Points().Sum() > 20, 600), "the match did not get going");

        room.Speed = 1;
        room.Resync();
        b.Relay.Cut();
        Assert.True(room.RunUntil(() => b.Network.IsAway, 15), "the cut was not noticed");
        Assert.True(ConnectionWindow.IsShown(b.Host));
        // The condition can never hold, so this just lets ten seconds pass with the connection
        // down; the result, false, is of no interest.
        room.RunUntil(() => false, 10);
        b.Relay.Restore();
        Assert.True(room.RunUntil(() => !b.Network.IsAway && b.Network.Pending == 0, 30), "the device did not come back");
        Assert.False(ConnectionWindow.IsShown(b.Host));

        room.Speed = 40;
        room.Resync();
        bool ended = BothOver(room, a, b, 3600);
        Report(room);
        AssertSameEnd(ended, a, b);
    }

    // The master's connection goes and never comes back: the other device becomes the master,
    // carries the computer seats on from where they stood, and once the room lets the old master
    // go (its time-to-live, shortened here) the match is decided for the one left.
    [Fact]
    public async Task When_the_master_goes_the_other_device_drives_the_computer_seats_and_finishes()
    {
        await using var room = await OnlineRoom.StartAsync();
        // The time-to-live is in milliseconds. Eight seconds leaves room, inside the 60-second
        // limit of the last run, for the old master to be let go and the match to be decided.
        var devices = await room.JoinAsync(8_000, ("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (devices[0], devices[1]);
        OpenWithComputerSeats(a, b);
        Assert.True(room.RunUntil(() => b.Gui is { AllPlayersReady: true } && b.Match!.Points().Sum() > 30, 900), "the match did not get going");
        // Cut in the middle of a computer seat's turn, after its roll.
        Assert.True(room.RunUntil(() => b.Match!.CurrentSeat == 2 && a.Gui!.DiceOf(2) is { Rolling: true }, 900), "no computer seat's turn came");

        room.Speed = 1;
        room.Resync();
        a.Relay.Cut();
        Assert.True(room.RunUntil(() => b.Network.IsMasterClient, 20), "no new master");
        int drivenRolls = 0;
        bool ended = room.RunUntil(() =>
        {
            // DrivesComputerSeats is part of the test so that a roll b merely shows for another
            // master is not counted as one it drove itself.
            if (b.Match is { } m && b.Gui!.IsBotSeat(m.CurrentSeat) && b.Gui.DrivesComputerSeats && b.Gui.DiceOf(m.CurrentSeat) is { Rolling: true }) drivenRolls++;
            // Waits for b alone, since a stays cut off and cannot be expected to log a result.
            return Over(b);
        }, 60);
        Report(room);
        Assert.True(ended, "the device left alone did not finish");
        Assert.True(drivenRolls > 0, "the new master never rolled for a computer seat");
        // Asks just that someone other than the departed P100 is among the finished players; it
        // does not name P200 as the winner.
        Assert.Contains(b.Gui!.playersFinished, p => p.id != "P100");
    }

    // The master drops in the middle of a computer seat's turn and comes back a few seconds later:
    // meanwhile the other device has become the master and moved the computer seats on, so the
    // returning device takes the new master's board and follows from there.
    [Fact]
    public async Task A_master_that_drops_and_returns_follows_the_new_master_to_the_same_end()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (devices[0], devices[1]);
        OpenWithComputerSeats(a, b);
        Assert.True(room.RunUntil(() => b.Gui is { AllPlayersReady: true } && b.Match!.Points().Sum() > 30, 900), "the match did not get going");
        Assert.True(room.RunUntil(() => b.Match!.CurrentSeat == 2 && a.Gui!.DiceOf(2) is { Rolling: true }, 900), "no computer seat's turn came");

        room.Speed = 1;
        room.Resync();
        a.Relay.Cut();
        // Waits for a to notice the cut as well. Without that, the later wait for a to be no
        // longer away could succeed at once, before a had ever been away.
        Assert.True(room.RunUntil(() => b.Network.IsMasterClient && a.Network.IsAway, 20), "no new master");
        room.RunUntil(() => false, 5);
        a.Relay.Restore();
        Assert.True(room.RunUntil(() => !a.Network.IsAway && a.Network.Pending == 0 && b.Network.Pending == 0, 30), "the old master did not come back");
        // Coming back does not give the role back: b stays the master, so the computer seats have
        // one driver and not two.
        Assert.False(a.Network.IsMasterClient);
        Assert.False(a.Gui!.DrivesComputerSeats);

        room.Speed = 40;
        room.Resync();
        bool ended = BothOver(room, a, b, 7200);
        Report(room);
        AssertSameEnd(ended, a, b);
    }

    [Fact]
    public async Task Leaving_the_match_leaves_the_room_and_the_one_left_wins()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        var (a, b) = (devices[0], devices[1]);
        a.OpenMatch([("P200", "Ravi")], master: true);
        b.OpenMatch([("P100", "Asha")], master: false);
        Assert.True(room.RunUntil(() => a.Gui is { AllPlayersReady: true } && b.Gui is { AllPlayersReady: true }, 60), "the match did not start");

        // LeaveGame is called straight from the test and not from within the room's run, so b's
        // host is made the current one first.
        b.Host.MakeCurrent();
        b.Gui!.LeaveGame(false);
        Assert.True(room.RunUntil(() => Over(a) && !b.Client.InRoom, 30), "the departure did not end the match");
        // Assert.Single fails unless exactly one player is listed, and then hands that player over
        // for the id check.
        Assert.Equal("P100", Assert.Single(a.Gui!.playersFinished).id);
    }
}
