/*
 * Shows six on/off switches and writes each change to the stored preferences, where the value is
 * inverted: a switch that is on stores 0. Build creates the dialog with every switch on and fills
 * the controller's fields. The first Open then loads the stored keys and attaches the listeners,
 * and later ones only show the window. Changes to sound or music also make the scene's MenuMusic
 * start or stop, and the sound, vibration and request switches refresh the keys the match screens
 * read.
 */
using LudoTarang.Engine;

namespace LudoTarang.Game.Engage;

/// <summary>The settings window's switches, each kept under its key (1 = off).</summary>
public sealed class SettingsWindowController : Behaviour
{
    public Toggle Sounds = null!;
    public Toggle BackgroundMusic = null!;
    public Toggle Vibrations = null!;
    public Toggle Notifications = null!;
    public Toggle FriendsRequests = null!;
    public Toggle PrivateRoomRequests = null!;
    public Window window = null!;
    private bool _opened;

    public void Open()
    {
        // The keys are read once, here; from then on the toggles hold the state and write each
        // change through.
        if (!_opened) FirstOpen();
        window.Show();
    }

    public void Close() => window.Hide();

    private void FirstOpen()
    {
        _opened = true;
        var prefs = PlayerPrefs;
        // Only stored offs need applying, because Switch creates each toggle on. Setting them
        // without notification keeps loading from counting as a change by the player.
        foreach (var (toggle, key) in Switches())
            if (prefs.GetInt(key) == 1) toggle.SetIsOnWithoutNotify(false);

        Sounds.onValueChanged.RemoveAllListeners();
        Sounds.onValueChanged.AddListener(v =>
        {
            // The key must be stored before MusicChanged, since MenuMusic.Refresh decides from the
            // preferences. The music depends on this switch as well as on its own.
            SoundSettings.SetSounds(Host, v);
            MusicChanged();
        });
        BackgroundMusic.onValueChanged.RemoveAllListeners();
        BackgroundMusic.onValueChanged.AddListener(v =>
        {
            PlayerPrefs.SetInt(StaticStrings.MusicKey, v ? 0 : 1);
            MusicChanged();
        });
        // Skips Sounds and BackgroundMusic, wired above with their own handlers, so this relies on
        // those two coming first in Switches.
        foreach (var (toggle, key) in Switches().Skip(2))
        {
            toggle.onValueChanged.RemoveAllListeners();
            toggle.onValueChanged.AddListener(v =>
            {
                PlayerPrefs.SetInt(key, v ? 0 : 1);
                // Copies a new vibration setting into the "VIB" key; for the other switches it
                // rewrites the same values.
                SoundSettings.Sync(PlayerPrefs);
            });
        }
    }

    /// <summary>
    /// Does nothing when there is no scene or it holds no MenuMusic; the preference is already
    /// stored by then.
    /// </summary>
    private void MusicChanged() => Scene?.Root.GetInChildren<MenuMusic>()?.Refresh();

    /// <summary>
    /// The order matters: FirstOpen skips the first two entries by position. The fields must be
    /// filled before this is enumerated, which Build does before returning.
    /// </summary>
    private IEnumerable<(Toggle, string)> Switches()
    {
        yield return (Sounds, StaticStrings.SoundsKey);
        yield return (BackgroundMusic, StaticStrings.MusicKey);
        yield return (Vibrations, StaticStrings.VibrationsKey);
        yield return (Notifications, StaticStrings.NotificationsKey);
        yield return (FriendsRequests, StaticStrings.FriendsRequestesKey);
        yield return (PrivateRoomRequests, StaticStrings.PrivateRoomKey);
    }

    /// <summary>Builds the window (hidden) under a screen's root and returns its controller.</summary>
    public static SettingsWindowController Build(Node parent)
    {
        var win = Ui.Dialog(parent, "SettingsWindow", 460, 560, out var card);
        var c = win.Node.Add(new SettingsWindowController { window = win });
        Ui.Label(card, "Title", "Settings", 0, 18, 460, 48, 32, Theme.Accent, bold: true);
        var close = Ui.Button(card, "CloseSettings", "✕", 400, 14, 44, 44, c.Close, ButtonStyle.Ghost, 24);
        close.Node.Get<Image>()!.Outline = null;
        // These labels, the node names in the loop and the assignment after it are matched by
        // index, so a new or moved switch has to change in all three and in the loop's count.
        string[] labels = { "Sounds", "Background music", "Vibrations", "Notifications", "Friend requests", "Private room requests" };
        var toggles = new Toggle[6];
        for (int i = 0; i < 6; i++)
        {
            // Rows are 62 high at a step of 74, leaving 12 between them; the last starts at 84 + 5
            // * 74 = 454 and ends at 516, inside the 560 card.
            float y = 84 + i * 74;
            var row = Ui.Panel(card, "Row" + i, 20, y, 420, 62, Theme.CardLight, 14);
            Ui.Label(row, "Label", labels[i], 18, 0, 280, 62, 22, Theme.Text, TextAlign.Left);
            toggles[i] = Switch(row, new[] { "Sounds", "BackgroundMusic", "Vibrations", "Notifications", "FriendsRequests", "PrivateRoomRequests" }[i], 330, 14);
        }
        (c.Sounds, c.BackgroundMusic, c.Vibrations, c.Notifications, c.FriendsRequests, c.PrivateRoomRequests)
            = (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4], toggles[5]);
        return c;
    }

    /// <summary>A pill switch: green with the knob right while on.</summary>
    private static Toggle Switch(Node parent, string name, float x, float y)
    {
        var n = Ui.Node(parent, name, x, y, 70, 34);
        n.Add(new Image { Color = Color.Hex("#4A527F"), Shape = ShapeKind.RoundedRect, CornerRadius = 17, RaycastTarget = true });
        // The On node covers the whole track with green, while Off carries only a knob and lets
        // the track's own colour show. Both knobs sit 4 from their end: 38 + 28 = 66 of 70 when
        // on, 4 when off.
        var on = Ui.Node(n, "On", 0, 0, 70, 34);
        on.Add(new Image { Color = Theme.Success, Shape = ShapeKind.RoundedRect, CornerRadius = 17 });
        Ui.Node(on, "Knob", 38, 3, 28, 28).Add(new Image { Color = Color.White, Shape = ShapeKind.Ellipse });
        var off = Ui.Node(n, "Off", 0, 0, 70, 34);
        Ui.Node(off, "Knob", 4, 3, 28, 28).Add(new Image { Color = Color.Hex("#C9CEE8"), Shape = ShapeKind.Ellipse });
        var t = n.Add<Toggle>();
        t.graphic = on;
        // FirstOpen relies on this starting state, as it only ever turns switches off.
        t.SetIsOnWithoutNotify(true);
        // The off knob follows the state however it was set (the window replaces the listeners).
        n.Add(new SwitchKnob { toggle = t, off = off });
        return t;
    }

    private sealed class SwitchKnob : Behaviour
    {
        public Toggle toggle = null!;
        public Node off = null!;
        /// <summary>
        /// Polled on each update because SetIsOnWithoutNotify raises no event that could move the
        /// knob.
        /// </summary>
        protected override void Update() => off.SetActive(!toggle.isOn);
    }
}
