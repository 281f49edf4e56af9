/*
 * Runs the match screen's chat: the window of quick messages and emoji, and a bubble at each seat
 * that shows what was said. Build creates the bubbles and the hidden window, and Start fills it
 * with buttons. A tap sends to the room when the match is online, closes the window and shows the
 * player's own bubble straight away. What arrives from the room goes through ChatBubbles.Receive,
 * which finds the seat by the sender's id and skips the local one. Bubbles are indexed by screen
 * seat, so a match seat has to pass through BubbleOf first.
 */
using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Ludo.Online;

namespace LudoTarang.Game.Ludo.Chat;

/// <summary>The first emoji pack: faces drawn at start-up.</summary>
public static class ChatEmoji
{
    public const int EmojiPerPack = 10;
    public const int PacksCount = 1;
    /// <summary>
    /// Drawn on the first read of Sprites and shared from then on.
    /// </summary>
    private static readonly Lazy<Picture[]> Faces = new(() => Enumerable.Range(0, EmojiPerPack * PacksCount).Select(Face).ToArray());
    public static Picture[] Sprites => Faces.Value;

    // Each face varies its mouth, eyes and colour so the ten read apart at a glance.
    private static Picture Face(int k)
    {
        const int n = 64;
        var skin = k is 6 ? Color.Hex("#FF6B5B") : k is 8 ? Color.Hex("#8FD3FF") : Color.Hex("#FFD34D");
        return Picture.Generate(n, n, (x, y) =>
        {
            // Maps pixel centres to the range -1 to 1, so x = 0 gives about -0.98 and x = 63 about
            // 0.98. The eyes lie at negative fy, the mouth at positive fy.
            float fx = (x + 0.5f) / n * 2 - 1, fy = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(fx * fx + fy * fy);
            // Transparent outside radius 0.95, a darker rim down to 0.88, and skin inside that,
            // blended towards white where fy is below -0.3.
            if (r > 0.95f) return Color.Clear;
            var c = r > 0.88f ? Color.Hex("#C98A00") : skin.Lerp(Color.White, Math.Max(0, -fy - 0.3f) * 0.5f);
            var ink = Color.Hex("#3A2A10");
            // The absolute value folds both halves together, so one test draws two eyes, centred
            // at fx = ±0.32 and fy = -0.22.
            float ex = MathF.Abs(fx) - 0.32f, ey = fy + 0.22f;
            bool wink = k == 3 && fx > 0;
            // Face 3 closes the eye at positive fx to a flat bar. The weight of 0.4 stretches the
            // eyes of face 5 along y, and the limit of 0.02 gives face 7 a radius of about 0.14
            // instead of 0.10.
            if (wink ? MathF.Abs(ey) < 0.04f && MathF.Abs(ex) < 0.12f : ex * ex + ey * ey * (k == 5 ? 0.4f : 1) < (k == 7 ? 0.02f : 0.011f)) c = ink;
            float my = fy - 0.3f;
            // Faces 0 and 3 have a filled open mouth, 4 an ellipse and 6 a straight bar. The rest
            // are curved strokes: a positive fx * fx term bends the corners away from the eyes, as
            // in 1, and a negative one towards them, as in 2. Faces 5, 7, 8 and 9 share the last
            // curve and differ elsewhere.
            bool mouth = k switch
            {
                0 or 3 => my > -0.05f && my < 0.05f + 0.25f * (1 - fx * fx / 0.25f) && MathF.Abs(fx) < 0.5f && my > 0.2f * fx * fx - 0.05f,
                1 => MathF.Abs(my - 0.4f * fx * fx) < 0.05f && MathF.Abs(fx) < 0.5f,
                2 => MathF.Abs(my + 0.4f * fx * fx - 0.15f) < 0.05f && MathF.Abs(fx) < 0.5f,
                4 => fx * fx / 0.06f + (my - 0.05f) * (my - 0.05f) / 0.04f < 1,
                6 => MathF.Abs(my - 0.1f) < 0.04f && MathF.Abs(fx) < 0.4f,
                _ => MathF.Abs(my - 0.25f * fx * fx) < 0.05f && MathF.Abs(fx) < 0.45f,
            };
            if (mouth) c = k == 9 ? Color.Hex("#E0405A") : ink;
            return c;
        }, $"emoji{k}");
    }
}

/// <summary>One seat's chat bubble: the container that plays "MessageBubbleAnimation", its text and its picture.</summary>
public sealed class ChatBubble
{
    public const string AnimationName = "MessageBubbleAnimation";
    public const float ShowSeconds = 3f;
    public required Node Container;
    public required Node Body;
    public required Text Text;
    public required Image Picture;
    public required Animator Animator;
    /// <summary>
    /// The message text, or "emoji:3" for the emoji at index 3; null again once the animation has
    /// run out.
    /// </summary>
    public string? Shown { get; private set; }

    public void ShowText(string message)
    {
        // Text and picture share the body, so each Show method turns the other one off, or the
        // previous message would stay visible beside the new one.
        Text.Node.SetActive(true);
        Picture.Node.SetActive(false);
        Text.text = message;
        Play(message);
    }

    public void ShowEmoji(int index)
    {
        Text.Node.SetActive(false);
        Picture.Node.SetActive(true);
        Picture.Sprite = ChatEmoji.Sprites[index];
        Play("emoji:" + index.ToString(CultureInfo.InvariantCulture));
    }

    private void Play(string what)
    {
        Shown = what;
        Animator.Play(AnimationName);
    }

    public static ChatBubble Make(Node parent, float x, float y)
    {
        var container = Ui.Node(parent, "ChatBubble", x, y, 210, 46);
        var body = Ui.Panel(container, "Body", 0, 0, 210, 46, Color.White, 18);
        var text = Ui.Label(body, "ChatBubbleText", "", 6, 0, 198, 46, 18, Theme.TextDark, bold: true);
        var picture = Ui.Picture(body, "ChatbubbleImage", null, 82, 1, 44, 44);
        body.SetActive(false);
        // The animator sits on the container because the body is inactive between messages.
        var animator = container.Add<Animator>();
        // Built before the state is added, since the state's Apply clears Shown on this object.
        var bubble = new ChatBubble { Container = container, Body = body, Text = text, Picture = picture, Animator = animator };
        animator.AddState(new AnimationState
        {
            Name = AnimationName,
            Duration = ShowSeconds,
            Apply = k =>
            {
                body.SetActive(k < 1);
                // Grows from 0.5 to full size over the first 8% (0.24 of 3 seconds), holds, then
                // shrinks over the last 8% to no less than 0.2. At k = 0.04 the scale is 0.75, at
                // k = 0.96 it is 0.5.
                body.Scale = k < 0.08f ? 0.5f + k / 0.16f : k > 0.92f ? Math.Max(0.2f, (1 - k) / 0.08f) : 1;
                if (k >= 1) bubble.Shown = null;
            },
        });
        return bubble;
    }
}

/// <summary>
/// The match screen's chat: a window of the quick messages and the first emoji pack, the local
/// player's bubble, and a bubble over every other seat for what arrives from the room.
/// </summary>
public sealed class ChatWindowController : Behaviour
{
    public GameGUIController gui = null!;
    public Node gridView = null!, horizontalEmojiView = null!, chatWindow = null!;
    public Button ChatButton = null!;
    /// <summary>Per screen seat; entry 0 is the local player's own bubble.</summary>
    public ChatBubble[] bubbles = [];
    public Picture[] emojiSprites = [];
    public int emojiPerPack, packsCount;
    public readonly List<Button> messageButtons = new(), emojiButtons = new();

    public ChatBubble myChatBubble => bubbles[0];

    /// <summary>
    /// Needs a "Controllers" node under root, and seatPanels in screen order with the local player
    /// first, because bubbles keeps that order.
    /// </summary>
    public static ChatWindowController Build(Node root, GameGUIController gui, Node[] seatPanels)
    {
        var chat = root.FindDeep("Controllers")!.Add<ChatWindowController>();
        chat.gui = gui;
        chat.bubbles = seatPanels.Select((p, k) => ChatBubble.Make(p, 20, k is 1 or 2 ? 128 : -50)).ToArray();
        chat.ChatButton = Ui.Button(root, "ChatButton", "CHAT", (Theme.Width - 140) / 2, 892, 140, 50, chat.ShowHideChatWindow, ButtonStyle.Primary, 22);
        var window = Ui.Panel(root, "ChatWindow", 20, 240, Theme.Width - 40, 470, Theme.Card, 20, catchTaps: true);
        chat.chatWindow = window;
        chat.gridView = Ui.Node(window, "gridView", 10, 10, Theme.Width - 60, 380);
        chat.horizontalEmojiView = Ui.Node(window, "horizontalEmojiView", 10, 400, Theme.Width - 60, 60);
        window.SetActive(false);
        return chat;
    }

    protected override void Start()
    {
        emojiSprites = ChatEmoji.Sprites;
        emojiPerPack = ChatEmoji.EmojiPerPack;
        packsCount = ChatEmoji.PacksCount;
        var messages = StaticStrings.chatMessages;
        // Three columns share the width left after two gaps of 10. Message 4 lands in column 1 of
        // row 1, at x = w + 10 and y = 64.
        float w = (gridView.Size.X - 20) / 3, h = 56;
        for (int i = 0; i < messages.Count; i++)
        {
            // A fresh local for each pass; a handler capturing i would see its final value
            // instead.
            string message = messages[i];
            messageButtons.Add(Ui.Button(gridView, "ChatMessage" + i, message, (i % 3) * (w + 10), (i / 3) * (h + 8), w, h,
                () => SendMessageEvent(message), ButtonStyle.Card, 16));
        }
        // Only the first pack is offered: the purchase record of the others owns nothing.
        const int pack = 0;
        for (int j = 0; j < emojiPerPack; j++)
        {
            // Also a local per pass, so each button keeps its own index.
            int index = pack * emojiPerPack + j;
            var b = Ui.Button(horizontalEmojiView, "ChatEmoji" + index, "", j * 48, 4, 44, 44, () => SendMessageEventEmoji(index), ButtonStyle.Ghost);
            Ui.Picture(b.Node, "Picture", emojiSprites[index], 2, 2, 40, 40);
            emojiButtons.Add(b);
        }
    }

    public void ShowHideChatWindow() => chatWindow.SetActive(!chatWindow.ActiveSelf);

    /// <summary>
    /// Null when the network is not a room network, is not online or the game is in offline mode.
    /// The senders then skip the room and only show the local bubble.
    /// </summary>
    private RoomLudoNetwork? Room => gui.network is RoomLudoNetwork r && r.IsOnline && !GameManager.For(Host).offlineMode ? r : null;

    /// <summary>
    /// The own bubble is shown here rather than on the message's return, because Receive ignores
    /// the local seat.
    /// </summary>
    public void SendMessageEvent(string message)
    {
        Log.Info("Button Clicked " + message);
        Room?.SendChat(message);
        CloseWindow();
        myChatBubble.ShowText(message);
    }

    public void SendMessageEventEmoji(int index)
    {
        Log.Info("Button Clicked " + index.ToString(CultureInfo.InvariantCulture));
        // The cast turns a negative index into a huge one, so a single comparison covers both
        // ends. Until Start has filled emojiSprites, every index is refused.
        if ((uint)index >= (uint)emojiSprites.Length) return;
        Room?.SendEmoji(index);
        CloseWindow();
        myChatBubble.ShowEmoji(index);
    }

    private void CloseWindow()
    {
        chatWindow.SetActive(false);
        if (Ui.LabelOf(ChatButton) is { } label) label.text = "CHAT";
    }

    /// <summary>The bubble over a seat, on this device's screen.</summary>
    public ChatBubble? BubbleOf(int seat) => gui.Match is { } m && seat >= 0 && seat < m.Options.Seats ? bubbles[m.ScreenSeat(seat)] : null;
}

/// <summary>Chat and emoji from the room, shown over the sending seat.</summary>
public static class ChatBubbles
{
    /// <param name="senderId">The sender's player id as the room service stamped it (the nickname in the text is not trusted).</param>
    public static void Receive(GameGUIController gui, byte code, string? content, string senderId)
    {
        // Nothing is shown when there is no content or the scene has no chat controller.
        if (content == null || gui.Scene?.FindObjectOfType<ChatWindowController>() is not { } chat) return;
        // The last semicolon separates body from nickname, so the body may contain some itself:
        // "hi;there;Ann" gives "hi;there". Content without one is dropped.
        int cut = content.LastIndexOf(';');
        if (cut < 0) return;
        string body = content[..cut];
        if (code == LudoRoomCodes.SendChatEmojiMessage) Log.Info("Received message " + body + " from " + content[(cut + 1)..]);
        for (int seat = 0; seat < gui.playerObjects.Count; seat++)
        {
            // The seat comes from the id alone; the nickname is only logged. BubbleOf gives null
            // without a match or for a seat outside it, and that seat is passed over.
            if (gui.playerObjects[seat].id != senderId || seat == gui.myIndex || chat.BubbleOf(seat) is not { } bubble) continue;
            // With any other code the body must be plain digits: NumberStyles.None rejects signs
            // and spaces, so only the upper bound needs checking. "7" shows emoji 7, while "-1"
            // and "10" show nothing with ten loaded.
            if (code == LudoRoomCodes.SendChatMessage) bubble.ShowText(body);
            else if (int.TryParse(body, NumberStyles.None, CultureInfo.InvariantCulture, out int index) && index < chat.emojiSprites.Length) bubble.ShowEmoji(index);
        }
    }
}
