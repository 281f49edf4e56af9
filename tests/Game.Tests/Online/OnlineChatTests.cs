/*
 * Checks that chat texts and emoji sent by one device appear over the sender's seat on the other.
 * Two players open a match while a third stays in the room without a seat, and messages carrying
 * someone else's name are mixed in with real ones. Each wait steps all devices together until the
 * bubble changes or game time runs out.
 */
using LudoTarang.Game;
using LudoTarang.Game.Ludo.Chat;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Online;

[Collection(OnlineCollection.Name)]
public class OnlineChatTests
{
    private static ChatWindowController Chat(OnlineDevice d) => d.Host.Scenes.Active!.FindObjectOfType<ChatWindowController>()!;

    [Fact]
    public async Task Chat_and_emoji_show_over_the_sending_seat_on_the_other_device()
    {
        await using var room = await OnlineRoom.StartAsync();
        var devices = await room.JoinAsync(("P100", "Asha"), ("P200", "Ravi"), ("P300", "Stranger"));
        var (a, b, stranger) = (devices[0], devices[1], devices[2]);
        a.OpenMatch(2, master: true);
        b.OpenMatch(2, master: false);
        // The condition is never true, so this only steps the room for half a game second.
        room.RunUntil(() => false, 0.5);
        OnlineAuthorityTests.Start(room, OnlineAuthorityTests.Info(seats: OnlineAuthorityTests.TwoHumans));

        var chatA = Chat(a);
        var chatB = Chat(b);
        Assert.Equal(StaticStrings.chatMessages, chatB.messageButtons.Select(x => LudoTarang.Game.Ui.LabelOf(x)!.text));
        Assert.Equal(18, chatB.messageButtons.Count);
        Assert.Equal(chatB.emojiPerPack, chatB.emojiButtons.Count);

        int seatOfB = a.Gui!.playerObjects.FindIndex(p => p.id == "P200");
        // The text names Asha, but the room says Ravi sent it: the bubble goes over Ravi's seat.
        b.Client.RaiseEvent(175, "Hehehe;Asha|P100");
        stranger.Client.RaiseEvent(175, "Hello;Ravi|P200");
        chatB.SendMessageEvent("Well played");
        Assert.Equal("Well played", chatB.myChatBubble.Shown);
        // B's earlier "Hehehe" may show first; the wait ends only at the later text.
        Assert.True(room.RunUntil(() => chatA.BubbleOf(seatOfB)!.Shown == "Well played", 10), "the message never showed over the sender's seat");
        // "Hehehe" named P100, so a bubble placed by the text would have landed here.
        Assert.Null(chatA.myChatBubble.Shown);
        Assert.True(chatA.BubbleOf(seatOfB)!.Text.Node.ActiveSelf);
        Assert.False(chatA.BubbleOf(seatOfB)!.Picture.Node.ActiveSelf);

        chatA.SendMessageEventEmoji(3);
        int seatOfA = b.Gui!.playerObjects.FindIndex(p => p.id == "P100");
        // Shown holds an emoji by its index, so sending 3 is awaited as "emoji:3".
        bool shown = room.RunUntil(() => chatB.BubbleOf(seatOfA)!.Shown == "emoji:3", 10);
        Assert.True(shown, $"the emoji never showed over the sender's seat {seatOfA}: " + string.Join(",", chatB.bubbles.Select(x => x.Shown ?? "-")));
        Assert.Same(ChatEmoji.Sprites[3], chatB.BubbleOf(seatOfA)!.Picture.Sprite);
        Assert.False(chatB.BubbleOf(seatOfA)!.Text.Node.ActiveSelf);

        // An index outside the pack shows nothing; the bubble animation hides what was shown.
        b.Client.RaiseEvent(176, "42;Ravi|P200");
        Assert.True(room.RunUntil(() => chatA.BubbleOf(seatOfB)!.Shown == null, 10), "the bubble never went");
        // Steps about thirty more frames, so an emoji arriving after the bubble went would still
        // be caught.
        room.RunUntil(() => false, 1);
        Assert.True(chatA.BubbleOf(seatOfB)!.Shown == null, "an emoji outside the pack showed: " + chatA.BubbleOf(seatOfB)!.Shown);
    }
}
