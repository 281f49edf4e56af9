namespace LudoTarang.Rules.Ludo;

/// <summary>Match variant: Classic (race home), Timer (8-minute clock), Skill (12 own turns).</summary>
public enum LudoVariant { Classic, Timer, Skill }

/// <summary>Rule set laid over a variant; same values as <c>MyGameMode</c>.</summary>
public enum LudoRuleSet { Classic = 0, Master = 1, Quick = 2 }

/// <summary>House: the specified dice and planned computer rolls. Fair: every die uniform.</summary>
public enum DiceMode { House, Fair }

/// <summary>How a computer seat picks among its movable pawns.</summary>
public enum BotChoice
{
    /// <summary>Highest move score, first in pawn order on ties (offline and own-room matches).</summary>
    BestScore,
    /// <summary>The planner's marked pawn first, else the best score (online matches).</summary>
    PlannedFirst,
    /// <summary>Uniform among movable pawns; a baseline for measuring strength.</summary>
    Random,
}

public sealed record LudoMatchOptions
{
    public int Seats { get; init; } = 4;
    public LudoVariant Variant { get; init; } = LudoVariant.Classic;
    public LudoRuleSet Mode { get; init; } = LudoRuleSet.Classic;
    public bool SnakesAndLadders { get; init; }
    public DiceMode Dice { get; init; } = DiceMode.House;
    public bool SecondPlayerOnDiagonal { get; init; } = true;
    /// <summary>Private room: changes the titles and the end-by-points branch.</summary>
    public bool Private { get; init; }
    /// <summary>
    /// Local play on one device (against the computer, offline): no missed turns are counted, pawns
    /// wait in base in every variant, and the Timer clock does not run.
    /// </summary>
    public bool Local { get; init; }

    public bool MasterOrQuick => Mode != LudoRuleSet.Classic;
    /// <summary>Joints may form unless the rule set is Master.</summary>
    public bool CanMakeJoint => Mode != LudoRuleSet.Master;
    /// <summary>In Classic and in local play pawns wait in base for a six; online Timer and Skill pawns begin on their start squares.</summary>
    public bool PawnsStartOnBoard => Variant != LudoVariant.Classic && !Local;
    /// <summary>The Timer variant's 8-minute clock runs only in online matches.</summary>
    public bool ClockRuns => Variant == LudoVariant.Timer && !Local;
    /// <summary>Snakes and Ladders plays one pawn per seat.</summary>
    public int PawnsInPlay => SnakesAndLadders ? 1 : 4;
    public LudoBoard Board => SnakesAndLadders ? LudoBoard.Snakes : LudoBoard.Cross;
}
