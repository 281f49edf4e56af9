using LudoTarang.Rules;

namespace LudoTarang.Rules.Ludo;

public enum TurnStep
{
    /// <summary>Third six in a row: nothing moves, the turn passes after <see cref="BotThinkTimes.NoMove"/>.</summary>
    ThirdSix,
    /// <summary>No pawn can move: the timer pauses and the turn passes after <see cref="BotThinkTimes.NoMove"/>.</summary>
    NoMove,
    /// <summary>One pawn or one joint can move: it moves without a tap.</summary>
    AutoMove,
    /// <summary>Several pawns can move: the player taps one, a computer seat chooses.</summary>
    Choose,
}

public readonly record struct TurnDecision(TurnStep Step, int Pawn, int MovableCount);

/// <summary>Seconds of a computer seat's turn; ranges are uniform, both ends included.</summary>
public static class BotThinkTimes
{
    public const float RollMin = 1f, RollMax = 5f;
    public const float ChooseMin = 1f, ChooseMax = 4f;
    public const float PassAfterMove = 1f;
    public const float NoMove = 0.5f;
    public const float StepSeconds = 0.13f;
    public const float LeaveBaseSeconds = 0.25f;
    public const float SnakeOrLadderCheck = 0.5f;
}

/// <summary>One seat's turn: the six rules, the movable pawns, the lone-pawn move and the computer's choice.</summary>
public sealed class LudoTurn
{
    private readonly LudoBoardState _state;
    private readonly int[] _movable = new int[LudoBoardState.PawnsPerSeat];

    public LudoTurn(LudoBoardState state) => _state = state;

    public int SixStepsCount;
    public bool nextShotPossible;
    public int steps;
    public int MovableCount { get; private set; }
    public ReadOnlySpan<int> Movable => _movable.AsSpan(0, MovableCount);

    /// <summary>A new turn begins (not an extra roll).</summary>
    public void BeginTurn()
    {
        SixStepsCount = 0;
        nextShotPossible = false;
    }

    /// <summary>After a roll of <paramref name="value"/> by <paramref name="seat"/>.</summary>
    public TurnDecision AfterRoll(int seat, int value)
    {
        steps = value;
        MovableCount = 0;
        if (value == 6)
        {
            nextShotPossible = true;
            if (++SixStepsCount >= 3)
            {
                nextShotPossible = false;
                return new TurnDecision(TurnStep.ThirdSix, -1, 0);
            }
        }
        else
        {
            SixStepsCount = 0;
            nextShotPossible = false;
        }
        int last = -1;
        for (int i = 0; i < _state.PawnsInPlay; i++)
        {
            int p = seat * LudoBoardState.PawnsPerSeat + i;
            if (!_state.CanMove(p, value)) continue;
            _movable[MovableCount++] = p;
            last = p;
        }
        if (MovableCount == 0) return new TurnDecision(TurnStep.NoMove, -1, 0);
        if (MovableCount == 2 && _state.InJoint(last) && _state.JointPartner(last) == _movable[0])
        {
            int follower = _state.LeadsJoint(last) ? _movable[0] : last;
            return new TurnDecision(TurnStep.AutoMove, follower, 2);
        }
        if (MovableCount == 1) return new TurnDecision(TurnStep.AutoMove, last, 1);
        return new TurnDecision(TurnStep.Choose, -1, MovableCount);
    }

    /// <summary>The computer's pick among <see cref="Movable"/>.</summary>
    public int ChooseBotPawn(BotChoice rule, BotPlan? plan, IRandomSource random)
    {
        if (rule == BotChoice.Random) return _movable[random.Range(0, MovableCount)];
        if (rule == BotChoice.PlannedFirst && plan is not null)
            for (int k = 0; k < MovableCount; k++)
                if (plan.IntelBotmove[_movable[k]]) return _movable[k];
        int best = _movable[0], bestScore = _state.MoveScore(best, steps);
        for (int k = 1; k < MovableCount; k++)
        {
            int s = _state.MoveScore(_movable[k], steps);
            if (s > bestScore) { best = _movable[k]; bestScore = s; }
        }
        return best;
    }

    /// <summary>Whether the seat rolls again after this move (a six, a capture or a pawn home).</summary>
    public bool AfterMove(in MoveResult result)
    {
        if (result.SeatFinished) return false;
        if (result.Captured > 0) nextShotPossible = true;
        return nextShotPossible || result.ExtraRoll;
    }
}
