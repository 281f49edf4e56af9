/*
 * Drives one hand cricket match on screen. Taps, link messages and each frame's clock go into the
 * duel, and Flush then takes out what the duel produced: calls, which are sent over the link, and
 * events, which the show methods draw. Start takes the link from the session, builds the duel and
 * the end state from what that link can do, and subscribes to the link last. A result comes from
 * the duel's MatchEnded or from the service's Ended; both pass through _end and reach the screen
 * in Show, which also triggers the settlement once. A rematch or going home first passes through
 * LeaveRoom, which lets go of the link.
 */
using System.Collections;
using System.Globalization;
using LudoTarang.Engine;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.Game.Rooms;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Cricket;

namespace LudoTarang.Game.Cricket;

/// <summary>
/// The hand cricket match screen. The duel (<see cref="CricketDuel"/>) decides every ball; this
/// controller shows it, carries its calls over the link and takes the taps. Which result shows
/// and when it is settled is <see cref="CricketMatchEnd"/>'s, the calls <see cref="CricketSettler"/>'s,
/// the way back into matchmaking <see cref="CricketPlayAgain"/>'s and the waiting display
/// <see cref="WaitingCountdown"/>'s. Everything runs on the main thread.
/// </summary>
public sealed class HandCricketController : Behaviour
{
    // Run buttons and the uses row under them.
    public Button r1 = null!, r2 = null!, r3 = null!, r4 = null!, r5 = null!, r6 = null!;
    /// <summary>
    /// The children of each node are the pips that SetRunButtons colours to show how many uses of
    /// that number are left in the innings.
    /// </summary>
    public Button b1 = null!, b2 = null!, b3 = null!, b4 = null!, b5 = null!, b6 = null!;

    // Marker rows: each marker node has a Text and an Image.
    public Node[] player1_ball = [];
    /// <summary>
    /// Both rows are indexed by a ball's MarkerIndex without a range check, so each needs a node
    /// for every index the duel can report.
    /// </summary>
    public Node[] player2_ball = [];

    /// <summary>
    /// Blue is the local player's hand and red the opponent's. The sprite arrays are indexed by the
    /// number shown, with 0 as the hand between balls.
    /// </summary>
    public Image BlueHand = null!, RedHand = null!;
    /// <summary>
    /// These two may be left unassigned: the play methods then log a warning and the match goes on.
    /// hand_animator below has no such check and must be set.
    /// </summary>
    public Animator? blue_hand_animator, red_hand_animator;
    public Animator hand_animator = null!;
    public Text handblue = null!, handred = null!;

    public Text player1_status = null!, player2_status = null!;
    public Image p1_icon = null!, p2_icon = null!;
    public Node BattingAnimation = null!, BallingAnimation = null!;
    public Text BattinAniText = null!, BallingAniText = null!;

    public Text timer_text = null!;
    /// <summary>
    /// Celebrate picks one of these by the runs scored; HideCelebrations must list every one of
    /// them, or a panel would stay up into the next ball.
    /// </summary>
    public Node Ani1 = null!, Ani2 = null!, Ani3 = null!, Ani4 = null!, Ani5 = null!, SixAni = null!, OutAni = null!;
    public Text OutText = null!;
    public Text player1_total = null!, player2_total = null!, ballsText = null!;

    /// <summary>
    /// Covers the board from Start until the duel reports PlayStarted.
    /// </summary>
    public Node StaringWindow = null!;
    public ProgressBar startprogreessbar = null!;
    public Text opponent_name = null!, my_name = null!;
    public Image OpponentImage = null!, OpponentImage2 = null!, myimage = null!, myimage2 = null!, myimage3 = null!;
    public Text prizepool = null!, leaderboard_prizepool = null!, PingText = null!;
    /// <summary>Before the prize pool: "WIN ₹", or "Practice" alone for a match with no prize.</summary>
    public Text? PrizeLabel;

    public Node ResultWindow = null!;
    public Text ResultText = null!;
    public Image ResultCrown = null!;
    public Text r_1_score = null!, r_p2_score = null!, resultopponentname = null!;
    /// <summary>Under the scores: "Settlement pending" while the backend has not settled the service's result.</summary>
    public Text SettlementText = null!;
    public Image myresultimage = null!, opponentresultimage = null!;
    /// <summary>
    /// WinObjetc, YouCI and OSI go on together for a win; LossObject, YouSI and OCI for a loss. A
    /// tie or a void turns all six off.
    /// </summary>
    public Node WinObjetc = null!, LossObject = null!, YouCI = null!, YouSI = null!, OCI = null!, OSI = null!;
    public Button LeaderBoardBt = null!, PlayButton = null!, ResultHomeButton = null!;
    public Node LeaderBoardPanel = null!;
    public ScrollList ranklistitemHolder = null!;

    public Window ConfirmDialog = null!;
    public Text Confirm_entry_text = null!;
    public Node matchPlayer = null!, backButtonMatchPlayers = null!, MatchPlayersCanvas = null!;
    public Text botTimer = null!;
    public Node botNotice = null!;
    /// <summary>
    /// Used for a refused rematch when the shared record has no dialog with a Window.
    /// </summary>
    public MessageBox NotEnoughDialog = null!;

    private readonly WaitingCountdown _countdown = new();

    /// <summary>Seconds left on the waiting-for-opponent display.</summary>
    public int value => _countdown.SecondsLeft;

    /// <summary>
    /// Holds a computer link before Start and again after LeaveRoom, so the field is never null and
    /// Unsubscribe can run at any time.
    /// </summary>
    private ICricketLink _link = new BotCricketLink();
    /// <summary>
    /// Null until Start has run, which is why the properties below read it with a null check and a
    /// default.
    /// </summary>
    private CricketDuel _duel = null!;
    /// <summary>
    /// Replaced in Start, once the link's type tells whether a service decides the result.
    /// </summary>
    private CricketMatchEnd _end = new(serviceDecides: false);
    private CricketSettler? _settler;
    /// <summary>
    /// The last whole second for which the tick was considered. NextBall sets it to -1, which
    /// equals no second of a running ball, so the first frame of each ball counts as a change.
    /// </summary>
    private int _lastTick = -1;
    /// <summary>
    /// Keeps the unattended report to one per screen.
    /// </summary>
    private bool _resultLogged;
    /// <summary>
    /// True from the start of a ball until Update first sees its time stopped, so the buttons are
    /// closed once per ball and not on every frame.
    /// </summary>
    private bool _ballOpen;
    /// <summary>The opponent as the record named it when the screen opened; what the labels and the reports say.</summary>
    private string _opponentName = "Opponent";

    public string OpponentName => _opponentName;

    /// <summary>The prize pool as the screen shows it.</summary>
    public string PrizePool { get; private set; } = "";

    public CricketDuel Duel => _duel;
    public ICricketLink Link => _link;
    public CricketMatch? Match => _duel?.Match;

    public Button[] RunButtons => [r1, r2, r3, r4, r5, r6];
    public Button[] UseButtons => [b1, b2, b3, b4, b5, b6];

    public float timer => _duel?.Timer(Time.time) ?? CricketDuel.TimerAfterBall;
    public bool time_on => _duel?.time_on ?? false;
    /// <summary>
    /// The local player's number on the current ball, with 0 for none chosen yet; Update uses it
    /// for the tick sound and for the outline.
    /// </summary>
    public int player1_score => _duel?.player1_score ?? 0;

    /// <summary>The opponent's number on the last resolved ball.</summary>
    public int player2_score { get; private set; }

    public int p1_final_score => Match?.p1_final_score ?? 0;
    public int p2_final_score => Match?.p2_final_score ?? 0;
    public int inningscount => Match?.inningscount ?? 1;
    public int toss => Match?.toss ?? 1;
    public bool isplayer1batting => Match?.isplayer1batting ?? false;
    public bool isplayer2batting => Match is { } m && m.isplayer2batting;
    public int player1_ball_count => Match?.player1_ball_count ?? 0;
    public int player2_ball_count => Match?.player2_ball_count ?? 0;

    /// <summary>Times the local player chose <paramref name="number"/> in this innings (<c>countr1</c> … <c>countr6</c>).</summary>
    public int countr(int number) => Match?.UsesOf(CricketSide.Player1, number) ?? 0;

    public int bot_countr(int number) => Match?.UsesOf(CricketSide.Player2, number) ?? 0;

    public bool HandAnimatorRunning => hand_animator.IsPlaying;
    public bool IsOver => _end.Ended;

    private GameManager Gm => GameManager.For(Host);

    /// <summary>The backend calls of this match; they run on this screen and end with it.</summary>
    public CricketSettler Settlement => _settler ??= new CricketSettler(Api.ClientFor(Host), PlayerPrefs, Gm, r => StartCoroutine(r));

    protected override void Start()
    {
        CricketArt.LoadSounds(Host);
        _link = CricketSession.For(Host).Take();
        var gm = Gm;
        // A computer link must go with a computer id in the record, so an id that is not a bot's
        // is replaced before the record is used further.
        if (_link.OpponentIsBot && !CricketBot.IsBotId(gm.opponentsIDs[0])) gm.opponentsIDs[0] = "_BOT0";
        // Whoever plays the computer drives the match, whatever the room says about masters.
        _duel = new CricketDuel(_link.IsMaster || _link.OpponentIsBot, _link.OpponentIsBot, new GameRandom(Random.Range(1, int.MaxValue)));
        // If the link is an ICricketAuthority, the service's result counts and the duel's own end
        // may have to wait for it.
        _end = new CricketMatchEnd(serviceDecides: _link is ICricketAuthority);
        _opponentName = gm.opponentsNames[0] ?? "Opponent";

        Settlement.JoinFees(_opponentName);

        startprogreessbar.value = 0;
        StaringWindow.SetActive(true);
        opponent_name.text = _opponentName;
        OpponentImage.Sprite = gm.opponentsAvatars[0] ?? CricketArt.StockOpponentAvatar;
        OpponentImage2.Sprite = gm.opponentsAvatars[0] ?? CricketArt.StockOpponentAvatar;
        var mine = gm.avatarMy ?? CricketArt.StockAvatar;
        myimage.Sprite = mine;
        myimage2.Sprite = mine;
        myimage3.Sprite = mine;
        my_name.text = string.IsNullOrEmpty(gm.nameMy) ? "You" : gm.nameMy;
        timer_text.text = ((int)Math.Ceiling(timer)).ToString(CultureInfo.InvariantCulture);
        PingText.Node.SetActive(_link is ICricketPing);

        if (gm.isLeague)
        {
            PrizePool = gm.Leagueprizepool ?? "";
            leaderboard_prizepool.text = PrizePool;
            // The pool is text here. When PoolAmount finds no amount in it, WINAMT keeps the value
            // it had before.
            if (CricketSettlement.PoolAmount(gm.Leagueprizepool) is { } pool) PlayerPrefs.SetInt("WINAMT", pool);
        }
        else
        {
            PrizePool = gm.firstplaceprize.ToString(CultureInfo.InvariantCulture);
            gm.previousprizepool = gm.firstplaceprize;
            // One integer value serves both integer and text readers of this store.
            PlayerPrefs.SetInt("WINAMT", gm.firstplaceprize);
        }
        prizepool.text = PrizePool;
        if (gm.isPractice) ShowPractice();

        // An empty list turns all six buttons off until the first BallStarted brings the allowed
        // numbers.
        SetRunButtons([]);
        ResetBoard();
        // Opening the duel can already produce calls and events, so they are flushed onto the
        // finished board before the link's own messages are let in.
        _duel.Open(Time.time);
        Flush();
        Subscribe();
    }

    // Last in Start: a link hands over at once what came before the screen (the start, balls, a result),
    // and those must land on the screen as built, not be covered by the starting window set up after.
    private void Subscribe()
    {
        // Only Received and OpponentLeft exist on every link. The rest are optional abilities
        // found by type test, and Unsubscribe must mirror each of them.
        _link.Received += OnReceived;
        _link.OpponentLeft += OnOpponentLeft;
        if (_link is ICricketRejoin rejoin) rejoin.OpponentReturned += OnOpponentReturned;
        if (_link is ICricketRoomLoss loss)
        {
            loss.RoomLost += OnRoomLost;
            loss.Away += OnAway;
        }
        if (_link is ICricketAuthority authority) authority.Ended += OnServiceEnded;
    }

    /// <summary>A practice match has no prize to win: the badge says it is practice instead.</summary>
    private void ShowPractice()
    {
        // The amount is hidden and the label, where there is one, is spread over its whole parent;
        // it must therefore have a parent node.
        prizepool.Node.SetActive(false);
        if (PrizeLabel == null) return;
        PrizeLabel.text = "Practice";
        PrizeLabel.Align = TextAlign.Center;
        PrizeLabel.Node.Position = System.Numerics.Vector2.Zero;
        PrizeLabel.Node.Size = PrizeLabel.Node.Parent!.Size;
    }

    protected override void Update()
    {
        // Moves per frame and not per second: from 0 in steps of 0.01 it takes about 100 updates
        // to fill. It does not measure any real progress.
        startprogreessbar.value = Math.Min(1f, startprogreessbar.value + 0.01f);
        if (_duel == null) return;
        // The duel advances first, and Flush shows what came of it, so the checks below see the
        // state after a ball has ended or a new one has begun.
        _duel.Update(Time.time);
        Flush();

        if (_ballOpen && !_duel.time_on)
        {
            // Time is up here: a late tap would count for nothing, so the buttons say so.
            _ballOpen = false;
            SetRunButtons([]);
            // This must follow SetRunButtons, which clears every outline. A chosen 4 gets its
            // outline back; with 0, nothing chosen, no button matches.
            Highlight(RunButtons, player1_score);
        }
        if (_duel.time_on)
        {
            float left = _duel.Timer(Time.time);
            // The display rounds to the nearest second, with halves going to the even number,
            // while the tick goes by the ceiling. With 2.4 seconds left the text reads 2 and the
            // tick counts second 3; 2.5 also reads 2, but 3.5 reads 4.
            int shown = (int)Math.Round(left, MidpointRounding.ToEven);
            timer_text.text = shown.ToString(CultureInfo.InvariantCulture);
            int whole = (int)Math.Ceiling(left);
            if (whole != _lastTick)
            {
                _lastTick = whole;
                // Ticks only while the local player has not chosen, so the sound stops after a
                // tap.
                if (player1_score == 0) PlaySound(CricketArt.TickSound, 0.6f);
            }
        }
        if (_link is ICricketPing ping)
            PingText.text = string.Format(CultureInfo.InvariantCulture, "{0}ms", ping.RoundTripMs);
    }

    /// <summary>
    /// After LeaveRoom this runs against the replacement link, where removing handlers that were
    /// never added does nothing.
    /// </summary>
    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        _link.Received -= OnReceived;
        _link.OpponentLeft -= OnOpponentLeft;
        if (_link is ICricketRejoin rejoin) rejoin.OpponentReturned -= OnOpponentReturned;
        if (_link is ICricketRoomLoss loss)
        {
            loss.RoomLost -= OnRoomLost;
            loss.Away -= OnAway;
        }
        if (_link is ICricketAuthority authority) authority.Ended -= OnServiceEnded;
    }

    /// <summary>While the connection is away the duel waits under the notice; the numbers tapped meanwhile go once it is back.</summary>
    private void OnAway(bool away)
    {
        // Once the match has ended, a drop no longer brings up the notice, but a return still
        // passes, so a notice that is already open gets closed.
        if (_end.Ended && away) return;
        ConnectionWindow.Show(Host, away);
    }

    /// <summary>
    /// The service answered the rejoin that the match was voided in its restart (every entry refunded):
    /// nothing more will come; home, with why. Any other loss (the service no longer holds the room, or
    /// reconnecting gave up) leaves the match to the service, which ends and settles it: the notice says
    /// so and offers the way home rather than a duel that can no longer move.
    /// </summary>
    private void OnRoomLost(string reason)
    {
        // A result already on show stands, whatever becomes of the room afterwards.
        if (_end.Ended) return;
        _end.Abandon();
        if (reason == JoinErrors.MatchVoid)
        {
            ConnectionWindow.Show(Host, false);
            GoHome();
            MatchLostNotice.ShowOnHome(Host, MatchLostNotice.Expired);
            return;
        }
        Log.Warning("The match connection could not be restored: " + reason);
        // GoHome is handed over as the way out, so the player stays on this screen until the
        // notice calls it.
        ConnectionWindow.ShowLost(Host, GoHome);
    }

    /// <summary>A tap on number <paramref name="run"/>: counts once per ball and only while the ball's time runs.</summary>
    public void OnRunTapped(int run)
    {
        PlayTapSound();
        if (Selectrun(run)) InactiveALlBtn(run);
    }

    /// <summary>
    /// Returns false when the duel is not there yet or refuses the number, and then nothing changes
    /// on screen. An accepted choice is flushed at once, so its call goes out without waiting for
    /// the next Update.
    /// </summary>
    public bool Selectrun(int run)
    {
        if (_duel == null || !_duel.Choose(run, Time.time)) return false;
        Flush();
        return true;
    }

    /// <summary>
    /// Leaves the chosen button's own interactable state alone and outlines it. For a = 4, buttons
    /// 1, 2, 3, 5 and 6 go off. A second tap on 4 still reaches the duel, which has the say on it.
    /// </summary>
    public void InactiveALlBtn(int a)
    {
        var buttons = RunButtons;
        for (int i = 0; i < 6; i++)
        {
            if (i + 1 != a) buttons[i].interactable = false;
            Highlight(buttons[i], i + 1 == a);
        }
    }

    /// <summary>
    /// Before there is a match no number is allowed, so all the buttons go off.
    /// </summary>
    public void EnableRunBtn() => SetRunButtons(Match?.AllowedNumbers(CricketSide.Player1) ?? []);

    public void PlayTapSound() => PlaySound(CricketArt.TapSound);

    private void PlaySound(string clip, float volume = 1)
    {
        // 1 means the switch is off; a first start has sound on.
        if (PlayerPrefs.GetInt(StaticStrings.SoundsKey) == 0) Host.Sound.Play(clip, volume);
    }

    /// <summary>
    /// This switch reads the opposite way to the sound switch: 0 means off, and a missing key
    /// counts as on.
    /// </summary>
    public void Vibrate()
    {
        if (PlayerPrefs.GetInt(StaticStrings.VibrationsKey, 1) != 0) Host.Sound.Vibrate(60);
    }

    public void PlayBlueHandAnimation(string animationName)
    {
        if (blue_hand_animator == null)
        {
            Log.Warning("Blue hand animator is not assigned.");
            return;
        }
        blue_hand_animator.Play(animationName);
    }

    public void PlayRedHandAnimation(string animationName)
    {
        if (red_hand_animator == null)
        {
            Log.Warning("Red hand animator is not assigned.");
            return;
        }
        red_hand_animator.Play(animationName);
    }

    /// <summary>
    /// The duel interprets every call; the length check here only protects the log line. Receiving
    /// can produce answers as well as events, hence the Flush.
    /// </summary>
    private void OnReceived(string method, int[] args)
    {
        if (_duel == null || IsDestroyed) return;
        if (method == CricketCall.ReceiveData && args.Length == 2)
            Log.Info("Received data: " + args[1] + " from opponent.");
        _duel.Receive(method, args, Time.time);
        Flush();
    }

    /// <summary>
    /// The duel decides what a leave means for the match. This only passes it on and shows what
    /// follows.
    /// </summary>
    private void OnOpponentLeft()
    {
        if (_duel == null || IsDestroyed) return;
        Log.Info("Player left: " + _opponentName);
        _duel.OpponentLeft(Time.time);
        Flush();
    }

    // The master replays the start and every result; the other client skips what it already has.
    private void OnOpponentReturned()
    {
        if (_duel == null || IsDestroyed) return;
        Log.Info("Player returned: " + _opponentName);
        // These calls are sent directly, because CatchUpCalls returns them and they do not come
        // through TakeCalls.
        foreach (var call in _duel.CatchUpCalls()) _link.Send(call.Method, [.. call.Args]);
    }

    /// <summary>
    /// Call this after anything that changes the duel. Calls go out before the events are shown. A
    /// missed Flush would delay both until the next Update, which flushes every frame.
    /// </summary>
    private void Flush()
    {
        foreach (var call in _duel.TakeCalls()) _link.Send(call.Method, [.. call.Args]);
        foreach (var e in _duel.TakeEvents())
        {
            switch (e)
            {
                case PlayStarted started: StartGameForAll(started); break;
                case BallStarted ball: NextBall(ball); break;
                case BallResolved resolved: ShowResult(resolved.Outcome); break;
                case InningsChanged changed: SwitchRoles(changed); break;
                case MatchEnded ended: EndGame(ended); break;
            }
        }
    }

    /// <summary>
    /// Runs in Start and again when play starts, so it must put back everything a ball can change
    /// on the board: markers, hands, numbers and panels.
    /// </summary>
    private void ResetBoard()
    {
        foreach (var marker in player1_ball.Concat(player2_ball)) SetMarker(marker, BallMarker.Empty);
        BlueHand.Sprite = CricketArt.bluehand[0];
        RedHand.Sprite = CricketArt.redhand[0];
        handblue.text = "";
        handred.text = "";
        OutText.text = "";
        HideCelebrations();
        BattingAnimation.SetActive(false);
        BallingAnimation.SetActive(false);
        UpdateScoreboard();
    }

    private void StartGameForAll(PlayStarted started)
    {
        StaringWindow.SetActive(false);
        ResetBoard();
        timer_text.text = ((int)CricketDuel.BallSeconds).ToString(CultureInfo.InvariantCulture);
        // A toss of 1 means that the local player bats first.
        ShowRoles(started.Toss == 1, started.Banner);
    }

    /// <summary>
    /// The two sides always hold opposite roles. The banner goes on the panel of the local player's
    /// role, and only that panel is shown and popped.
    /// </summary>
    private void ShowRoles(bool localBats, string banner)
    {
        player1_status.text = localBats ? CricketText.Batting : CricketText.Bowling;
        player2_status.text = localBats ? CricketText.Bowling : CricketText.Batting;
        p1_icon.Sprite = localBats ? CricketArt.bat : CricketArt.ball;
        p2_icon.Sprite = localBats ? CricketArt.ball : CricketArt.bat;
        BattingAnimation.SetActive(localBats);
        BallingAnimation.SetActive(!localBats);
        if (localBats) BattinAniText.text = banner;
        else BallingAniText.text = banner;
        Pop(localBats ? BattingAnimation : BallingAnimation);
    }

    private void NextBall(BallStarted ball)
    {
        PlaySound(CricketArt.WarningSound);
        HideCelebrations();
        foreach (var b in UseButtons) b.interactable = false;
        // The opponent's number stays at 0 until ShowResult fills it in from the outcome.
        player2_score = 0;
        BattingAnimation.SetActive(false);
        BallingAnimation.SetActive(false);
        PlayBlueHandAnimation(CricketText.HandState(0));
        PlayRedHandAnimation(CricketText.HandState(0));
        BlueHand.Sprite = CricketArt.bluehand[0];
        RedHand.Sprite = CricketArt.redhand[0];
        OutText.text = "";
        handblue.text = "";
        handred.text = "";
        timer_text.text = ((int)CricketDuel.BallSeconds).ToString(CultureInfo.InvariantCulture);
        _lastTick = -1;
        // The shake runs for the whole ball; ShowResult stops it when the numbers are known.
        hand_animator.Play(HandCricketScreen.ShakeState);
        foreach (var b in UseButtons) b.interactable = true;
        SetRunButtons(ball.AllowedNumbers);
        // Arms the check in Update that closes the buttons when this ball's time stops.
        _ballOpen = true;
        UpdateScoreboard();
        if (CricketAutoplay.For(Host).Enabled)
        {
            // Drops a pick left from an earlier ball, so at most one is pending. The delay is
            // drawn between 1 and 8.5 seconds.
            CancelInvoke(nameof(AutoPick));
            Invoke(nameof(AutoPick), Random.Range(1f, 8.5f));
        }
    }

    /// <summary>
    /// Goes through OnRunTapped like a finger would, so the duel's rules apply. The allowed numbers
    /// are read when the pick fires, and an empty list means there is nothing to tap.
    /// </summary>
    private void AutoPick()
    {
        var allowed = _duel.AllowedNumbers;
        if (allowed.Count == 0) return;
        OnRunTapped(allowed[Random.Range(0, allowed.Count)]);
    }

    private void ShowResult(BallOutcome outcome)
    {
        hand_animator.Stop();
        // A pick that has not fired yet belongs to the ball that just ended and must not land on
        // the next one.
        CancelInvoke(nameof(AutoPick));
        // This also clears the outline on the chosen number; when the ball's time stops, Update
        // draws it again from player1_score.
        SetRunButtons([]);
        player2_score = outcome.Player2Number;
        timer_text.text = ((int)CricketDuel.TimerAfterBall).ToString(CultureInfo.InvariantCulture);
        // The number itself is the sprite index, so both arrays need an entry for every number an
        // outcome can carry, 0 included.
        BlueHand.Sprite = CricketArt.bluehand[outcome.Player1Number];
        RedHand.Sprite = CricketArt.redhand[outcome.Player2Number];
        PlayBlueHandAnimation(outcome.Player1HandState);
        PlayRedHandAnimation(outcome.Player2HandState);
        handblue.text = outcome.Player1Number.ToString(CultureInfo.InvariantCulture);
        handred.text = outcome.Player2Number.ToString(CultureInfo.InvariantCulture);

        // The wicket is tested first, so a wicket ball gets neither the runs sound nor a runs
        // panel.
        if (outcome.IsWicket) HandleOut(outcome);
        else if (outcome.Batting == CricketSide.Player1) HandlePlayer1BattingResult(outcome);
        else HandlePlayer2BattingResult(outcome);
        UpdateScoreboard();
    }

    private void HandlePlayer1BattingResult(BallOutcome outcome)
    {
        SetMarker(player1_ball[outcome.MarkerIndex], outcome.Marker);
        PlaySound(CricketArt.RunsSound);
        // A ball without runs must not reach Celebrate, whose default case would show SixAni for
        // 0.
        if (outcome.Runs == 0) PlaySound(CricketArt.SkipSound);
        else Celebrate(outcome.Runs);
    }

    private void HandlePlayer2BattingResult(BallOutcome outcome)
    {
        SetMarker(player2_ball[outcome.MarkerIndex], outcome.Marker);
        PlaySound(CricketArt.RunsSound);
        if (outcome.Runs > 0) Celebrate(outcome.Runs);
    }

    private void HandleOut(BallOutcome outcome)
    {
        OutAni.SetActive(true);
        Pop(OutAni);
        Vibrate();
        // The marker goes in the row of the side that was batting, at the index the outcome gives.
        MarkPlayerOut(outcome.Batting == CricketSide.Player1 ? player1_ball : player2_ball, outcome.MarkerIndex, outcome.Marker);
    }

    /// <summary>
    /// Despite its name, ballCount is used as a zero-based index into the row: 0 marks the first
    /// ball.
    /// </summary>
    private void MarkPlayerOut(Node[] balls, int ballCount, BallMarker marker)
    {
        SetMarker(balls[ballCount], marker);
        hand_animator.Stop();
        OutText.text = "";
    }

    private void Celebrate(int runs)
    {
        // Everything outside 1 to 5 falls to SixAni, so callers pass only positive runs.
        var panel = runs switch { 1 => Ani1, 2 => Ani2, 3 => Ani3, 4 => Ani4, 5 => Ani5, _ => SixAni };
        panel.SetActive(true);
        Pop(panel);
    }

    private void SwitchRoles(InningsChanged changed)
    {
        SetRunButtons([]);
        // The role is read from the match as it stands when the event is handled; the event
        // supplies only the banner.
        bool localBatsNow = Match?.isplayer1batting ?? false;
        ShowRoles(localBatsNow, changed.Banner);
        // Clears the wicket panel or runs panel of the innings' last ball, so that the role banner
        // is not shown together with it.
        HideCelebrations();
        UpdateScoreboard();
    }

    /// <summary>The service's end of a match it plays. Its outcome is the one shown and settled.</summary>
    private void OnServiceEnded(CricketServiceResult result)
    {
        if (_duel == null || IsDestroyed) return;
        Log.Info("Match result from the service: " + result.Outcome + " " + result.MyRuns + ":" + result.OpponentRuns + (result.Settled ? "" : " (settlement pending)"));
        // OnService gives back a result when it can be shown right away. With null, the end has to
        // come from the duel first, and EndGame then asks _end what to show.
        if (_end.OnService(result) is { } shown)
        {
            Show(shown);
            return;
        }
        // The last ball is still on show: the end follows it. Otherwise (a leave, a void) the match ends here.
        if (_duel.Phase == DuelPhase.Ending) return;
        // Uses the duel's leave path to bring the match to its end; the Flush then carries out the
        // events that come of it.
        _duel.OpponentLeft(Time.time);
        Flush();
    }

    public const string PendingText = "Settlement pending";

    /// <summary>The service's result of this match, once it sent it.</summary>
    public CricketServiceResult? ServiceResult => _end.ServiceResult;

    private void EndGame(MatchEnded ended)
    {
        // The result window is built once; a further MatchEnded, or one after the match has
        // already ended here, is ignored.
        if (_end.Ended) return;
        var shown = _end.OnDuelEnded(ended);
        // Without a name this drops every pending Invoke, so no automatic pick can fire behind the
        // result.
        CancelInvoke();
        hand_animator.Stop();
        SetRunButtons([]);
        HideCelebrations();
        var gm = Gm;

        ResultWindow.SetActive(true);
        ResultWindow.SetAsLastSibling();
        myresultimage.Sprite = gm.avatarMy ?? CricketArt.StockAvatar;
        opponentresultimage.Sprite = gm.opponentsAvatars[0] ?? CricketArt.StockOpponentAvatar;
        resultopponentname.text = _opponentName;
        // A match the service plays is settled on its result, which may still be on its way.
        Show(shown);
        // With more than one child, the second is popped and the first stays still; otherwise the
        // window itself is popped.
        Pop(ResultWindow.Children.Count > 1 ? ResultWindow.Children[1] : ResultWindow);
    }

    /// <summary>
    /// May run twice in a match, for the duel's end and again when the service's result arrives, so
    /// each case sets the crown, text and markers afresh. The runs come from the caller, since a
    /// service result brings its own.
    /// </summary>
    private void ShowOutcome(CricketResult result, int myRuns, int opponentRuns, bool isVoid)
    {
        var gm = Gm;
        r_1_score.text = myRuns.ToString(CultureInfo.InvariantCulture) + " runs";
        r_p2_score.text = opponentRuns.ToString(CultureInfo.InvariantCulture) + " runs";
        switch (result)
        {
            case CricketResult.Win:
                ResultCrown.Sprite = CricketArt.win_crown;
                ResultText.text = "You Won!";
                ShowMarkers(win: true);
                PlaySound(CricketArt.WinSound);
                break;
            case CricketResult.Loss:
                ShowMarkers(win: false);
                ResultCrown.Sprite = CricketArt.loss_crown;
                ResultText.text = CricketText.Lost;
                // After a lost league match the play button is taken away.
                if (gm.isLeague) PlayButton.Node.SetActive(false);
                PlaySound(CricketArt.LossSound);
                break;
            // Covers both a tie and a void; only the text tells them apart.
            default:
                ResultCrown.Sprite = CricketArt.win_crown;
                ResultText.text = isVoid ? VoidText : CricketText.Tie;
                foreach (var n in new[] { WinObjetc, LossObject, YouCI, YouSI, OCI, OSI }) n.SetActive(false);
                PlaySound(CricketArt.TickSound);
                break;
        }
    }

    public const string VoidText = "Match void: entry refunded";

    private void Show(CricketShownResult shown)
    {
        ShowOutcome(shown.Result, shown.MyRuns, shown.OpponentRuns, shown.IsVoid);
        // Only a service result touches this text. A pending one puts up the notice and a later
        // settled one clears it.
        if (shown.FromService) SettlementText.text = shown.Pending ? PendingText : "";
        // TakeSettlement says whether this result is the one to settle, so showing a newer result
        // redraws the screen without a second round of settlement calls.
        if (_end.TakeSettlement(shown)) Finish(shown);
    }

    /// <summary>The settlement calls and the unattended result line, once per match.</summary>
    private void Finish(CricketShownResult shown)
    {
        var plan = Settlement.Settle(Settlement.Input(_opponentName, p1_final_score, p2_final_score), shown.Result);
        LeaderBoardBt.Node.SetActive(plan.ShowLeaderBoardButton);
        // Home takes the whole row when there is no leaderboard beside it.
        ResultHomeButton.Node.Position = plan.ShowLeaderBoardButton ? new System.Numerics.Vector2(250, 596) : new System.Numerics.Vector2(40, 596);
        // Position and width change together: 250 + 190 and 40 + 400 both come to 440, so the row
        // ends at the same place with and without the leaderboard button.
        ResultHomeButton.Node.Size = new System.Numerics.Vector2(plan.ShowLeaderBoardButton ? 190 : 400, 64);
        if (CricketAutoplay.For(Host).Unattended && !_resultLogged)
        {
            _resultLogged = true;
            CricketAutoplay.For(Host).ReportResult(Host, shown.MyRuns, shown.OpponentRuns);
        }
    }

    private void ShowMarkers(bool win)
    {
        WinObjetc.SetActive(win);
        YouCI.SetActive(win);
        OSI.SetActive(win);
        LossObject.SetActive(!win);
        YouSI.SetActive(!win);
        OCI.SetActive(!win);
    }

    /// <summary>
    /// The list holds numbers from 1 while the buttons are indexed from 0. Every call also clears
    /// all outlines and recolours the pips, so an outline that should stay has to be drawn
    /// afterwards.
    /// </summary>
    private void SetRunButtons(IReadOnlyList<int> allowed)
    {
        var buttons = RunButtons;
        for (int i = 0; i < 6; i++)
        {
            bool on = allowed.Contains(i + 1);
            buttons[i].interactable = on;
            Highlight(buttons[i], false);
            if (buttons[i].Node.Get<Image>() is { } img) img.Color = on ? HandCricketScreen.RunButtonColour : HandCricketScreen.RunButtonOff;
            var uses = UseButtons[i].Node;
            {
                int used = countr(i + 1);
                for (int p = 0; p < uses.Children.Count; p++)
                    if (uses.Children[p].Get<Image>() is { } pip)
                        pip.Color = p < CricketMatch.MaxUsesPerInnings - used ? Theme.Accent : new Color(255, 255, 255, 50);
            }
        }
    }

    /// <summary>
    /// Numbers count from 1, so a chosen value of 0 clears the outline on every button.
    /// </summary>
    private static void Highlight(Button[] buttons, int chosen)
    {
        for (int i = 0; i < buttons.Length; i++) Highlight(buttons[i], i + 1 == chosen);
    }

    private static void Highlight(Button button, bool on)
    {
        if (button.Node.Get<Image>() is { } img)
        {
            img.Outline = on ? Theme.Accent : null;
            img.OutlineWidth = 5;
        }
    }

    private static void SetMarker(Node marker, BallMarker value)
    {
        if (marker.Get<Image>() is { } img) img.Sprite = CricketArt.Round(value.Colour);
        // Inactive children are searched too, so a marker whose text is hidden still gets its new
        // value.
        if (marker.GetInChildren<Text>(includeInactive: true) is { } text)
        {
            text.text = value.Text;
            text.Color = value.Colour == BallMarkerColour.White ? Theme.TextDark : Color.White;
        }
    }

    private void HideCelebrations()
    {
        foreach (var n in new[] { Ani1, Ani2, Ani3, Ani4, Ani5, SixAni, OutAni }) n.SetActive(false);
    }

    private void UpdateScoreboard()
    {
        player1_total.text = p1_final_score.ToString(CultureInfo.InvariantCulture);
        player2_total.text = p2_final_score.ToString(CultureInfo.InvariantCulture);
        string innings = Match is null ? "" : inningscount >= 2 ? "2nd innings" : "1st innings";
        // Names the ball about to be played: a count of 2 reads "ball 3/6". The minimum stops it
        // going past the last ball. The "/6" is fixed text and has to agree with BallsPerInnings.
        ballsText.text = Match is null ? "" : innings + "  ·  ball " + Math.Min(player1_ball_count + 1, CricketMatch.BallsPerInnings) + "/6";
    }

    /// <summary>
    /// The scale is set to 0.6 at once and then grows to full size in 0.35 seconds, so a repeated
    /// pop starts small again.
    /// </summary>
    private void Pop(Node node)
    {
        node.Scale = 0.6f;
        Host.Tweens.ScaleTo(node, 1f, 0.35f, Ease.OutBack);
    }

    // The league leaderboard -----------------------------------------------------------------

    public void OpenLeaderBoard()
    {
        LeaderBoardPanel.SetActive(true);
        LeaderBoardPanel.SetAsLastSibling();
        StartCoroutine(LeagueprizeRank(Gm.league_id ?? ""));
    }

    public void CloseLeaderBoard() => LeaderBoardPanel.SetActive(false);

    private IEnumerator LeagueprizeRank(string leagueid)
    {
        // Emptied before the request, so a failed one leaves an empty list and not the old
        // ranking.
        ranklistitemHolder.Clear();
        var request = Settlement.Post(CricketSettlement.LeagueprizeRank(leagueid, PlayerPrefs.GetString("PID")));
        yield return request;
        if (!request.Succeeded) yield break;
        var reply = JsonReply.Parse(request.text);
        var bots = new List<string>();
        string me = PlayerPrefs.GetString("PID");
        int a = 0;
        foreach (var entry in reply.Node("leagueleaderboard").Items())
        {
            // The rank is the entry's place in the reply, counted from 1; nothing is sorted here.
            a++;
            if (entry["is_bot"] == "1") bots.Add(entry["player_name"]);
            HandCricketScreen.RankRow(ranklistitemHolder, a, entry["player_name"], entry["points"], entry["player_id"] == me, out var picture);
            string url = entry["pic_url"];
            // Each picture loads in its own coroutine, so the rows appear without waiting for
            // downloads.
            if (url.Length > 0) StartCoroutine(LoadPicture(url, picture));
        }
        ranklistitemHolder.Layout();
        // CricketStart.PlayComputer draws its opponent's name from this list in a league match. If
        // the reply held no bots the list is empty, and it turns to the other names.
        Gm.leaguebotsName = [.. bots];
    }

    private IEnumerator LoadPicture(string url, Image into)
    {
        var request = Api.ClientFor(Host).DownloadPicture(url);
        yield return request;
        // The row may be gone by the time the download ends, for example when the ranking was
        // opened again and the list cleared, so the node is checked first.
        if (request.Succeeded && !into.Node.IsDestroyed) into.Sprite = request.picture;
    }

    // Playing again and going home ----------------------------------------------------------

    private CricketPlayAgain PlayAgain => new(Gm, PlayerPrefs);

    public void ShowConfirmDialog()
    {
        var gm = Gm;
        // The shared record gets this screen's nodes before the dialog opens, so they are in place
        // when the player confirms.
        gm.matchPlayerObject = matchPlayer;
        gm.backButtonMatchPlayers = backButtonMatchPlayers;
        gm.MatchPlayersCanvas = MatchPlayersCanvas;
        Confirm_entry_text.text = "₹" + PlayAgain.EntryFee.ToString(CultureInfo.InvariantCulture);
        ConfirmDialog.Show();
    }

    public void StartGame()
    {
        ConfirmDialog.Hide();
        // The finished match's room is released before the balance is looked at, so a refused
        // rematch has left it as well.
        LeaveRoom();
        if (!PlayAgain.PrepareRematch())
        {
            // The shared dialog is preferred, and this screen's own message box is the fallback.
            // Neither the waiting display nor the search has started at this point.
            if (Gm.dialog?.Get<Window>() is { } window) window.Show();
            else NotEnoughDialog.Show("Not enough balance. Please add money to play.");
            return;
        }
        // The waiting display comes first because FindOpponent may go straight on to load the
        // match scene when there is no room service.
        startTimer();
        CricketStart.FindOpponent(Host);
    }

    public void startTimer()
    {
        // Stops a countdown that is still running; otherwise two repeats would each take their
        // ticks from the same counter.
        CancelInvoke(nameof(CountDown));
        matchPlayer.SetActive(true);
        matchPlayer.SetAsLastSibling();
        // A private match shows no seconds, though the countdown still runs and still brings up
        // the notice at its end.
        botTimer.Node.SetActive(Gm.type != MyGameType.Private);
        botNotice.SetActive(false);
        _countdown.Restart();
        botTimer.text = _countdown.Text;
        InvokeRepeating(nameof(CountDown), 1f, 1f);
    }

    public void startTimerForOTP() => startTimer();

    /// <summary>
    /// Runs once a second. When the time is up it shows the notice and ends its own repeat; it does
    /// not start a match itself.
    /// </summary>
    private void CountDown()
    {
        bool over = _countdown.Tick();
        botTimer.text = _countdown.Text;
        if (!over) return;
        botNotice.SetActive(true);
        CancelInvoke(nameof(CountDown));
    }

    /// <summary>
    /// The link is let go before the scene changes, so that no late message reaches a screen on its
    /// way out.
    /// </summary>
    public void GoHome()
    {
        LeaveRoom();
        PlayAgain.PrepareHome();
        Host.Scenes.LoadScene("Home");
    }

    // The room belongs to the room flow; a link that holds one releases it when disposed.
    private void LeaveRoom()
    {
        // The handlers have to come off while _link is still the old link; after the swap below
        // they could no longer be removed from it.
        Unsubscribe();
        if (_link is IDisposable room) room.Dispose();
        _link = new BotCricketLink();
    }
}
