namespace LudoTarang.Rules.Cricket;

/// <summary>
/// The duel's rules from the local player's side: two innings of at most six balls, a wicket
/// ends an innings, each number at most twice per side and innings. No time, no network.
/// </summary>
public sealed class CricketMatch
{
    public const int BallsPerInnings = 6;
    public const int MaxUsesPerInnings = 2;
    public const float NextBallDelay = 3f;
    public const float WicketBreakDelay = 7f;
    public const float InningsBreakDelay = 3f;
    public const float EndDelay = 4f;

    private readonly int[] _countr = new int[7];
    private readonly int[] _botCountr = new int[7];
    private readonly BallMarker[] _player1Balls = new BallMarker[BallsPerInnings];
    private readonly BallMarker[] _player2Balls = new BallMarker[BallsPerInnings];
    private bool _awaitingSwitch;

    /// <param name="toss">1: the local player bats first; 2: the opponent bats first.</param>
    public CricketMatch(int toss)
    {
        if (toss is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(toss));
        this.toss = toss;
        isplayer1batting = toss == 1;
        Array.Fill(_player1Balls, BallMarker.Empty);
        Array.Fill(_player2Balls, BallMarker.Empty);
    }

    public int toss { get; }
    public bool isplayer1batting { get; private set; }
    public bool isplayer2batting => !isplayer1batting;
    public int inningscount { get; private set; } = 1;
    public int p1_final_score { get; private set; }
    public int p2_final_score { get; private set; }

    /// <summary>Balls completed in the current innings; a wicket does not advance it.</summary>
    public int player1_ball_count { get; private set; }
    public int player2_ball_count => player1_ball_count;

    public IReadOnlyList<BallMarker> player1_ball => _player1Balls;
    public IReadOnlyList<BallMarker> player2_ball => _player2Balls;

    /// <summary>The second innings' break is over only once <see cref="SwitchRoles"/> ran.</summary>
    public bool IsInningsBreak => _awaitingSwitch;
    public bool IsOver => inningscount >= 3 || Result is not null;
    public CricketResult? Result { get; private set; }

    public CricketSide BattingSide => isplayer1batting ? CricketSide.Player1 : CricketSide.Player2;

    public string player1_status => isplayer1batting ? CricketText.Batting : CricketText.Bowling;
    public string player2_status => isplayer1batting ? CricketText.Bowling : CricketText.Batting;

    /// <summary>
    /// Banner text of the current innings: "1st Innings" first, then the chase text, worded
    /// as the screen has always shown it (the local total when the local side batted first).
    /// </summary>
    public string BannerText
    {
        get
        {
            if (inningscount == 1 || _awaitingSwitch) return CricketText.FirstInnings;
            return toss == 1
                ? "You need " + p1_final_score + " runs to win"
                : "You need defeat " + p2_final_score + " runs to win";
        }
    }

    public int UsesOf(CricketSide side, int number)
        => number is >= 1 and <= 6 ? Counters(side)[number] : 0;

    public bool IsAllowed(CricketSide side, int number)
        => number is >= 1 and <= 6 && Counters(side)[number] < MaxUsesPerInnings;

    public IReadOnlyList<int> AllowedNumbers(CricketSide side)
        => Enumerable.Range(1, 6).Where(n => IsAllowed(side, n)).ToArray();

    /// <summary>A number the side may not play (out of range or used twice) plays as no choice.</summary>
    public int Sanitise(CricketSide side, int number) => IsAllowed(side, number) ? number : 0;

    public bool CanPlayBall => !IsOver && !_awaitingSwitch && player1_ball_count < BallsPerInnings;

    /// <summary>Resolves one ball from both sides' numbers (0 = no choice).</summary>
    public BallOutcome PlayBall(int player1Number, int player2Number)
    {
        if (!CanPlayBall) throw new InvalidOperationException("No ball can be played now.");
        int p1 = Sanitise(CricketSide.Player1, player1Number);
        int p2 = Sanitise(CricketSide.Player2, player2Number);
        if (p1 > 0) _countr[p1]++;
        if (p2 > 0) _botCountr[p2]++;

        var batting = BattingSide;
        var row = isplayer1batting ? _player1Balls : _player2Balls;
        int index = player1_ball_count;
        int innings = inningscount;

        if (p1 == p2)
        {
            var marker = new BallMarker(CricketText.Wicket, BallMarkerColour.Red);
            row[index] = marker;
            ResetCounters();
            return new BallOutcome(innings, batting, p1, p2, true, 0, index, marker, EndInnings(),
                innings == 1 ? WicketBreakDelay : EndDelay);
        }

        int runs = isplayer1batting ? p1 : p2;
        if (isplayer1batting) p1_final_score += runs;
        else p2_final_score += runs;
        var colour = runs is 4 or 6 ? BallMarkerColour.Green
            : isplayer1batting ? BallMarkerColour.Perple : BallMarkerColour.Yellow;
        var shown = new BallMarker(runs.ToString(System.Globalization.CultureInfo.InvariantCulture), colour);
        row[index] = shown;
        player1_ball_count++;

        if (player1_ball_count < BallsPerInnings)
            return new BallOutcome(innings, batting, p1, p2, false, runs, index, shown, CricketNextStep.NextBall, NextBallDelay);

        if (innings == 1) ResetCounters();
        return new BallOutcome(innings, batting, p1, p2, false, runs, index, shown, EndInnings(),
            innings == 1 ? InningsBreakDelay : EndDelay);
    }

    /// <summary>The change of innings: roles swap, counts and counters start again.</summary>
    public void SwitchRoles()
    {
        if (!_awaitingSwitch) return;
        _awaitingSwitch = false;
        ResetCounters();
        isplayer1batting = !isplayer1batting;
        player1_ball_count = 0;
    }

    /// <summary>Ends the match with the totals as they stand (second innings done, or the opponent left).</summary>
    public CricketResult End()
    {
        if (Result is { } done) return done;
        _awaitingSwitch = false;
        inningscount = 3;
        Result = p1_final_score > p2_final_score ? CricketResult.Win
            : p1_final_score < p2_final_score ? CricketResult.Loss
            : CricketResult.Tie;
        return Result.Value;
    }

    private CricketNextStep EndInnings()
    {
        inningscount++;
        if (inningscount == 2)
        {
            _awaitingSwitch = true;
            return CricketNextStep.ChangeInnings;
        }
        return CricketNextStep.EndMatch;
    }

    private int[] Counters(CricketSide side) => side == CricketSide.Player1 ? _countr : _botCountr;

    private void ResetCounters()
    {
        Array.Clear(_countr);
        Array.Clear(_botCountr);
    }
}
