/*
 * Floods a running online match with malformed, stale and foreign messages and checks that it
 * still plays to its end with equal boards. Three devices share a room: A is the master, B the
 * second player, and the stranger joins the room without opening the match. The flood goes out
 * three times, each while computer seat 2 is rolling, and each time the turn must move on. Then
 * the match is played out and both devices' boards and results are compared.
 */
using LudoTarang.Game.Ludo.Chat;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;
using Xunit.Abstractions;

namespace Game.Tests.Online;

[Collection(OnlineCollection.Name)]
public class OnlineBadInputTests(ITestOutputHelper output)
{
    /// <summary>
    /// False while the device has no match screen, since Gui is then null.
    /// </summary>
    private static bool Over(OnlineDevice d) => d.Gui is { ResultLogged: true };

    // Seats: P100 0, P200 1, _BOT1 2, _BOT2 3. Sent while computer seat 2 has just rolled, so none
    // of these can be a valid message when it arrives: each is malformed, out of range, for a seat
    // or pawn that does not exist, for a seat the sender does not own, or stale.
    private static readonly (byte Code, object? Content)[] FromSeatOne =
    [
        (50, "x;1"), (50, "7;1"), (50, "0;1"), (50, "3;9"), (50, "3;-1"), (50, "3;0"), (50, 12345), (50, new[] { 1, 2 }),
        (50, "3;1"), (50, "4;2"), (50, new string('9', 300)), (50, "3;1;1;1"),
        (51, "9;1;3"), (51, "0;0;3"), (51, "0;1;99"), (51, "0;1"), (51, "1;2;3;4"), (51, "0;1;3"), (51, "0;2;3"), (51, null),
        (52, "1;7"), (52, "0;0"), (52, "2;0"),
        (172, 0), (172, "1"), (172, 99), (172, -1), (172, 1), (172, 2),
        (178, "P100"), (178, 5), (178, "_BOT1"),
        (99, "hello"), (175, "Hi"), (176, "99;Ravi|P200"), (176, "-1;Ravi|P200"),
    ];

    /// <summary>
    /// Sent by A from seat 0, so the master's own messages are put to the same test.
    /// </summary>
    private static readonly (byte Code, object? Content)[] FromMaster =
    [
        (50, "x;2"), (51, "9;2;3"), (52, "7;7"), (172, "x"), (172, 1), (178, "P200"), (51, "0;1;3"),
    ];

    /// <summary>
    /// Sent by P300, who is in the room but has no seat. The last entry names Ravi and P200 in its
    /// text all the same.
    /// </summary>
    private static readonly (byte Code, object? Content)[] FromStranger =
    [
        (50, "3;2"), (51, "0;2;3"), (172, 2), (178, "P300"), (50, "3;1"), (175, "Hello;Ravi|P200"),
    ];

    [Fact]
    public async Task Bad_stale_and_foreign_messages_change_neither_board()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"), ("P300", "Stranger"));
        var (a, b, stranger) = (devices[0], devices[1], devices[2]);
        a.OpenMatch([("P200", "Ravi"), ("_BOT1", "Turbo"), ("_BOT2", "Nitro")], master: true);
        b.OpenMatch([("P100", "Asha"), ("_BOT1", "bot"), ("_BOT2", "bot")], master: false);
        Assert.True(room.RunUntil(() => a.Gui is { AllPlayersReady: true } && b.Gui is { AllPlayersReady: true }, 60), "the match did not start");
        Assert.Equal(["P100", "P200", "_BOT1", "_BOT2"], a.Gui!.playerObjects.Select(p => p.id));

        for (int round = 0; round < 3; round++)
        {
            Assert.True(room.RunUntil(() => a.Match is { } m && a.Gui!.AllPlayersReady && m.CurrentSeat == 2 && a.Gui.DiceOf(2) is { Rolling: true }, 900), "no computer turn came");
            foreach (var (code, content) in FromSeatOne) b.Client.RaiseEvent(code, content);
            foreach (var (code, content) in FromMaster) a.Client.RaiseEvent(code, content);
            foreach (var (code, content) in FromStranger) stranger.Client.RaiseEvent(code, content);
            b.Client.Rpc(LudoRoomCodes.SynClock, RpcTarget.Others, 1);
            b.Client.Rpc(LudoRoomCodes.SyncPos, RpcTarget.Others, a.Client.LocalPlayer!.ActorNumber, "0|0|0|0|0|0");
            a.Client.Rpc(LudoRoomCodes.SyncPos, RpcTarget.Others, b.Client.LocalPlayer!.ActorNumber, "1,2|3|4");
            a.Client.Rpc(LudoRoomCodes.SyncNames, RpcTarget.Others, 1, 2, 3);
            a.Client.Rpc(LudoRoomCodes.SynClock, RpcTarget.Others, "soon");
            stranger.Client.Rpc(LudoRoomCodes.TellServerToSync, RpcTarget.MasterClient);
            a.Client.Rpc("NoSuchCall", RpcTarget.Others);
            // Leaving seat 2 also makes the next round wait for a new computer turn instead of
            // reusing this one. The message text is built even when the check passes, so both
            // matches and A's dice for seat 2 must exist here.
            Assert.True(room.RunUntil(() => a.Match!.CurrentSeat != 2, 300),
                $"stuck: A seat {a.Match!.CurrentSeat} steps {a.Match.Turn.steps} rolling {a.Gui!.DiceOf(2)!.Rolling} pending {a.Network.Pending} stopped {a.Gui.PlayStopped} B seat {b.Match!.CurrentSeat}");
        }

        // Waits for both networks to have nothing pending, so the boards are not compared halfway
        // through an update. At 40 game seconds per real second, the 7200 limit is about 180 real
        // seconds.
        bool ended = room.RunUntil(() => Over(a) && Over(b) && a.Network.Pending == 0 && b.Network.Pending == 0, 7200);
        // Printed before the assertion, so a failed run still shows both boards.
        foreach (var d in new[] { a, b }) output.WriteLine($"{d.PlayerId}: {d.Board()} {d.Gui!.LastResult}");
        Assert.True(ended, "the match did not end on both devices");
        Assert.Equal(a.Board(), b.Board());
        Assert.Equal(a.Gui!.LastResult, b.Gui!.LastResult);
        var aChat = a.Host.Scenes.Active!.FindObjectOfType<ChatWindowController>()!;
        Assert.All(aChat.bubbles, bubble => Assert.Null(bubble.Shown));
    }
}
