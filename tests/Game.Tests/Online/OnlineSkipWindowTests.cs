/*
 * Drives two in-process devices through missed-turn messages and checks what each one's skip
 * window shows. TwoDevices builds the room and starts the match; each test then sends scripted
 * messages through the room's hub and lets room time pass with RunUntil. That call ends early once
 * its condition holds, so a condition of false simply spends the whole time given. The tests own
 * the room and dispose it when they end.
 */
using LudoTarang.Game.Ludo;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Online;

/// <summary>The skip window as the local player meets it online: the service's missed turns and the return from away.</summary>
[Collection(OnlineCollection.Name)]
public class OnlineSkipWindowTests
{
    /// <summary>
    /// The first device is opened as master and gets seat 0, the second seat 1. The half second
    /// before Start lets both matches open before messages arrive.
    /// </summary>
    private static async Task<(OnlineRoom Room, OnlineDevice A, OnlineDevice B)> TwoDevices()
    {
        var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"));
        foreach (var d in devices) d.OpenMatch(2, master: d == devices[0]);
        room.RunUntil(() => false, 0.5);
        OnlineAuthorityTests.Start(room, OnlineAuthorityTests.Info(seats: OnlineAuthorityTests.TwoHumans));
        return (room, devices[0], devices[1]);
    }

    private static SkipWindow Skip(OnlineDevice d) => d.Gui!.skipWindow!;

    // A missed turn shows on the missing player's device for two seconds only; the third stays with the end.
    [Fact]
    public async Task The_services_missed_turns_show_the_notice_to_the_player_who_missed()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        // The payload reads as seat;count, so "0;1" is seat 0's first miss.
        room.Hub.Send(MatchCodes.Missed, 0, "0;1");
        Assert.True(room.RunUntil(() => Skip(a).IsShown, 5), "Asha was not told of her missed turn");
        Assert.Equal(SkipWindow.MissedText(1), Skip(a).Shown);
        Assert.False(Skip(b).IsShown);
        Assert.True(room.RunUntil(() => !Skip(a).IsShown, SkipWindow.NoticeSeconds + 1), "the notice did not go");

        room.Hub.Send(MatchCodes.Missed, 0, "0;3");
        Assert.True(room.RunUntil(() => Skip(a).IsShown, 5));
        // Waits past the time after which the first notice had gone, so the text still showing
        // proves the third miss is not timed out.
        room.RunUntil(() => false, SkipWindow.NoticeSeconds + 1);
        Assert.Equal(SkipWindow.MissedText(3), Skip(a).Shown);
    }

    [Fact]
    public async Task Back_from_away_the_device_shows_the_missed_turns_it_was_not_there_for()
    {
        var (room, a, b) = await TwoDevices();
        await using var _ = room;
        room.Hub.Away.Add(b);
        room.Hub.Send(MatchCodes.Missed, 1, "1;1");
        room.Hub.Send(MatchCodes.Missed, 1, "1;2");
        room.RunUntil(() => false, 3);
        Assert.False(Skip(b).IsShown);
        var st = a.Match!.State;
        room.Hub.Away.Remove(b);
        // Both miss messages skipped b and are not replayed, so the count of 2 can reach it only
        // through Missed[1] in this state.
        room.Hub.Send(MatchCodes.State, 0, new MatchState
        {
            Info = a.Gui!.Started!,
            Pawns = Enumerable.Range(0, 8).Select(st.Position).ToArray(),
            Points = a.Match.Points(),
            CurrentSeat = 0,
            Missed = [0, 2],
            CanEnterHome = [true, true],
        });
        Assert.True(room.RunUntil(() => Skip(b).IsShown, 5), "Ravi was not told what he missed");
        Assert.Equal(SkipWindow.MissedText(2), Skip(b).Shown);
        Assert.True(room.RunUntil(() => !Skip(b).IsShown, SkipWindow.NoticeSeconds + 1));
    }
}
