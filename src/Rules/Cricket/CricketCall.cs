namespace LudoTarang.Rules.Cricket;

public enum CallTarget
{
    /// <summary>Every client of the room; the sender has already applied it, so its echo is ignored.</summary>
    All,

    /// <summary>The other client only.</summary>
    Others,
}

/// <summary>A remote call of the match screen: method name and its integer arguments.</summary>
public sealed record CricketCall(string Method, CallTarget Target, IReadOnlyList<int> Args)
{
    public const string StartGameForAll = "StartGameForAll";
    public const string RPC_NextBall = "RPC_NextBall";
    public const string RPC_ShowResult = "RPC_ShowResult";
    public const string ReceiveData = "ReceiveData";

    /// <summary>toss: 1 the master bats first, 2 the other client bats first.</summary>
    public static CricketCall Start(int toss) => new(StartGameForAll, CallTarget.All, [toss]);

    public static CricketCall NextBall(int ball) => new(RPC_NextBall, CallTarget.All, [ball]);

    public static CricketCall ShowResult(int ball, int masterNumber, int otherNumber)
        => new(RPC_ShowResult, CallTarget.All, [ball, masterNumber, otherNumber]);

    public static CricketCall Choice(int ball, int number) => new(ReceiveData, CallTarget.Others, [ball, number]);

    public override string ToString() => Method + "(" + string.Join(", ", Args) + ")";
}

/// <summary>What the screen shows in answer to the duel's steps, drained once per frame.</summary>
public abstract record DuelEvent;

public sealed record PlayStarted(int Toss, string Banner) : DuelEvent;

public sealed record BallStarted(int Ball, IReadOnlyList<int> AllowedNumbers) : DuelEvent;

public sealed record BallResolved(int Ball, BallOutcome Outcome) : DuelEvent;

public sealed record InningsChanged(string Banner) : DuelEvent;

public sealed record MatchEnded(CricketResult Result, int p1_final_score, int p2_final_score) : DuelEvent;
