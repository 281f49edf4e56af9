using System.Numerics;
using LudoTarang.Engine;
using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo;

/// <summary>Where board points are drawn: board cells to the board node's own units, from the local player's side.</summary>
public sealed class LudoBoardView
{
    public LudoBoardView(LudoBoard board, float size, int localQuarter)
    {
        Board = board;
        Size = size;
        LocalQuarter = localQuarter;
        CellSize = size / board.GridSize;
    }

    public LudoBoard Board { get; }
    public float Size { get; }
    public float CellSize { get; }
    public int LocalQuarter { get; }

    public Vector2 ToUnits(BoardPoint p) => new(p.X * CellSize, p.Y * CellSize);

    /// <summary>A pawn of a colour at a path index (-1 = its base slot). Home pawns wait in their colour's triangle.</summary>
    public Vector2 PawnPoint(int quarter, int pawnIndex, int position)
    {
        BoardPoint p;
        if (position < 0 && Board.IsSnakes) p = new BoardPoint(0.45f + 0.85f * quarter, 10.42f);
        else if (position < 0) p = Board.BaseCell(quarter, pawnIndex);
        else if (!Board.IsSnakes && position == Board.LastIndex)
        {
            var home = Rotate(new BoardPoint(7.5f + (pawnIndex - 1.5f) * 0.42f, 8.45f), quarter);
            p = home;
        }
        else p = Board.Cell(Board.PathSquare(quarter, position));
        return ToUnits(Board.ToScreen(p, LocalQuarter));
    }

    private BoardPoint Rotate(BoardPoint p, int times)
    {
        float n = Board.GridSize;
        for (int k = 0; k < times; k++) p = new BoardPoint(n - p.Y, p.X);
        return p;
    }
}

/// <summary>
/// One pawn on the screen. The rules decide and record every move; the pawn animates it, takes
/// taps, and continues or passes the turn when its walk ends.
/// </summary>
public sealed class LudoPawnController : Behaviour
{
    public int index;
    public int playerIndex;
    public bool isMinePawn;
    public bool isBot;
    public bool canMakeJoint = true;
    public bool myTurn;
    public float singlePathSpeed = BotThinkTimes.StepSeconds;
    public float MoveToStartPositionSpeed = BotThinkTimes.LeaveBaseSeconds;
    public Vector2 initPosition;
    public float initScale = 1;
    public Node? pawnTop, pawnTopMultiple, highlight;
    public Button? button;
    public PlayerAvatarController? PAC;
    public LudoGameController ludoController = null!;
    public GameDiceController? diceController;
    public GameGUIController gui = null!;
    public PlayerObject? po;

    private int _quarter;
    private MoveResult _result;
    private bool _rollAgain, _driven;

    /// <summary>The pawn's id in the rules: seat * 4 + index.</summary>
    public int Id => playerIndex * 4 + index;
    public LudoMatch Match => gui.Match!;
    public int currentPosition => Match.State.Position(Id);
    public bool isOnBoard => Match.State.IsOnBoard(Id);
    public bool mainInJoint => Match.State.LeadsJoint(Id);
    public int BoardPos => Match.State.BoardPos(Id);
    public bool IntelBotmove => Match.Planner.Plan.IntelBotmove[Id];
    public bool YesHome => Match.Planner.Plan.YesHome[Id];
    public LudoPawnController? pawnInJoint => Match.State.JointPartner(Id) is int p and >= 0 ? gui.PawnById(p) : null;
    /// <summary>Walking or gliding: taps and re-layouts leave it alone.</summary>
    public bool Moving { get; private set; }
    public bool Highlighted => highlight?.ActiveSelf == true;
    /// <summary>The last move earned another roll (read by a master taking over a computer seat).</summary>
    public bool RollsAgain => _rollAgain;

    public void setPlayerIndex(int seat, int quarter)
    {
        playerIndex = seat;
        _quarter = quarter;
    }

    public Vector2 RestPoint => gui.View!.PawnPoint(_quarter, index, currentPosition);

    public bool CheckIfCanMove(int steps)
    {
        bool can = Match.State.CanMove(Id, steps);
        if (can) Highlight(true);
        return can;
    }

    public int GetMoveScore(int steps) => Match.State.MoveScore(Id, steps);

    public void Highlight(bool active)
    {
        highlight?.SetActive(active);
        bool tappable = active && !gui.IsBotSeat(gui.GetCurrentPlayerIndex()) && isMinePawn && !LudoLaunch.AutoplayOn(Host);
        if (button != null) button.interactable = tappable;
        if (active) Node.SetAsLastSibling();
    }

    /// <summary>The local player's tap (or the lone pawn moving by itself): announced, then carried out.</summary>
    public void MakeMove()
    {
        if (!isMinePawn || Moving || gui.PlayStopped || !Match.IsMyTurn || !Match.State.CanMove(Id, ludoController.steps)) return;
        if (gui.Authority)
        {
            // The service moves it (51); until then no other pawn takes a tap.
            ludoController.Unhighlight();
            gui.network.SendIntent(new MatchIntent { Kind = IntentKind.Move, Value = index });
            return;
        }
        GameManager.For(Host).diceShot = true;
        myTurn = true;
        Go(driven: true);
    }

    /// <summary>A computer seat's move, or one announced by another device.</summary>
    public void MakeMovePC()
    {
        if (Moving || gui.PlayStopped) return;
        myTurn = false;
        // Online, only the master carries a computer seat's turn on; the others wait for its messages.
        Go(driven: isBot && gui.DrivesComputerSeats);
    }

    private void Go(bool driven)
    {
        var state = Match.State;
        int partnerId = state.JointPartner(Id);
        Span<int> before = stackalloc int[16];
        for (int p = 0; p < 16; p++) before[p] = state.InPlay(p) ? state.Position(p) : -2;
        if (!Match.TryMove(Id, out _result, out _rollAgain))
        {
            if (gui.Authority) Log.Warning($"The service's move of pawn {Id} by {ludoController.steps} does not fit this board");
            return;
        }
        _driven = driven;
        gui.NoteMoved();
        gui.PauseTimers();
        ludoController.Unhighlight();
        var partner = partnerId >= 0 ? gui.PawnById(partnerId) : null;
        int from = before[Id];
        if (from < 0)
        {
            GoToStartPosition();
            return;
        }
        int landing = from + _result.Distance;
        Walk(from, landing, last: true);
        partner?.Walk(before[partnerId], before[partnerId] + _result.Distance, last: false);
        // Captured pawns are already on their start squares in the rules; they glide there once the walk ends.
        _captured.Clear();
        for (int p = 0; p < 16; p++)
            if (before[p] >= 0 && LudoBoardState.SeatOf(p) != playerIndex && state.Position(p) != before[p]) _captured.Add(p);
    }

    private readonly List<int> _captured = new();

    public void GoToStartPosition()
    {
        Moving = true;
        Node.Scale = initScale;
        Node.SetAsLastSibling();
        Node.MoveTo(gui.View!.PawnPoint(_quarter, index, 0), MoveToStartPositionSpeed, Ease.OutExpo, MoveFinished);
    }

    /// <summary>Square by square, singlePathSpeed a step, drawn 1.2 times larger while walking.</summary>
    private void Walk(int from, int to, bool last)
    {
        Moving = true;
        Node.Scale = initScale * 1.2f;
        Node.SetAsLastSibling();
        StartCoroutine(WalkSteps(from, to, last));
    }

    private System.Collections.IEnumerator WalkSteps(int from, int to, bool last)
    {
        for (int i = from + 1; i <= to; i++)
        {
            bool done = false;
            Node.MoveTo(gui.View!.PawnPoint(_quarter, index, i), singlePathSpeed, Ease.OutExpo, () => done = true);
            gui.PlaySound(LudoSounds.Step);
            yield return new WaitUntil(() => done);
        }
        if (last) MoveFinished();
        else { Moving = false; Node.Scale = initScale; }
    }

    public void MoveFinished()
    {
        Moving = false;
        Node.Scale = initScale;
        foreach (int p in _captured) gui.PawnById(p)?.GoToInitPosition();
        if (_captured.Count > 0) gui.PlaySound(LudoSounds.Capture);
        _captured.Clear();
        if (_result.ReachedHome > 0) gui.PlaySound(LudoSounds.Home);
        gui.RefreshBoard();
        if (_result.JumpedTo >= 0)
        {
            Invoke(nameof(CheckForSnakeOrLadder), BotThinkTimes.SnakeOrLadderCheck);
            return;
        }
        ContinueTurn();
    }

    /// <summary>A captured pawn glides back to its start square (the rules already put it there).</summary>
    public void GoToInitPosition()
    {
        Moving = true;
        Node.MoveTo(RestPoint, MoveToStartPositionSpeed, Ease.OutExpo, () => { Moving = false; gui.RefreshBoard(); });
    }

    public void AddInstantly(int position)
    {
        Match.State.AddInstantly(Id, position);
        gui.RefreshBoard();
    }

    public void CheckForSnakeOrLadder()
    {
        int landing = _result.JumpedTo;
        bool ladder = Array.Exists(LudoBoard.SnakesAndLadders, j => j.To == landing && j.To > j.From);
        gui.PlaySound(ladder ? LudoSounds.Ladder : LudoSounds.Snake);
        Moving = true;
        Node.MoveTo(RestPoint, 0.45f, Ease.InOutQuad, () =>
        {
            Moving = false;
            gui.RefreshBoard();
            ContinueTurn();
        });
    }

    private void ContinueTurn()
    {
        gui.RefreshScores();
        if (_result.SeatFinished)
        {
            gui.FinishedGame();
            return;
        }
        if (!_driven)
        {
            gui.restartTimer();
            // Online the local player's extra roll is asked for like any roll.
            if (_rollAgain && gui.Authority && playerIndex == Match.LocalSeat && !gui.PlayStopped) gui.ludo.dice[0].EnableShot();
            return;
        }
        if (_rollAgain)
        {
            gui.restartTimer();
            diceController?.EnableShot();
        }
        else
        {
            if (isBot) ludoController.Unhighlight();
            ludoController.PassTurnAfter(BotThinkTimes.PassAfterMove);
        }
    }

    /// <summary>Where the pawn rests: its square with the fan-out of the others there, joints as one with the double marker.</summary>
    public void Place(Vector2 point, float scale, bool joint, bool hidden)
    {
        if (Moving) return;
        Node.Position = point;
        Node.Scale = initScale * scale;
        pawnTop?.SetActive(!joint);
        pawnTopMultiple?.SetActive(joint);
        Node.Alpha = hidden ? 0 : 1;
    }
}
