using System.Collections;
using System.Globalization;
using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>What one screen seat's controls are; the builder makes four and the match fills them.</summary>
public sealed class ScreenSeat
{
    public required LudoPawnController[] Pawns;
    public required GameDiceController Dice;
    public required PlayerAvatarController Avatar;
    public required UpdatePlayerTimer Timer;
    public required Node Panel;
    public required Node HomeLock;
}

/// <summary>
/// The match: seats built from the shared record, turns handed from seat to seat, timers and
/// missed turns, the Timer clock and Skill limit, the end, the finish window and the reports.
/// </summary>
public sealed class GameGUIController : Behaviour
{
    public ILudoNetwork network = new OfflineLudoNetwork();
    public LudoGameController ludo = null!;
    public BotIntel botIntel = null!;
    public GameFinishWindowController finishWindow = null!;
    public ScreenSeat[] screenSeats = [];
    public Node boardNode = null!, pawnLayer = null!;
    public Text TimerText = null!;
    public Node TimerPanel = null!;
    public Text prizeText = null!;
    /// <summary>Above the prize: "Prize", or "Practice" for a match with none.</summary>
    public Text? prizeLabel;
    /// <summary>"Leave the match?" before a paid match is forfeited.</summary>
    public Window? leaveConfirm;
    public MatchDropdown? dropdown;
    public TipPanel? tipPanel;
    public SkipWindow? skipWindow;
    public Account.NativeShare? share;
    /// <summary>The room service's round trip, "{0} ms"; empty offline.</summary>
    public Text? PingText;

    public List<PlayerObject> playerObjects = new();
    public List<string> PlayersIDs = new(), names = new();
    public List<Picture?> avatars = new();
    public int myIndex, otherindex;
    public string myId = "";
    public int requiredToStart;
    public bool AllPlayersReady;
    public bool SecondPlayerOnDiagonal = true;
    public int firstPlacePrize, secondPlacePrize;
    public readonly List<PlayerObject> playersFinished = new();
    public bool FinishedGamee, iFinished, FinishWindowActive;
    public int first, second, thrirdMaxValue, fourthMaxValue;
    public bool ResultLogged { get; private set; }
    /// <summary>The scene has started: it knows whether the service or this device decides the match.</summary>
    public bool Opened { get; private set; }

    private readonly LudoPawnController?[] _byId = new LudoPawnController?[16];
    private readonly int[] _screenOf = new int[4];
    private readonly List<int> _picturesToFetch = new();
    private bool _proceeded, _movedThisTurn;
    private bool _soundOn;

    private LudoSettler? _settlement;
    /// <summary>The backend calls this match still makes; they run on this screen and end with it.</summary>
    public LudoSettler Settlement => _settlement ??= new LudoSettler(LudoBackend.ClientFor(Host), PlayerPrefs, GameManager.For(Host), r => StartCoroutine(r));

    public LudoMatch? Match { get; private set; }
    public LudoBoardView? View { get; private set; }
    /// <summary>The service's start of an online match: the seats every device builds alike.</summary>
    public MatchInfo? Started { get; private set; }
    /// <summary>The service's end of an online match.</summary>
    public MatchResult? Result { get; private set; }
    /// <summary>Every die of the match in the order it was shown, for the dice check at the end.</summary>
    public readonly List<int> SeenRolls = new();
    /// <summary>What the dice check said: "Dice verified", "Roll N does not match" or "House dice"; "" offline.</summary>
    public string DiceCheck { get; private set; } = "";
    /// <summary>The room service decides this match; this device only asks and shows.</summary>
    public bool Authority { get; private set; }
    public int currentPlayerIndex => Match?.CurrentSeat ?? 0;
    public int ActivePlayersInRoom => Match?.Rules.ActivePlayersInRoom ?? 0;
    public int myturncount => Match?.Rules.myturncount ?? 0;
    public int Timer2 => Match?.Rules.Timer2 ?? LudoMatchRules.TimerSeconds;
    /// <summary>This device plays the computer seats: offline only; online the service plays them.</summary>
    public bool DrivesComputerSeats => !Authority;
    public string LastResult { get; private set; } = "";
    /// <summary>No roll or move starts any more: the clock ran out, or the match is over.</summary>
    public bool PlayStopped => _clockOut || FinishWindowActive || Match == null || Match.Rules.IsOver;
    private bool _clockOut, _leaveConfirmed;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _openedAt = -1;

    public int GetCurrentPlayerIndex() => currentPlayerIndex;
    public bool IsBotSeat(int seat) => Match != null && seat >= 0 && seat < Match.Options.Seats && Match.IsBotSeat[seat];
    public LudoPawnController? PawnById(int id) => (uint)id < 16 ? _byId[id] : null;
    public GameDiceController? DiceOf(int seat) => Match != null && seat >= 0 && seat < Match.Options.Seats ? screenSeats[_screenOf[seat]].Dice : null;
    public PlayerAvatarController? PanelOf(int seat) => Match != null && seat >= 0 && seat < Match.Options.Seats ? screenSeats[_screenOf[seat]].Avatar : null;

    protected override void Start()
    {
        var gm = GameManager.For(Host);
        Opened = true;
        _openedAt = Time.time;
        _soundOn = !PlayerPrefs.HasKey("SoundEnabled") || PlayerPrefs.GetInt("SoundEnabled") == 1;
        LudoSounds.Load(Host);
        gm.totalTurnCount = LudoMatchRules.SkillTurnLimit;
        requiredToStart = gm.type == MyGameType.Private ? 2 : gm.requiredPlayers;
        network.SendReady();
        TimerText.text = LudoMatchRules.ClockText(LudoMatchRules.TimerSeconds);
        gm.Historycalled = false;
        bool local = gm.FailedtoCreateRoom || gm.isLocalPLay || gm.isLocalMultiplayer && gm.isPlayingWithComputer;
        Authority = !local && network.IsAuthoritative;
        // Online the seats come with the service's start (OnStarted); the turns with its begin.
        if (!Authority)
        {
            requiredToStart = 0;
            Proceed();
        }
    }

    /// <summary>The service's start: every device builds the same seats from it, in its seat order.</summary>
    public void OnStarted(MatchInfo info)
    {
        if (!Authority || _proceeded || info.Seats.Length is < 1 or > 4) return;
        Started = info;
        Proceed();
    }

    /// <summary>The service's whole match after a rejoin (205): the board as it stands, then play goes on.</summary>
    public void OnState(MatchState state)
    {
        if (!Authority) return;
        if (Match == null) OnStarted(state.Info);
        if (Match == null) return;
        AllPlayersReady = true;
        if (!Online.LudoBoardSync.Apply(this, state)) Log.Warning("Ignored a match state that does not fit this match");
        if (state.Result is { } r) OnResult(r);
        // Back from away: how many turns ran out meanwhile.
        else ShowMissWindow();
    }

    /// <summary>The service's begin: every seed is in and turns start.</summary>
    public void OnBegin()
    {
        if (!Authority || Match == null || AllPlayersReady) return;
        AllPlayersReady = true;
        SetTurn();
    }

    private List<PlayerObject> LocalSeats(GameManager gm)
    {
        myId = Api.PlayerIdOf(Host) is { Length: > 0 } pid ? pid : "LOCAL";
        names.Add(string.IsNullOrEmpty(gm.nameMy) ? "You" : gm.nameMy);
        avatars.Add(gm.avatarMy);
        PlayersIDs.Add(myId);
        for (int i = 0; i < 3; i++)
        {
            if (gm.opponentsIDs[i] is not { } id) continue;
            PlayersIDs.Add(id);
            names.Add(gm.opponentsNames[i] ?? "");
            avatars.Add(gm.opponentsAvatars[i]);
        }
        // Every device sorts the same ids the same way whatever its language settings.
        return PlayersIDs.Select((id, i) => new PlayerObject(names[i], id, avatars[i])).OrderBy(p => p.id, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The service's seats as they are. A computer seat has the stock picture the service names; a
    /// person has the picture every device shows for that id (<see cref="Rooms.PlayerPictures"/>): the
    /// one already held, else its stock picture until the lookup brings the right one.
    /// </summary>
    private List<PlayerObject> ServiceSeats(GameManager gm, MatchInfo info)
    {
        myId = Api.PlayerIdOf(Host) is { Length: > 0 } pid ? pid : "LOCAL";
        var pictures = LudoArt.StockAvatars;
        var seats = new List<PlayerObject>();
        _picturesToFetch.Clear();
        foreach (var s in info.Seats)
        {
            bool me = !s.IsBot && s.PlayerId == myId;
            int slot = gm.opponentsIDs.IndexOf(s.PlayerId);
            Picture? picture = s.IsBot ? pictures[Math.Clamp(s.Picture, 0, pictures.Length - 1)]
                : me ? gm.avatarMy : slot >= 0 ? gm.opponentsAvatars[slot] : null;
            if (picture == null)
            {
                _picturesToFetch.Add(seats.Count);
                picture = Rooms.PlayerPictures.Fallback(s.PlayerId);
            }
            string name = me && string.IsNullOrEmpty(s.Name) ? "You" : s.Name;
            seats.Add(new PlayerObject(name, s.PlayerId, picture) { isBot = s.IsBot });
            PlayersIDs.Add(s.PlayerId);
            names.Add(name);
            avatars.Add(picture);
        }
        if (!seats.Exists(p => p.id == myId)) Log.Warning($"The service's seats do not include {myId}");
        return seats;
    }

    private static LudoVariant VariantOf(string v) => v switch
    {
        "timer" => LudoVariant.Timer,
        "skill" => LudoVariant.Skill,
        _ => LudoVariant.Classic,
    };

    public void Proceed()
    {
        if (_proceeded) return;
        _proceeded = true;
        var gm = GameManager.For(Host);
        var info = Started;
        var seats = info != null ? ServiceSeats(gm, info) : LocalSeats(gm);
        playerObjects = seats;
        myIndex = Math.Max(0, seats.FindIndex(p => p.id == myId));
        otherindex = Math.Max(0, seats.FindIndex(p => p.id != myId));
        gm.myPlayerIndex = myIndex;

        // Play on this device alone: no missed turns, pawns in base, no Timer clock.
        bool local = info == null && (gm.offlineMode || gm.isLocalMultiplayer || gm.isLocalPLay || !network.IsOnline);
        var options = info != null
            ? new LudoMatchOptions
            {
                Seats = seats.Count,
                Variant = VariantOf(info.Variant),
                Mode = Enum.TryParse<LudoRuleSet>(info.Mode, out var mode) ? mode : LudoRuleSet.Classic,
                SnakesAndLadders = info.Variant == "snakes",
                Dice = string.Equals(info.Dice, "Fair", StringComparison.OrdinalIgnoreCase) ? DiceMode.Fair : DiceMode.House,
                SecondPlayerOnDiagonal = SecondPlayerOnDiagonal,
                Private = gm.type == MyGameType.Private,
            }
            : new LudoMatchOptions
            {
                Seats = seats.Count,
                Variant = gm.classicMode ? LudoVariant.Classic : gm.isSkillMode ? LudoVariant.Skill : LudoVariant.Timer,
                Mode = (LudoRuleSet)(int)gm.mode,
                SnakesAndLadders = gm.isSankenLadder,
                Dice = LudoLaunch.DiceModeFor(Host),
                SecondPlayerOnDiagonal = SecondPlayerOnDiagonal,
                Private = gm.type == MyGameType.Private,
                Local = local,
            };
        bool offline = gm.offlineMode && gm.isPlayingWithComputer || !network.IsOnline;
        int firstSeat = info?.FirstSeat ?? gm.firstPlayerInGame;
        var match = new LudoMatch(options, seats.Select(p => p.isBot).ToArray(), myIndex, Random,
            Math.Clamp(firstSeat, 0, seats.Count - 1), botsFollowPlans: !offline);
        Match = match;
        View = new LudoBoardView(options.Board, boardNode.Size.X, match.State.Quarter(myIndex));
        LudoBoardArt.Draw(boardNode, View, match.State, Enumerable.Range(0, seats.Count).Select(match.State.Quarter).ToArray());
        gm.needToKillOpponentToEnterHome = options.MasterOrQuick;

        for (int k = 0; k < 4; k++) screenSeats[k].Panel.SetActive(false);
        foreach (var p in screenSeats.SelectMany(s => s.Pawns)) p.Node.SetActive(false);
        foreach (var s in screenSeats) s.Dice.Node.SetActive(false);
        for (int s = 0; s < seats.Count; s++)
        {
            int screen = match.ScreenSeat(s);
            _screenOf[s] = screen;
            var ss = screenSeats[screen];
            var po = seats[s];
            int quarter = match.State.Quarter(s);
            po.dice = ss.Dice.Node;
            po.AvatarObject = ss.Panel;
            po.timer = ss.Timer.Node;
            po.homeLockObjects = ss.HomeLock;
            ss.Panel.SetActive(true);
            ss.Dice.Node.SetActive(true);
            ss.Dice.player = s;
            ss.Dice.EnableDiceShadow();
            ss.Timer.seat = s;
            ss.Timer.Node.SetActive(false);
            ss.Avatar.seat = s;
            ss.Avatar.isBot = po.isBot;
            ss.Avatar.Name.text = po.name;
            ss.Avatar.Avatar.Sprite = po.avatar;
            ss.Avatar.SetScore(0);
            ss.Avatar.Skips.SetActive(!po.isBot);
            LudoBoardArt.TintPanel(ss.Panel, LudoArt.Seat(quarter));
            ss.HomeLock.SetActive(options.MasterOrQuick);
            for (int i = 0; i < 4; i++)
            {
                var pawn = ss.Pawns[i];
                pawn.setPlayerIndex(s, quarter);
                pawn.isBot = po.isBot && (!options.SnakesAndLadders || i == 0);
                pawn.canMakeJoint = options.CanMakeJoint;
                pawn.Node.SetActive(i < options.PawnsInPlay);
                LudoBoardArt.TintPawn(pawn, LudoArt.Seat(quarter), View.CellSize);
                pawn.po = po;
                _byId[s * 4 + i] = pawn;
                po.pawns[i] = pawn.Node;
            }
        }
        for (int k = 0; k < 16; k++)
            botIntel.Pawns[k] = match.Planner.Entry(k) is int id and >= 0 ? _byId[id] : null;
        foreach (int seat in _picturesToFetch)
        {
            string id = seats[seat].id;
            StartCoroutine(Rooms.PlayerPictures.Fetch(Host, id, picture => SetSeatPicture(seat, id, picture)));
        }
        gm.playerObjects = playerObjects;
        gm.currentPlayer = playerObjects[match.CurrentSeat];
        firstPlacePrize = seats.Count == 1 ? gm.payoutCoins : gm.firstplaceprize;
        secondPlacePrize = gm.secondplaceprize;
        ShowPrize(gm);
        RefreshBoard(snap: true);
        TimerPanel.SetActive(options.Variant == LudoVariant.Skill || options.ClockRuns);
        if (options.Variant == LudoVariant.Skill) TimerText.text = match.Rules.TurnCounterText;
        // Online the clock is the service's (202); offline it does not run.
        if (options.ClockRuns && !Authority) InvokeRepeating(nameof(Clock), 1f, 1f);
        if (Authority) return;
        if (seats.Count == 1) { StopAndFinishGame(true); return; }
        StartCoroutine(WaitForReady());
    }

    /// <summary>The paid match's prize in the top bar; a practice match has none, and the bar says it is practice.</summary>
    private void ShowPrize(GameManager gm)
    {
        bool paid = Authority && Started is { Paid: true };
        prizeText.Node.SetActive(paid);
        prizeText.text = paid ? (gm.isLeague ? gm.Leagueprizepool : gm.isTournament ? gm.TournamentPrizepool : firstPlacePrize.ToString(CultureInfo.InvariantCulture)) + " INR" : "";
        if (prizeLabel == null) return;
        prizeLabel.text = paid ? "Prize" : "Practice";
        // Alone in the bar the word takes the amount's place and size.
        prizeLabel.FontSize = paid ? 15 : 22;
        prizeLabel.Bold = !paid;
        prizeLabel.Color = paid ? Theme.TextDim : Theme.Accent;
        prizeLabel.Node.Size = new Vector2(prizeLabel.Node.Size.X, paid ? 22 : 52);
    }

    private IEnumerator WaitForReady()
    {
        // One frame first, so every control of the scene has started before the first turn.
        yield return null;
        while (GameManager.For(Host).readyPlayersCount < requiredToStart) yield return new WaitForSeconds(0.1f);
        AllPlayersReady = true;
        SetTurn();
    }

    public void SetTurn()
    {
        if (Match is not { } m || PlayStopped) return;
        ludo.CancelTurnCalls();
        _movedThisTurn = false;
        if (m.Options.Variant == LudoVariant.Skill) TimerText.text = m.Rules.TurnCounterText;
        if (!m.BeginTurn())
        {
            // The Skill limit: offline this device ends the match; online the service does.
            if (!Authority) { GameOver(); return; }
            m.Turn.BeginTurn();
            m.Timers[m.CurrentSeat].ResetTimer();
        }
        foreach (var s in screenSeats) s.Dice.EnableDiceShadow();
        DiceOf(m.CurrentSeat)?.DisableDiceShadow();
        var gm = GameManager.For(Host);
        gm.currentPlayer = playerObjects[m.CurrentSeat];
        gm.CountedSkip = false;
        StartTimer();
        if (m.IsMyTurn)
        {
            gm.isMyTurn = true;
            ludo.setMyTurn();
        }
        else
        {
            gm.isMyTurn = false;
            PlaySound(LudoSounds.OpponentTurn);
            if (IsBotSeat(m.CurrentSeat))
            {
                botIntel.Publish();
                if (DrivesComputerSeats) ludo.BotTurn(true);
            }
        }
    }

    public void NoteMoved() => _movedThisTurn = true;

    /// <summary>A seat's picture has come: its panel and every later view of the seat show it; the local player's is kept for the next screens.</summary>
    private void SetSeatPicture(int seat, string id, Picture picture)
    {
        if (seat >= playerObjects.Count || playerObjects[seat].id != id) return;
        playerObjects[seat].avatar = picture;
        avatars[seat] = picture;
        if (PanelOf(seat) is { } panel) panel.Avatar.Sprite = picture;
        if (seat == myIndex && id == myId) GameManager.For(Host).avatarMy = picture;
    }

    public void SendFinishTurn()
    {
        // Online every turn ends on the service's word (172).
        if (Authority || Match is not { } m || FinishWindowActive || m.Rules.ActivePlayersInRoom < 2 || m.Rules.IsOver) return;
        bool mine = m.IsMyTurn;
        if (m.Rules.TurnEnded(_movedThisTurn))
        {
            Log.Info("No seat has moved for " + LudoMatchRules.StallRounds + " rounds; deciding by points");
            GameOver();
            return;
        }
        m.Rules.SendFinishTurn();
        if (mine) ludo.setOpponentTurn();
        SetTurn();
    }

    /// <summary>The service's turn end (172, the seat whose turn ended) or finisher (178): obeyed only for the current, active seat.</summary>
    public void OnEvent(byte code, object? content, int sender)
    {
        Log.Info("received event:========> " + code);
        if (Match is not { } m || !Authority) return;
        if (code == RoomEvents.NextPlayerTurn && content is int seat)
        {
            if (FinishWindowActive || !m.Rules.OnTurnMessage(seat)) return;
            if (seat == m.LocalSeat) ludo.setOpponentTurn();
            SetTurn();
        }
        else if (code == RoomEvents.FinishedGame && content is string id) SetFinishGame(id, id == myId);
    }

    /// <summary>The service acts for a seat that is not on turn here: this device had fallen behind; the service's turn counts.</summary>
    public void FollowTurn(int seat)
    {
        if (Match is not { } m || !Authority || seat == m.CurrentSeat || PlayStopped) return;
        Log.Warning($"The service plays seat {seat}; this device had seat {m.CurrentSeat} on turn");
        m.Rules.SyncFrom(seat, Enumerable.Range(0, m.Options.Seats).Select(m.Rules.SkipsCount).ToArray());
        ludo.Unhighlight();
        SetTurn();
    }

    /// <summary>
    /// The service refused an intent of this device. A refused pick would leave the roll with no
    /// pawn to tap: the movable pawns light up again. A refused roll needs nothing: the service
    /// refuses one only when it already has the roll or the turn is not this player's.
    /// </summary>
    public void OnIntentRefused()
    {
        if (Match is not { } m || !Authority || !AllPlayersReady || PlayStopped || !m.IsMyTurn || m.Turn.steps == 0) return;
        if (DiceOf(myIndex) is { Rolling: true } || Enumerable.Range(0, 16).Any(id => PawnById(id) is { Moving: true })) return;
        ludo.OfferMoves(myIndex);
    }

    /// <summary>The service's Timer clock (202).</summary>
    public void SynClock(int seconds)
    {
        if (Match is not { } m) return;
        m.Rules.SynClock(Math.Clamp(seconds, 0, LudoMatchRules.TimerSeconds));
        if (m.Options.Variant == LudoVariant.Timer) TimerText.text = m.Rules.TimerText;
    }

    /// <summary>The service counted a missed turn for a seat (203): its markers show it; the local player's die and pawns go quiet.</summary>
    public void OnMissed(int seat, int count)
    {
        if (Match is not { } m || seat < 0 || seat >= m.Options.Seats || FinishWindowActive) return;
        var skips = Enumerable.Range(0, m.Options.Seats).Select(m.Rules.SkipsCount).ToArray();
        skips[seat] = count;
        m.Rules.SyncFrom(m.CurrentSeat, skips);
        PanelOf(seat)!.CountSkips(Math.Clamp(count, 0, LudoMatchRules.MissedTurnsToLose));
        PlaySound(LudoSounds.OpponentTurn);
        if (seat == myIndex)
        {
            Log.Info($"You missed a turn ({count} of {LudoMatchRules.MissedTurnsToLose})");
            ludo.setOpponentTurn();
            if (count >= LudoMatchRules.MissedTurnsToLose) skipWindow?.Show(SkipWindow.MissedText(count), notice: false);
            else ShowMissWindow();
        }
    }

    /// <summary>A player left the room; the nickname is the display name and the id joined by "|".</summary>
    public void OnPlayerLeft(string nickname)
    {
        if (Match is not { } m) return;
        string id = nickname.Contains('|') ? nickname[(nickname.IndexOf('|') + 1)..] : nickname;
        int seat = playerObjects.FindIndex(p => p.id == id);
        if (seat < 0 || seat == myIndex) return;
        setPlayerDisconnected(seat);
        // Online the service decides what a departure means (204 when it ends the match).
        if (!Authority) GameOver();
    }

    public void setPlayerDisconnected(int seat)
    {
        if (FinishWindowActive || Match is not { } m) return;
        var panel = PanelOf(seat)!;
        if (!panel.finished) PlaySound(LudoSounds.Left);
        panel.PlayerLeftRoom();
        requiredToStart--;
        m.Rules.SetPlayerDisconnected(seat);
        DiceOf(seat)!.Node.SetActive(false);
        m.State.ResetSeatToStart(seat);
        RefreshBoard();
    }

    public void StartTimer()
    {
        if (Match is not { } m) return;
        foreach (var s in screenSeats) s.Timer.Node.SetActive(false);
        var t = screenSeats[_screenOf[m.CurrentSeat]].Timer;
        m.Timers[m.CurrentSeat].ResetTimer();
        t.Node.SetActive(true);
    }

    public void StopTimers()
    {
        foreach (var s in screenSeats) s.Timer.Node.SetActive(false);
    }

    public void PauseTimers() => Match?.Timers[Match.CurrentSeat].Pause();

    public void restartTimer()
    {
        if (Match is not { } m) return;
        m.Timers[m.CurrentSeat].Restart();
        GameManager.For(Host).CountedSkip = false;
    }

    /// <summary>A seat's turn time ran out: a missed turn, and the local player's turn passes.</summary>
    public void TimeUp(int seat)
    {
        // Online the service counts missed turns (203).
        if (Authority || Match is not { } m || seat != m.CurrentSeat || FinishWindowActive) return;
        if (!m.Timers[seat].TakeSkip()) return;
        var outcome = m.Rules.CountSkips(seat);
        if (outcome != SkipOutcome.NotCounted) PanelOf(seat)!.CountSkips(m.Rules.SkipsCount(seat));
        if (outcome == SkipOutcome.LocalPlayerLost) { LostGame(); return; }
        if (seat == myIndex && outcome == SkipOutcome.Counted) ShowMissWindow();
        if (outcome == SkipOutcome.EndByPoints) { GameOver(); return; }
        if (seat == myIndex || IsBotSeat(seat) && DrivesComputerSeats) SendFinishTurn();
    }

    /// <summary>The Timer variant's clock, once a second.</summary>
    public void Clock()
    {
        if (Match is not { } m || FinishWindowActive) { CancelInvoke(nameof(Clock)); return; }
        bool zero = m.Rules.ClockTick();
        TimerText.text = m.Rules.TimerText;
        if (zero)
        {
            _clockOut = true;
            CancelInvoke(nameof(Clock));
            StopTimers();
            ludo.CancelTurnCalls();
            Invoke(nameof(GameOver), LudoMatchRules.ClockEndDelay);
        }
    }

    protected override void Update()
    {
        if (PingText != null)
        {
            int ping = network.RoundTripMs;
            PingText.text = ping > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} ms", ping) : "";
        }
        if (Match is not { } m) return;
        var gm = GameManager.For(Host);
        gm.MyScore = PanelOf(myIndex)!.Score;
        int best = 0;
        for (int s = 0; s < m.Options.Seats; s++) if (s != myIndex) best = Math.Max(best, PanelOf(s)!.Score);
        gm.BotScore = best;
        gm.playerturn = m.IsMyTurn;
    }

    /// <summary>Puts every resting pawn on its square: fanned out, joints as one pawn, local pawns on top.</summary>
    public void RefreshBoard(bool snap = false)
    {
        if (Match is not { } m || View is not { } v) return;
        var st = m.State;
        Span<int> order = stackalloc int[16];
        for (int id = 0; id < 16; id++)
        {
            var pawn = _byId[id];
            if (pawn == null || !st.InPlay(id) || pawn.Moving) continue;
            int sq = st.SquareOf(id);
            var point = pawn.RestPoint;
            if (sq < 0 || st.IsHome(id) && !st.Board.IsSnakes) { pawn.Place(point, 1, false, false); continue; }
            if (st.InJoint(id))
            {
                pawn.Place(v.ToUnits(st.Board.ToScreen(st.Board.Cell(sq), v.LocalQuarter)), 1, st.LeadsJoint(id), !st.LeadsJoint(id));
                continue;
            }
            int n = LudoFanOut.DrawOrder(st, sq, myIndex, order);
            int k = order[..n].IndexOf(id);
            if (k < 0) k = 0;
            float dx = LudoFanOut.OffsetX(n, k) * v.CellSize * 0.9f / LudoFanOut.BandWidth; // the band spans most of the square
            pawn.Place(point + new Vector2(dx, 0), LudoFanOut.Scale(n), false, false);
        }
        // Drawing order: the local player's pawns last, so they sit on top.
        for (int id = 0; id < 16; id++) if (_byId[id] is { } p && LudoBoardState.SeatOf(id) != myIndex && !p.Moving) p.Node.SetAsLastSibling();
        for (int i = 0; i < 4; i++) if (_byId[myIndex * 4 + i] is { } p && !p.Moving) p.Node.SetAsLastSibling();
        // A seat's home entry opens with its first capture.
        for (int s = 0; s < m.Options.Seats; s++)
        {
            screenSeats[_screenOf[s]].HomeLock.SetActive(m.Options.MasterOrQuick && !st.CanEnterHome(s));
            playerObjects[s].canEnterHome = st.CanEnterHome(s);
            playerObjects[s].finishedPawns = st.FinishedPawns(s);
        }
        RefreshScores();
    }

    public void RefreshScores()
    {
        if (Match is not { } m) return;
        for (int s = 0; s < m.Options.Seats; s++) PanelOf(s)!.SetScore(m.State.Score(s));
    }

    /// <summary>Clips that need the sound switch; the own-turn sound and the warning play whatever it says, unless the listener is silent.</summary>
    public void PlaySound(string clip, bool always = false)
    {
        float volume = Host.Service(() => new Engage.AudioListener()).Effective;
        if ((always || _soundOn) && volume > 0.001f) Host.Sound.Play(clip, volume);
    }

    /// <summary>The sound switch as this match hears it.</summary>
    public bool Muted => !_soundOn;

    /// <summary>The menu's sound switch: the same switch the settings window flips. Muting stops the win and turn sounds.</summary>
    public void SetMute(bool isMuted)
    {
        Engage.SoundSettings.SetSounds(Host, !isMuted);
        _soundOn = !isMuted;
        if (isMuted)
            foreach (var clip in new[] { LudoSounds.Win, LudoSounds.MyTurn, LudoSounds.OpponentTurn }) Host.Sound.Stop(clip);
        dropdown?.ShowSound(isMuted);
    }

    public void ShowHideDropdown()
    {
        if (dropdown == null) return;
        dropdown.ShowSound(Muted);
        dropdown.Toggle();
    }

    public void TIPButton()
    {
        dropdown?.Hide();
        tipPanel?.Toggle(Match?.Options);
    }

    /// <summary>Saves the screen as it is once the menu has closed, and shares it with the invitation text.</summary>
    public void ShareScreenShot()
    {
        dropdown?.Hide();
        share?.ShareScreenshotWithText(StaticStrings.ShareScreenShotText + " " + Host.Config.baseURL + StaticStrings.AndroidPackageName);
    }

    /// <summary>The missed-turn notice for two seconds: the local player's missed turns so far.</summary>
    public void ShowMissWindow() => skipWindow?.Show(SkipWindow.MissedText(Match?.Rules.SkipsCount(myIndex) ?? 0), notice: true);

    /// <summary>Tapping a seat's avatar shows that player's name and picture.</summary>
    public void ButtonClick(string id)
    {
        int seat = playerObjects.FindIndex(p => p.id == id);
        if (seat < 0 || Scene is not { } scene || PanelOf(seat) is not { Active: true }) return;
        Account.PlayerProfilePopup.Show(scene, playerObjects[seat].name, playerObjects[seat].avatar);
    }

    public void FinishedGame()
    {
        if (Match is not { } m) return;
        SetFinishGame(playerObjects[m.CurrentSeat].id, m.CurrentSeat == myIndex);
    }

    public void SetFinishGame(string id, bool me)
    {
        skipWindow?.Hide();
        if (FinishedGamee || Match is not { } m) return;
        FinishedGamee = true;
        if (me && iFinished) return;
        int seat = Math.Max(0, playerObjects.FindIndex(p => p.id == id));
        m.Rules.SetFinishGame(seat);
        var po = playerObjects[seat];
        playersFinished.Add(po);
        var panel = PanelOf(seat)!;
        panel.Active = false;
        panel.finished = true;
        DiceOf(seat)!.Node.SetActive(false);
        if (me)
        {
            iFinished = true;
            PlaySound(LudoSounds.Win);
        }
        panel.ShowPlace(playersFinished.Count);
        StopTimers();
        ludo.CancelTurnCalls();
        ludo.Unhighlight();
        // Online the window waits for the service's result (204).
        if (Authority) return;
        // Only the first finisher is ever recorded, so the match ends here for every seat count.
        Invoke(nameof(ShowGameFinishWindow), 1.5f);
    }

    /// <summary>Decides the match by points (Timer clock, Skill limit, a third missed turn, a departure, a stalled board).</summary>
    public void GameOver()
    {
        if (Authority || FinishWindowActive || Match is not { } m) return;
        skipWindow?.Hide();
        if (FinishedGamee) { ShowGameFinishWindow(); return; }
        var o = m.DecideByPoints();
        (first, second, thrirdMaxValue, fourthMaxValue) = (o.first, o.second, o.thrirdMaxValue, o.fourthMaxValue);
        if (o.Title != null) finishWindow.GameFinishTitle.text = o.Title;
        SetFinishGame(playerObjects[o.WinnerSeat].id, o.LocalWins);
        ShowGameFinishWindow();
    }

    public void StopAndFinishGame(bool won)
    {
        if (Authority) return;
        StopTimers();
        SetFinishGame(myId, won);
        ShowGameFinishWindow();
    }

    public void CheckPlayersIfShouldFinishGame(bool won)
    {
        skipWindow?.Hide();
        if (FinishWindowActive || Match is not { } m) return;
        if (m.Rules.CheckPlayersIfShouldFinishGame()) StopAndFinishGame(won);
    }

    public void LostGame()
    {
        if (Authority || Match is not { } m) return;
        m.Rules.LostGame();
        StopTimers();
        ludo.CancelTurnCalls();
        skipWindow?.Show(SkipWindow.MissedText(LudoMatchRules.MissedTurnsToLose), notice: false);
        ShowGameFinishWindow();
    }

    public void LeaveGame(bool finishWindowClose)
    {
        var gm = GameManager.For(Host);
        if (Authority && !finishWindowClose && Result == null && !iFinished)
        {
            // Leaving forfeits the match; a paid one asks first.
            if (Started is { Paid: true } && !_leaveConfirmed && leaveConfirm is { } confirm) { confirm.Show(); return; }
            leaveConfirm?.Hide();
            network.SendIntent(new MatchIntent { Kind = IntentKind.Leave });
            finishWindowClose = true;
        }
        if (finishWindowClose || !iFinished || Authority)
        {
            PlayerPrefs.SetInt("GamesPlayed", PlayerPrefs.GetInt("GamesPlayed", 1) + 1);
            if (SendsHistory(gm)) Settlement.LeaveHistory(network.RoomName);
            gm.roomOwner = false;
            gm.resetAllData();
            Host.Scenes.LoadScene("Home");
            return;
        }
        ShowGameFinishWindow();
        if (SendsHistory(gm)) Settlement.LeaveHistory(network.RoomName);
    }

    /// <summary>
    /// This device reports the history only of an online match that carries no entry. A paid match's row is written
    /// by the backend when it settles the service's report, at what it paid; a match this device decided reports nothing.
    /// </summary>
    public bool SendsHistory(GameManager gm) => Authority && !gm.Historycalled && !gm.HoldsEntry && Started is not { Paid: true };

    /// <summary>The finish window's rematch: back home, then the same contest or practice match again.</summary>
    public void Rematch()
    {
        if (Match is not { } m || !FinishWindowActive) return;
        var again = LudoRematch.Of(GameManager.For(Host), PlayerPrefs, m.Options, practice: !Authority);
        var host = Host;
        LeaveGame(true);
        host.StartRoutine(again.Run(host));
    }

    /// <summary>The confirmation's "Leave": the match is forfeited.</summary>
    public void ConfirmLeave()
    {
        leaveConfirm?.Hide();
        _leaveConfirmed = true;
        LeaveGame(false);
    }

    /// <summary>The service's end (204): the same outcome on every device, the prize it says was paid, the dice check.</summary>
    public void OnResult(MatchResult result)
    {
        if (!Authority || Match is not { } m || Result != null) return;
        int seats = m.Options.Seats;
        if (!LudoMatchEnd.Fits(result, seats))
        {
            Log.Warning("Ignored a result that does not fit this match");
            return;
        }
        Result = result;
        m.Rules.LostGame();
        StopTimers();
        ludo.CancelTurnCalls();
        ludo.Unhighlight();
        for (int s = 0; s < seats; s++) PanelOf(s)!.SetScore(result.Points[s]);
        DiceCheck = LudoDiceCheck.Describe(Started, network.RoomName, result, SeenRolls);
        // Everything a player needs to check the dice by hand (the secret is public once revealed).
        Log.Info($"Dice check: room={network.RoomName} secret={result.Secret} seeds={string.Join(',', result.Seeds)} rolls={string.Join(',', SeenRolls)} -> {DiceCheck}");
        if (result.Winners.Contains(myIndex)) PlaySound(LudoSounds.Win);
        ShowGameFinishWindow();
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive || Match is not { } m) return;
        if (Authority && Result == null) return;
        FinishWindowActive = true;
        StopTimers();
        ludo.CancelTurnCalls();
        CancelInvoke(nameof(Clock));
        if (Authority)
        {
            finishWindow.ShowResult(Result!, LudoResultText.For(Result!, myIndex, Started?.Paid == true, DiceCheck));
            LogResult();
            if (LudoLaunch.Settings(Host).QuitAtEnd) Invoke(nameof(QuitAfterMatch), 2f);
            return;
        }
        RefreshScores();
        var others = playerObjects.Where((p, s) => m.Rules.IsActive(s) && !m.Rules.IsFinished(s)).ToList();
        finishWindow.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        LogResult();
        if (LudoLaunch.Settings(Host).QuitAtEnd) Invoke(nameof(QuitAfterMatch), 2f);
    }

    private void LogResult()
    {
        if (ResultLogged || Match is not { } m) return;
        ResultLogged = true;
        var points = Result?.Points ?? m.Points();
        double game = Time.time - _openedAt, wall = _wall.Elapsed.TotalSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Match over after {game:0} game seconds in {wall:0.00} s ({game / Math.Max(wall, 1e-6):0}x)"));
        LastResult = LudoMatchEnd.ResultLine(playerObjects.Select(p => p.id).ToList(), points, Result, playersFinished.FirstOrDefault()?.id, myIndex);
        Log.Info(LastResult);
    }

    public void QuitAfterMatch() => Host.Quit(0);
}
