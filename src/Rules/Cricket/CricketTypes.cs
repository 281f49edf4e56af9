namespace LudoTarang.Rules.Cricket;

/// <summary>Sides as seen from this client: 1 is always the local player, 2 the opponent.</summary>
public enum CricketSide
{
    Player1 = 1,
    Player2 = 2,
}

/// <summary>Marker images of a ball row; <see cref="CricketText.SpriteName"/> gives the sprite.</summary>
public enum BallMarkerColour
{
    White,
    Green,
    Perple,
    Yellow,
    Red,
}

public enum CricketResult
{
    Win,
    Loss,
    Tie,
}

public readonly record struct BallMarker(string Text, BallMarkerColour Colour)
{
    public static BallMarker Empty => new("", BallMarkerColour.White);
}

/// <summary>What follows a resolved ball, and after how many seconds.</summary>
public enum CricketNextStep
{
    NextBall,
    ChangeInnings,
    EndMatch,
}

public sealed record BallOutcome(
    int Innings,
    CricketSide Batting,
    int Player1Number,
    int Player2Number,
    bool IsWicket,
    int Runs,
    int MarkerIndex,
    BallMarker Marker,
    CricketNextStep Next,
    float NextDelaySeconds)
{
    /// <summary>Animator state of a hand for a number: "run0" … "run6".</summary>
    public string Player1HandState => CricketText.HandState(Player1Number);

    public string Player2HandState => CricketText.HandState(Player2Number);
}

public static class CricketText
{
    public const string Batting = "Batting";
    public const string Bowling = "Bowling";
    public const string FirstInnings = "1st Innings";
    public const string Lost = "You Lost!";
    public const string Tie = "It's a tie!";
    public const string Wicket = "W";

    public static string HandState(int number) => "run" + number;

    public static string SpriteName(this BallMarkerColour colour) => colour switch
    {
        BallMarkerColour.Green => "green_round",
        BallMarkerColour.Perple => "Perple_round",
        BallMarkerColour.Yellow => "yellow_round",
        BallMarkerColour.Red => "red_round",
        _ => "white_round",
    };

    /// <summary>Result window text; a win keeps the window's own text.</summary>
    public static string? ResultText(this CricketResult result) => result switch
    {
        CricketResult.Loss => Lost,
        CricketResult.Tie => Tie,
        _ => null,
    };
}
