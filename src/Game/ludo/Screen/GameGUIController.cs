using System.Collections;
using System.Globalization;
using System.Numerics;
using LudoTarang.Engine;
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
    public bool FinishedGamee, iFinished, FinishWindowActive, WonApicalled;
    public string Wintype = "twoplayerwin";
    public int first, second, thrirdMaxValue, fourthMaxValue;
    public bool ResultLogged { get; private set; }

    private readonly LudoPawnController?[] _byId = new LudoPawnController?[16];
    private readonly int[] _screenOf = new int[4];
    private bool _proceeded, _movedThisTurn;
    private bool _soundOn;

    public LudoMatch? Match { get; private set; }
    public LudoBoardView? View { get; private set; }
    public int currentPlayerIndex => Match?.CurrentSeat ?? 0;
    public int ActivePlayersInRoom => Match?.Rules.ActivePlayersInRoom ?? 0;
    public int myturncount => Match?.Rules.myturncount ?? 0;
    public int Timer2 => Match?.Rules.Timer2 ?? LudoMatchRules.TimerSeconds;
    /// <summary>This device plays the computer seats (offline, or the room's master).</summary>
    public bool DrivesComputerSeats => !network.IsOnline || network.IsMasterClient;
    public string LastResult { get; private set; } = "";
    /// <summary>No roll or move starts any more: the clock ran out, or the match is over.</summary>
    public bool PlayStopped => _clockOut || FinishWindowActive || Match == null || Match.Rules.IsOver;
    private bool _clockOut;
    private readonly System.Diagnostics.Stopwatch _wall = System.Diagnostics.Stopwatch.StartNew();
    private double _openedAt = -1;

    public int GetCurrentPlayerIndex() => currentPlayerIndex;
    public bool IsBotSeat(int seat) => Match != null && seat >= 0 && seat < Match.Options.Seats && Match.IsBotSeat[seat];
    public LudoPawnController? PawnById(int id) => (uint)id < 16 ? _byId[id] : null;
    public GameDiceController? DiceOf(int seat) => Match != null && seat >= 0 && seat < Match.Options.Seats ? screenSeats[_screenOf[seat]].Dice : null;
    public PlayerAvatarController? PanelOf(int seat) => Match != null && seat >= 0 && seat < Match.Options.Seats ? screenSeats[_screenOf[seat]].Avatar : null;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        _openedAt = Time.time;
        _soundOn = !PlayerPrefs.HasKey("SoundEnabled") || PlayerPrefs.GetInt("SoundEnabled") == 1;
        LudoSounds.Load(Host);
        gm.totalTurnCount = LudoMatchRules.SkillTurnLimit;
        requiredToStart = gm.type == MyGameType.Private ? 2 : gm.requiredPlayers;
        network.SendReady();
        TimerText.text = LudoMatchRules.ClockText(LudoMatchRules.TimerSeconds);
        gm.Historycalled = false;
        if (gm.FailedtoCreateRoom || gm.isLocalPLay || gm.isLocalMultiplayer && gm.isPlayingWithComputer)
        {
            requiredToStart = 0;
            Proceed();
        }
        else if (network.IsMasterClient)
        {
            network.SendSyncNames(gm.opponentsNames[0] ?? "", gm.opponentsNames[1] ?? "", gm.opponentsNames[2] ?? "",
                gm.opponentsAvatarsIndex[0], gm.opponentsAvatarsIndex[1], gm.opponentsAvatarsIndex[2]);
            Proceed();
        }
    }

    /// <summary>The master's names and stock pictures for the computer opponents, then the seats.</summary>
    public void SyncNames(string name1, string name2, string name3, int b1, int b2, int b3)
    {
        var gm = GameManager.Instance;
        string[] n = [name1, name2, name3];
        int[] b = [b1, b2, b3];
        var pictures = LudoArt.StockAvatars;
        for (int i = 0; i < 3; i++)
        {
            if (gm.opponentsIDs[i]?.Contains("BOT", StringComparison.Ordinal) != true) continue;
            gm.opponentsNames[i] = n[i];
            gm.opponentsAvatars[i] = pictures[Math.Clamp(b[i], 0, pictures.Length - 1)];
        }
        Proceed();
    }

    public void Proceed()
    {
        if (_proceeded) return;
        _proceeded = true;
        var gm = GameManager.Instance;
        myId = Api.PlayerId is { Length: > 0 } pid ? pid : "LOCAL";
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
        var seats = PlayersIDs.Select((id, i) => new PlayerObject(names[i], id, avatars[i])).ToList();
        for (int pass = 0; pass < seats.Count; pass++)
            for (int i = 0; i + 1 < seats.Count; i++)
                if (string.Compare(seats[i].id, seats[i + 1].id, StringComparison.CurrentCulture) > 0)
                    (seats[i], seats[i + 1]) = (seats[i + 1], seats[i]);
        playerObjects = seats;
        myIndex = Math.Max(0, seats.FindIndex(p => p.id == myId));
        otherindex = Math.Max(0, seats.FindIndex(p => p.id != myId));
        gm.myPlayerIndex = myIndex;
        if (!gm.isTournament) JoinFees();

        // Play on this device alone: no missed turns, pawns in base, no Timer clock.
        bool local = gm.offlineMode || gm.isLocalMultiplayer || gm.isLocalPLay || !network.IsOnline;
        var options = new LudoMatchOptions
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
        var match = new LudoMatch(options, seats.Select(p => p.isBot).ToArray(), myIndex, Random,
            Math.Clamp(gm.firstPlayerInGame, 0, seats.Count - 1), botsFollowPlans: !offline);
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
        gm.playerObjects = playerObjects;
        gm.currentPlayer = playerObjects[match.CurrentSeat];
        firstPlacePrize = seats.Count == 1 ? gm.payoutCoins : gm.firstplaceprize;
        secondPlacePrize = gm.secondplaceprize;
        prizeText.text = (gm.isLeague ? gm.Leagueprizepool : gm.isTournament ? gm.TournamentPrizepool : firstPlacePrize.ToString(CultureInfo.InvariantCulture)) + " INR";
        RefreshBoard(snap: true);
        TimerPanel.SetActive(options.Variant == LudoVariant.Skill || options.ClockRuns);
        if (options.Variant == LudoVariant.Skill) TimerText.text = match.Rules.TurnCounterText;
        if (options.ClockRuns) InvokeRepeating(nameof(Clock), 1f, 1f);
        if (network.IsOnline) GameManager.Instance.readyPlayersCount += seats.Count(p => p.isBot);
        if (seats.Count == 1) { StopAndFinishGame(true); return; }
        StartCoroutine(WaitForReady());
    }

    private IEnumerator WaitForReady()
    {
        // One frame first, so every control of the scene has started before the first turn.
        yield return null;
        while (GameManager.Instance.readyPlayersCount < requiredToStart) yield return new WaitForSeconds(0.1f);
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
            GameOver();
            return;
        }
        foreach (var s in screenSeats) s.Dice.EnableDiceShadow();
        DiceOf(m.CurrentSeat)?.DisableDiceShadow();
        var gm = GameManager.Instance;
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

    public void SendFinishTurn()
    {
        if (Match is not { } m || FinishWindowActive || m.Rules.ActivePlayersInRoom < 2 || m.Rules.IsOver) return;
        bool mine = m.IsMyTurn;
        // Online, a computer seat's turn passes only on the device that drives it.
        if (!mine && IsBotSeat(m.CurrentSeat) && !DrivesComputerSeats) return;
        if (m.Rules.TurnEnded(_movedThisTurn))
        {
            Log.Info("No seat has moved for " + LudoMatchRules.StallRounds + " rounds; deciding by points");
            GameOver();
            return;
        }
        if (mine) network.SendFinishTurn(myIndex);
        // A computer seat's turn end is the master's to announce; the others follow it.
        else if (network.IsOnline && IsBotSeat(m.CurrentSeat) && DrivesComputerSeats) network.SendFinishTurn(m.CurrentSeat);
        m.Rules.SendFinishTurn();
        if (mine) ludo.setOpponentTurn();
        SetTurn();
    }

    /// <summary>A turn message from another device: obeyed only for the current, active seat.</summary>
    public void OnEvent(byte code, object? content, int sender)
    {
        Log.Info("received event:========> " + code);
        if (Match is not { } m) return;
        if (code == 172 && content is int seat)
        {
            if (FinishWindowActive || seat == m.LocalSeat || !m.Rules.OnTurnMessage(seat)) return;
            SetTurn();
        }
        else if (code == 178 && content is string id) SetFinishGame(id, false);
    }

    public void SynClock(int seconds) => Match?.Rules.SynClock(seconds);

    /// <summary>A player left the room; the nickname is the display name and the id joined by "|".</summary>
    public void OnPlayerLeft(string nickname)
    {
        if (Match is not { } m) return;
        string id = nickname.Contains('|') ? nickname[(nickname.IndexOf('|') + 1)..] : nickname;
        int seat = playerObjects.FindIndex(p => p.id == id);
        if (seat < 0 || seat == myIndex) return;
        setPlayerDisconnected(seat);
        GameOver();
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
        GameManager.Instance.CountedSkip = false;
    }

    /// <summary>A seat's turn time ran out: a missed turn, and the local player's turn passes.</summary>
    public void TimeUp(int seat)
    {
        if (Match is not { } m || seat != m.CurrentSeat || FinishWindowActive) return;
        if (!m.Timers[seat].TakeSkip()) return;
        var outcome = m.Rules.CountSkips(seat);
        if (outcome != SkipOutcome.NotCounted) PanelOf(seat)!.CountSkips(m.Rules.SkipsCount(seat));
        if (outcome == SkipOutcome.LocalPlayerLost) { LostGame(); return; }
        if (outcome == SkipOutcome.EndByPoints) { GameOver(); return; }
        if (seat == myIndex || IsBotSeat(seat) && DrivesComputerSeats) SendFinishTurn();
    }

    /// <summary>The Timer variant's clock, once a second.</summary>
    public void Clock()
    {
        if (Match is not { } m || FinishWindowActive) { CancelInvoke(nameof(Clock)); return; }
        bool zero = m.Rules.ClockTick();
        TimerText.text = m.Rules.TimerText;
        if (network.IsOnline && network.IsMasterClient && m.Rules.Timer2 % LudoMatchRules.ClockSyncEvery == 0) network.SendSynClock(m.Rules.Timer2);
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
        if (Match is not { } m) return;
        var gm = GameManager.Instance;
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

    public void PlaySound(string clip, bool always = false)
    {
        if (always || _soundOn) Host.Sound.Play(clip);
    }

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
            network.SendFinished(myId);
            PlaySound(LudoSounds.Win);
            var gm = GameManager.Instance;
            Wintype = gm.type switch { MyGameType.TwoPlayer => "twoplayerwin", MyGameType.FourPlayer => "fourplayerwin", _ => "Private" };
            if (!gm.isLeague && !gm.isTournament) WinAmount(firstPlacePrize);
        }
        panel.ShowPlace(playersFinished.Count);
        StopTimers();
        ludo.CancelTurnCalls();
        ludo.Unhighlight();
        // Only the first finisher is ever recorded, so the match ends here for every seat count.
        Invoke(nameof(ShowGameFinishWindow), 1.5f);
    }

    /// <summary>Decides the match by points (Timer clock, Skill limit, a third missed turn, a departure, a stalled board).</summary>
    public void GameOver()
    {
        if (FinishWindowActive || Match is not { } m) return;
        if (FinishedGamee) { ShowGameFinishWindow(); return; }
        var o = m.DecideByPoints();
        (first, second, thrirdMaxValue, fourthMaxValue) = (o.first, o.second, o.thrirdMaxValue, o.fourthMaxValue);
        if (o.Title != null) finishWindow.GameFinishTitle.text = o.Title;
        var gm = GameManager.Instance;
        if (!o.LocalWins && gm.type == MyGameType.Private) ENdChallange(o.second, o.first, "");
        SetFinishGame(playerObjects[o.WinnerSeat].id, o.LocalWins);
        ShowGameFinishWindow();
    }

    public void StopAndFinishGame(bool won)
    {
        StopTimers();
        SetFinishGame(myId, won);
        ShowGameFinishWindow();
    }

    public void CheckPlayersIfShouldFinishGame(bool won)
    {
        if (FinishWindowActive || Match is not { } m) return;
        if (m.Rules.CheckPlayersIfShouldFinishGame()) StopAndFinishGame(won);
    }

    public void LostGame()
    {
        if (Match is not { } m) return;
        m.Rules.LostGame();
        StopTimers();
        ludo.CancelTurnCalls();
        ShowGameFinishWindow();
    }

    public void LeaveGame(bool finishWindowClose)
    {
        var gm = GameManager.Instance;
        if (finishWindowClose || !iFinished)
        {
            PlayerPrefs.SetInt("GamesPlayed", PlayerPrefs.GetInt("GamesPlayed", 1) + 1);
            if (!gm.Historycalled) LeaveHistory();
            gm.roomOwner = false;
            gm.resetAllData();
            Host.Scenes.LoadScene("Home");
            return;
        }
        ShowGameFinishWindow();
        if (!gm.Historycalled) LeaveHistory();
    }

    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive || Match is not { } m) return;
        FinishWindowActive = true;
        StopTimers();
        ludo.CancelTurnCalls();
        CancelInvoke(nameof(Clock));
        RefreshScores();
        var others = playerObjects.Where((p, s) => m.Rules.IsActive(s) && !m.Rules.IsFinished(s)).ToList();
        finishWindow.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize);
        var gm = GameManager.Instance;
        if (gm.isLeague)
            for (int k = 0; k < finishWindow.RowCount; k++)
            {
                var (name, points) = finishWindow.Row(k);
                string id = name == PlayerPrefs.GetString("PlayerName") ? PlayerPrefs.GetString("PID") : name;
                Post(name == PlayerPrefs.GetString("PlayerName") ? LudoSettlement.LeaguePointPath : LudoSettlement.LeaguePointBotPath,
                    LudoSettlement.LeaguePoints(id, points, gm.league_id), null);
            }
        LogResult();
        if (LudoLaunch.Settings(Host).QuitAtEnd) Invoke(nameof(QuitAfterMatch), 2f);
    }

    private void LogResult()
    {
        if (ResultLogged || Match is not { } m) return;
        ResultLogged = true;
        var points = m.Points();
        string winner = playersFinished.Count > 0 ? playersFinished[0].id
            : playerObjects[Enumerable.Range(0, points.Length).Where(s => s != myIndex).OrderByDescending(s => points[s]).FirstOrDefault()].id;
        double game = Time.time - _openedAt, wall = _wall.Elapsed.TotalSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Match over after {game:0} game seconds in {wall:0.00} s ({game / Math.Max(wall, 1e-6):0}x)"));
        LastResult = $"RESULT winner={winner} points={string.Join(',', points)}";
        Log.Info(LastResult);
    }

    public void QuitAfterMatch() => Host.Quit(0);

    // Settlement: each call logs its failure and the match goes on.

    public void JoinFees()
        => Post(LudoSettlement.JoinPath, LudoSettlement.JoinFees(PlayerPrefs, GameManager.Instance, network.RoomName), reply =>
        {
            if (reply["notice"] != "Coin Updated") return;
            PlayerPrefs.SetInt("Coins", JsonReply.ToInt(reply["totalcoin"]));
            Log.Info("Entry Charged !");
        });

    public void WinAmount(int win)
    {
        WonApicalled = false;
        History(win.ToString(CultureInfo.InvariantCulture));
        Post(LudoSettlement.WinPath, LudoSettlement.WinAmount(PlayerPrefs, GameManager.Instance, win, Wintype), reply =>
        {
            if (reply["notice"] != "User Win Status Update") { Log.Info("Error"); return; }
            PlayerPrefs.SetInt("Coins", JsonReply.ToInt(reply["totalcoin"]));
            WonApicalled = true;
        }, onFail: () => Log.Info("Error"));
    }

    public void History(string winamt)
    {
        GameManager.Instance.Historycalled = true;
        Post(LudoSettlement.HistoryPath, LudoSettlement.History(PlayerPrefs, GameManager.Instance, "win", winamt), null);
    }

    public void LeaveHistory()
    {
        GameManager.Instance.Historycalled = true;
        PlayerPrefs.SetInt("WINAMT", 0);
        Post(LudoSettlement.HistoryPath, LudoSettlement.LeaveHistory(PlayerPrefs, GameManager.Instance, network.RoomName), null);
    }

    public void ENdChallange(int myscore, int opponent_score, string winnerid)
        => Post(LudoSettlement.EndChallengePath,
            LudoSettlement.EndChallenge(GameManager.Instance, network.IsMasterClient && network.IsOnline, myscore, opponent_score, winnerid), null);

    public void Post(string path, (string, string)[] fields, Action<JsonReply>? onReply, Action? onFail = null)
        => StartCoroutine(Call(path, fields, onReply, onFail));

    private IEnumerator Call(string path, (string, string)[] fields, Action<JsonReply>? onReply, Action? onFail)
    {
        var r = LudoBackend.Post(Host, path, fields);
        yield return r;
        if (!r.Succeeded) { onFail?.Invoke(); yield break; }
        try { onReply?.Invoke(JsonReply.Parse(r.text)); }
        catch (FormatException e) { Log.Warning($"Reply of {path} not used: {e.Message}"); }
    }
}
