/*
 * Shows one seat's panel and drives its turn clock on screen. The panel class only displays the
 * values handed to it, while the timer class advances the match's own turn timer for its seat each
 * frame and mirrors it as a ring. When that clock runs out, the seat is reported to
 * GUIController.TimeUp. The timer's seat starts at -1, so it stays idle until a seat is set and a
 * match exists.
 */
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>A seat's panel: name, picture, points, missed-turn markers, crown and place.</summary>
public sealed class PlayerAvatarController : Component
{
    public static readonly Color SkipRed = new(255, 0, 0), SkipGreen = new(0, 255, 0);
    public new Text Name = null!;
    public Image Avatar = null!;
    public int Score;
    public Text ScoreText = null!;
    public Node Skips = null!;
    public Image[] SkipMarkers = [];
    public int skipsCOunt;
    public bool Active = true;
    public bool finished;
    public bool isBot;
    public Node? Crown, Position, leftRoomObject, MainObject;
    public Text? PositionText;
    public int seat = -1;

    public void SetScore(int points)
    {
        Score = points;
        ScoreText.text = points.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void CountSkips(int count)
    {
        // Unlike ShowSkips, this also applies to a bot's seat and flags the skip in the context's
        // record.
        skipsCOunt = count;
        Skips.SetActive(true);
        Node.Context.Record.CountedSkip = true;
        RedrawSkips();
    }

    public void ShowSkips(int count)
    {
        if (isBot) return;
        skipsCOunt = count;
        Skips.SetActive(true);
        RedrawSkips();
    }

    private void RedrawSkips()
    {
        // With three markers and a count of 2, indexes 0 and 1 turn red and 2 turns green; a count
        // beyond the array paints them all red.
        for (int i = 0; i < SkipMarkers.Length; i++) SkipMarkers[i].Color = i < skipsCOunt ? SkipRed : SkipGreen;
    }

    public void ShowPlace(int n)
    {
        Position?.SetActive(true);
        if (PositionText != null) PositionText.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (n == 1) Crown?.SetActive(true);
    }

    public void PlayerLeftRoom()
    {
        // A seat that already finished keeps its size when its player leaves.
        if (!finished && MainObject != null) MainObject.Scale = 0.8f;
        leftRoomObject?.SetActive(true);
        Active = false;
    }
}

/// <summary>A seat's turn timer: a radial fill around the avatar that turns red in the last stretch.</summary>
public sealed class UpdatePlayerTimer : Behaviour
{
    public static readonly Color Normal = Color.Hex("#36E27A"), Low = Color.Hex("#FF4D4D");
    public Image timer = null!;
    public float playerTime = LudoMatchRules.TurnSeconds;
    public bool myTimer;
    public GameGUIController GUIController = null!;
    public int seat = -1;
    private float _beep;

    public LudoTurnTimer? Rules => GUIController.Match is { } m && seat >= 0 ? m.Timers[seat] : null;
    /// <summary>
    /// Without a match or seat there is no clock, which reads as paused.
    /// </summary>
    public bool paused => Rules?.paused ?? true;

    protected override void Update()
    {
        if (Rules is not { } t || GUIController.FinishWindowActive) return;
        // Ticking comes first so the fill and warning below show this frame's time; expiry is
        // reported last, after the ring is redrawn.
        bool up = t.Tick(Time.deltaTime);
        timer.FillAmount = t.Fill;
        timer.Color = t.Fill <= LudoMatchRules.LowTimeFill ? Low : Normal;
        if (t.Warning)
        {
            _beep -= Time.deltaTime;
            // The countdown starts at zero, so the first warning frame sounds at once, then about
            // every half second.
            if (_beep <= 0) { GUIController.PlaySound(LudoSounds.Warning, always: true); _beep = 0.5f; }
        }
        if (up) GUIController.TimeUp(seat);
    }
}
