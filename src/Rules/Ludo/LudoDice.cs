using LudoTarang.Rules;

namespace LudoTarang.Rules.Ludo;

/// <summary>
/// The dice of one match. House: the local player's die forces a six every 4th to 7th roll and
/// rolls a natural six only while an opponent leads by 15 or more; computer seats roll their
/// plan when it is theirs. Fair: every die is uniform 1..6.
/// </summary>
public sealed class LudoDice
{
    public const int LeadForNaturalSix = 15;
    private readonly IRandomSource _random;

    public LudoDice(IRandomSource random, DiceMode mode)
    {
        _random = random;
        Mode = mode;
        nextSixAppearnce = random.Range(3, 8);
    }

    public DiceMode Mode { get; }
    /// <summary>Rolls of the local player since the last six.</summary>
    public int diceIndex;
    /// <summary>Value of <see cref="diceIndex"/> at which the next six is forced.</summary>
    public int nextSixAppearnce;

    public int RollFair() => _random.Range(1, 7);

    /// <summary>The local player's tap. <paramref name="opponentScore"/> is the best opponent's points.</summary>
    public int RollDice(int myScore, int opponentScore)
    {
        if (Mode == DiceMode.Fair) return RollFair();
        int steps = opponentScore >= myScore + LeadForNaturalSix ? _random.Range(1, 7) : _random.Range(1, 6);
        if (steps == 6)
        {
            nextSixAppearnce = _random.Range(4, 8);
            diceIndex = 0;
        }
        else if (diceIndex == nextSixAppearnce)
        {
            steps = 6;
            nextSixAppearnce = _random.Range(4, 8);
            diceIndex = 0;
        }
        diceIndex++;
        return steps;
    }

    /// <summary>
    /// A computer seat's roll. <paramref name="followPlans"/> is false where the house rolls
    /// computer dice fairly (an offline match against the computer).
    /// </summary>
    public int RollBot(int seat, BotPlan plan, bool followPlans)
    {
        if (Mode == DiceMode.Fair || !followPlans) return RollFair();
        if (plan.BotMoves1 is BotPlan.None or 0) return RollFair();
        if (plan.IntelPlayerBot != seat) return RollFair();
        return plan.Take();
    }

    /// <summary>
    /// A computer seat's roll that never repeats a useless plan: a planned value with which the
    /// seat has no movable pawn would be rolled again every turn (the plan is remade each turn),
    /// so the seat rolls fairly instead and the plan is dropped.
    /// </summary>
    public int RollBotUsable(LudoBoardState state, int seat, BotPlan plan, bool followPlans)
    {
        bool planned = Mode == DiceMode.House && followPlans && plan.BotMoves1 is not (BotPlan.None or 0) && plan.IntelPlayerBot == seat;
        int v = RollBot(seat, plan, followPlans);
        if (!planned) return v;
        for (int i = 0; i < state.PawnsInPlay; i++)
            if (state.CanMove(seat * LudoBoardState.PawnsPerSeat + i, v)) return v;
        plan.Clear();
        return RollFair();
    }
}
