using System.Collections;
using LudoTarang.Engine;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>
/// One turn of the board game after each roll: the six rules, the movable pawns, the lone pawn
/// that moves by itself, the computer's pick, and the turn that passes when nothing can move.
/// </summary>
public sealed class LudoGameController : Behaviour, IMiniGame
{
    /// <summary>The dice in screen-seat order; entry 0 is the local player's.</summary>
    public GameDiceController[] dice = new GameDiceController[4];
    public LudoPawnController[] Pawns1 = [], Pawns2 = [], Pawns3 = [], Pawns4 = [];
    public GameGUIController gUIController = null!;
    public int botCounter;
    public readonly List<LudoPawnController> botPawns = new();
    private Routine? _botMove;

    private LudoTurn? Turn => gUIController.Match?.Turn;
    public int steps => Turn?.steps ?? 0;
    public int SixStepsCount => Turn?.SixStepsCount ?? 0;
    public bool nextShotPossible
    {
        get => Turn?.nextShotPossible ?? false;
        set { if (Turn != null) Turn.nextShotPossible = value; }
    }

    protected override void Start() => GameManager.For(Host).miniGame = this;

    protected override void OnDestroy()
    {
        if (GameManager.For(Host).miniGame == this) GameManager.For(Host).miniGame = null;
    }

    private IEnumerable<LudoPawnController> AllPawns() => Pawns1.Concat(Pawns2).Concat(Pawns3).Concat(Pawns4);

    public void setMyTurn()
    {
        GameManager.For(Host).diceShot = false;
        dice[0].EnableShot();
    }

    public void setOpponentTurn()
    {
        GameManager.For(Host).diceShot = false;
        dice[0].DisableShot();
        Unhighlight();
    }

    public void CheckShot() => Log.Warning("CheckShot is not implemented for Ludo");

    public void BotTurn(bool first)
    {
        Invoke(nameof(RollDiceWithDelay), Random.Range(BotThinkTimes.RollMin, BotThinkTimes.RollMax));
        botCounter++;
    }

    /// <summary>The computer seat whose turn it is rolls its planned or fair value.</summary>
    public void RollDiceWithDelay()
    {
        if (gUIController.Match is not { } m || gUIController.PlayStopped || !gUIController.IsBotSeat(m.CurrentSeat) || !gUIController.DrivesComputerSeats) return;
        int value = m.Roll();
        gUIController.DiceOf(m.CurrentSeat)?.RollDiceBot(value);
    }

    /// <summary>Cancels everything a turn left scheduled, so a passed turn never acts again.</summary>
    public void CancelTurnCalls()
    {
        CancelInvoke(nameof(RollDiceWithDelay));
        CancelInvoke(nameof(sendFinishTurnWithDelay));
        CancelInvoke(nameof(AutoChoose));
        StopCoroutine(_botMove);
        _botMove = null;
    }

    /// <summary>The decision of the last roll the service sent, made when it arrived.</summary>
    public TurnDecision LastRoll { get; private set; }

    /// <summary>
    /// Online, when the local seat's die stops: with several movable pawns they light up for a tap;
    /// a lone pawn and a roll that moves nothing are the service's to carry out.
    /// </summary>
    public void OfferMoves(int player)
    {
        if (gUIController.Match is not { } m || player != m.CurrentSeat || gUIController.PlayStopped) return;
        botPawns.Clear();
        gUIController.restartTimer();
        if (LastRoll.Step != TurnStep.Choose) return;
        foreach (int id in m.Turn.Movable)
            if (gUIController.PawnById(id) is { } pawn && pawn.CheckIfCanMove(m.Turn.steps)) botPawns.Add(pawn);
        if (LudoLaunch.AutoplayOn(Host)) Invoke(nameof(AutoChoose), 0.4f);
    }

    /// <summary>After a rejoin: the current seat's roll that the service still waits to see moved.</summary>
    public void ResumeRoll(int seat, int value)
    {
        if (gUIController.Match is not { } m || seat != m.CurrentSeat) return;
        LastRoll = m.Turn.AfterRoll(seat, value);
        if (gUIController.DiceOf(seat) is { } die) die.ShowValue(value);
        if (seat == m.LocalSeat) OfferMoves(seat);
    }

    public void HighlightPawnsToMove(int player, int steps)
    {
        if (gUIController.Match is not { } m || player != m.CurrentSeat || gUIController.PlayStopped) return;
        botPawns.Clear();
        gUIController.restartTimer();
        var d = m.Turn.AfterRoll(player, steps);
        switch (d.Step)
        {
            case TurnStep.ThirdSix:
                Unhighlight();
                gUIController.PauseTimers();
                Invoke(nameof(sendFinishTurnWithDelay), BotThinkTimes.NoMove);
                return;
            case TurnStep.NoMove:
                gUIController.PauseTimers();
                Invoke(nameof(sendFinishTurnWithDelay), BotThinkTimes.NoMove);
                return;
        }
        foreach (int id in m.Turn.Movable)
            if (gUIController.PawnById(id) is { } pawn && pawn.CheckIfCanMove(steps)) botPawns.Add(pawn);
        bool bot = gUIController.IsBotSeat(player);
        if (d.Step == TurnStep.AutoMove)
        {
            var pawn = gUIController.PawnById(d.Pawn)!;
            if (bot) _botMove = StartCoroutine(movePawn(pawn, false));
            else pawn.MakeMove();
            return;
        }
        if (bot)
        {
            var pick = gUIController.PawnById(m.ChooseBotPawn())!;
            _botMove = StartCoroutine(movePawn(pick, true));
        }
        else if (LudoLaunch.AutoplayOn(Host)) Invoke(nameof(AutoChoose), 0.4f);
    }

    /// <summary>Autoplay: the local player's pick follows the computer's choice rule.</summary>
    public void AutoChoose()
    {
        if (gUIController.Match is not { } m || !m.IsMyTurn || m.Turn.MovableCount == 0) return;
        gUIController.PawnById(m.Turn.ChooseBotPawn(BotChoice.BestScore, null, Random))?.MakeMove();
    }

    public IEnumerator movePawn(LudoPawnController pawn, bool delay)
    {
        if (delay)
        {
            yield return new WaitForSeconds(Random.Range(BotThinkTimes.ChooseMin, BotThinkTimes.ChooseMax));
            botCounter++;
        }
        _botMove = null;
        if (!gUIController.DrivesComputerSeats) yield break;
        pawn.MakeMovePC();
    }

    public void Unhighlight()
    {
        foreach (var p in AllPawns()) p.Highlight(false);
    }

    public void PassTurnAfter(float seconds) => Invoke(nameof(sendFinishTurnWithDelay), seconds);

    public void sendFinishTurnWithDelay() => gUIController.SendFinishTurn();

    /// <summary>
    /// The service's roll, move and remove messages, for every seat, the local one too. A roll for
    /// a seat not on turn here means this device fell behind: the service's turn counts.
    /// Malformed ones change nothing.
    /// </summary>
    public void OnEvent(byte code, object? content, int sender)
    {
        Log.Info("Received event Ludo: " + code);
        if (!gUIController.Authority || gUIController.Match is not { } m || m.Rules.IsOver) return;
        var parts = (content as string)?.Split(';');
        if (parts == null) return;
        static bool Num(string[] p, int i, out int v) { v = 0; return i < p.Length && int.TryParse(p[i], out v); }
        switch (code)
        {
            case (byte)EnumGame.DiceRoll:
                if (!Num(parts, 0, out int value) || !Num(parts, 1, out int seat) || value is < 1 or > 6 || seat < 0 || seat >= m.Options.Seats) return;
                if (seat != m.CurrentSeat) gUIController.FollowTurn(seat);
                if (seat != m.CurrentSeat) return;
                CancelInvoke(nameof(AutoChoose));
                Unhighlight();
                gUIController.PauseTimers();
                LastRoll = m.Turn.AfterRoll(seat, value);
                gUIController.SeenRolls.Add(value);
                gUIController.DiceOf(seat)?.RollDiceStart(value);
                break;
            case (byte)EnumGame.PawnMove:
                if (!Num(parts, 0, out int pawnIndex) || !Num(parts, 1, out int mover) || !Num(parts, 2, out int rolled)) return;
                if (mover != m.CurrentSeat || pawnIndex is < 0 or > 3 || rolled is < 1 or > 6) return;
                CancelInvoke(nameof(AutoChoose));
                Unhighlight();
                m.Turn.steps = rolled;
                gUIController.PawnById(mover * 4 + pawnIndex)?.MakeMovePC();
                break;
            case (byte)EnumGame.PawnRemove:
                if (!Num(parts, 0, out int owner) || !Num(parts, 1, out int removed) || owner < 0 || owner >= m.Options.Seats || removed is < 0 or > 3) return;
                m.State.GoToInitPosition(owner * 4 + removed);
                gUIController.RefreshBoard();
                break;
        }
    }
}

/// <summary>The computer seats' planner on the screen: runs the rules' planner and mirrors its plan into the shared record.</summary>
public sealed class BotIntel : Behaviour
{
    /// <summary>The board's pawns in planner order: the local player's four, then the other screen seats'.</summary>
    public LudoPawnController?[] Pawns = new LudoPawnController?[16];
    public GameGUIController gui = null!;

    public void GetSteps()
    {
        if (gui.Match is not { } m) return;
        m.Planner.GetSteps();
        Publish();
    }

    /// <summary>Copies the plan made at the turn's start into the shared record.</summary>
    public void Publish()
    {
        if (gui.Match is not { } m) return;
        var plan = m.Planner.Plan;
        var gm = GameManager.For(Host);
        gm.BotMoves1 = plan.BotMoves1;
        gm.BotMoves2 = plan.BotMoves2;
        gm.BotMoves3 = plan.BotMoves3;
        gm.IntelPlayerBot = plan.IntelPlayerBot;
        gm.NotAllowedsteps3 = plan.NotAllowedsteps3;
        gm.NotAllowedsteps4 = plan.NotAllowedsteps4;
        Log.Debug($"Bot plan {plan}");
    }
}
