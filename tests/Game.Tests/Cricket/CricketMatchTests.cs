/*
 * Checks the rules of a two-innings hand cricket duel by feeding CricketMatch pairs of numbers,
 * with no screen or clock involved. A whole match runs PlayBall until the first innings closes,
 * SwitchRoles to open the second, PlayBall again, then End for the result. The toss given to the
 * constructor decides who bats first, and Player1 is the local side whatever the toss. Equal
 * numbers take the wicket; otherwise the batter's own number is scored.
 */
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

/// <summary>
/// Each test builds its own match, so scores and used numbers never carry over between cases.
/// </summary>
public class CricketMatchTests
{
    // toss 1: the local player bats; toss 2: the opponent bats.
    [Theory]
    [InlineData(1, 3, 3, true, 0, "W", BallMarkerColour.Red)]
    [InlineData(2, 3, 3, true, 0, "W", BallMarkerColour.Red)]
    [InlineData(1, 0, 0, true, 0, "W", BallMarkerColour.Red)]
    [InlineData(1, 4, 2, false, 4, "4", BallMarkerColour.Green)]
    [InlineData(2, 2, 4, false, 4, "4", BallMarkerColour.Green)]
    [InlineData(1, 6, 1, false, 6, "6", BallMarkerColour.Green)]
    [InlineData(1, 5, 2, false, 5, "5", BallMarkerColour.Perple)]
    [InlineData(2, 1, 3, false, 3, "3", BallMarkerColour.Yellow)]
    [InlineData(1, 3, 0, false, 3, "3", BallMarkerColour.Perple)]
    [InlineData(1, 0, 5, false, 0, "0", BallMarkerColour.Perple)]
    [InlineData(2, 5, 0, false, 0, "0", BallMarkerColour.Yellow)]
    public void A_ball_scores_the_batting_number_or_takes_the_wicket(
        int toss, int p1, int p2, bool wicket, int runs, string text, BallMarkerColour colour)
    {
        // Player one's number goes first whatever the toss. With toss 2 and (2, 4) the opponent
        // bats and scores the 4; (0, 0) is a pair of equal numbers too, so it is a wicket.
        var match = new CricketMatch(toss);
        var outcome = match.PlayBall(p1, p2);

        Assert.Equal(wicket, outcome.IsWicket);
        Assert.Equal(runs, outcome.Runs);
        // Only the batting side's row gets a marker. Fours and sixes are green for both sides,
        // while other runs and dots are Perple for player one and Yellow for the opponent.
        var row = toss == 1 ? match.player1_ball : match.player2_ball;
        var other = toss == 1 ? match.player2_ball : match.player1_ball;
        Assert.Equal(new BallMarker(text, colour), row[0]);
        Assert.Equal(BallMarker.Empty, other[0]);
        Assert.Equal(toss == 1 ? runs : 0, match.p1_final_score);
        Assert.Equal(toss == 2 ? runs : 0, match.p2_final_score);
        Assert.Equal(wicket ? 0 : 1, match.player1_ball_count);
        Assert.Equal(wicket ? CricketNextStep.ChangeInnings : CricketNextStep.NextBall, outcome.Next);
        Assert.Equal(wicket ? 7f : 3f, outcome.NextDelaySeconds);
    }

    [Fact]
    public void A_number_used_twice_is_refused_from_the_third_ball_and_plays_as_no_choice()
    {
        var match = new CricketMatch(1);
        match.PlayBall(4, 1);
        Assert.True(match.IsAllowed(CricketSide.Player1, 4));
        match.PlayBall(4, 2);

        Assert.False(match.IsAllowed(CricketSide.Player1, 4));
        Assert.Equal([1, 2, 3, 5, 6], match.AllowedNumbers(CricketSide.Player1));
        Assert.Equal(2, match.UsesOf(CricketSide.Player1, 4));

        // A third 4 (a stale or forged call) counts as no choice: a dot ball, no third use.
        var third = match.PlayBall(4, 3);
        // The refused 4 is played as 0, which differs from the bowler's 3, so it is no wicket
        // either and the score stays at 4 + 4 = 8.
        Assert.Equal(0, third.Player1Number);
        Assert.Equal(8, match.p1_final_score);
        Assert.Equal(2, match.UsesOf(CricketSide.Player1, 4));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void A_number_outside_one_to_six_plays_as_no_choice(int number)
    {
        var match = new CricketMatch(1);
        // The 0 that replaces the number differs from the opponent's 2, so this is a dot ball and
        // not a wicket.
        var outcome = match.PlayBall(number, 2);
        Assert.Equal(0, outcome.Player1Number);
        Assert.Equal(0, match.p1_final_score);
    }

    [Fact]
    public void Six_balls_end_the_first_innings_and_the_second_starts_fresh()
    {
        var match = new CricketMatch(1);
        // No number appears more than twice, so all of them count: 1 + 1 + 2 + 2 + 3 + 3 = 12.
        // None equals the opponent's 6 or the 0 of a refused choice, so no wicket cuts the innings
        // short.
        int[] mine = [1, 1, 2, 2, 3, 3];
        BallOutcome last = null!;
        foreach (int n in mine) last = match.PlayBall(n, 6);

        Assert.Equal(CricketNextStep.ChangeInnings, last.Next);
        Assert.Equal(3f, last.NextDelaySeconds);
        Assert.Equal(12, match.p1_final_score);
        Assert.True(match.IsInningsBreak);
        // The break blocks play until SwitchRoles is called.
        Assert.False(match.CanPlayBall);

        match.SwitchRoles();
        Assert.Equal(2, match.inningscount);
        Assert.Equal(0, match.player1_ball_count);
        Assert.Equal(0, match.player2_ball_count);
        Assert.True(match.isplayer2batting);
        Assert.Equal(("Bowling", "Batting"), (match.player1_status, match.player2_status));
        // Player one used up 1, 2 and 3 in the first innings; the switch clears the uses along
        // with the ball counts.
        Assert.Equal([1, 2, 3, 4, 5, 6], match.AllowedNumbers(CricketSide.Player1));
        Assert.Equal([1, 2, 3, 4, 5, 6], match.AllowedNumbers(CricketSide.Player2));
    }

    [Fact]
    public void The_chase_goes_on_after_the_target_is_passed_and_every_run_counts()
    {
        var match = new CricketMatch(2);
        match.PlayBall(1, 5);
        match.PlayBall(1, 3); // opponent 8, then out
        match.PlayBall(2, 2);
        match.SwitchRoles();
        // The banner quotes the first-innings total itself, 5 + 3 = 8.
        Assert.Equal("You need defeat 8 runs to win", match.BannerText);

        match.PlayBall(6, 1);
        match.PlayBall(6, 1);
        var third = match.PlayBall(5, 1); // 17: past the target on the third ball
        Assert.Equal(CricketNextStep.NextBall, third.Next);
        Assert.True(match.CanPlayBall);

        match.PlayBall(5, 2);
        match.PlayBall(4, 2);
        var sixth = match.PlayBall(4, 3);
        Assert.Equal(CricketNextStep.EndMatch, sixth.Next);
        Assert.Equal(4f, sixth.NextDelaySeconds);
        // 6 + 6 + 5 + 5 + 4 + 4 = 30, so the three balls after the target was passed are scored in
        // full.
        Assert.Equal(30, match.p1_final_score);
        Assert.Equal(CricketResult.Win, match.End());
    }

    [Theory]
    [InlineData(1, "You need 9 runs to win")]
    [InlineData(2, "You need defeat 9 runs to win")]
    public void Banners_are_told_from_the_local_side(int toss, string chase)
    {
        var match = new CricketMatch(toss);
        Assert.Equal("1st Innings", match.BannerText);
        // The scoring number is put on whichever side bats: 4 then 5 makes 9 for either toss, and
        // the equal threes then close the innings.
        match.PlayBall(toss == 1 ? 4 : 1, toss == 1 ? 1 : 4);
        match.PlayBall(toss == 1 ? 5 : 2, toss == 1 ? 2 : 5);
        match.PlayBall(3, 3);
        Assert.Equal("1st Innings", match.BannerText);
        match.SwitchRoles();
        Assert.Equal(chase, match.BannerText);
    }

    [Theory]
    [InlineData(0, 0, CricketResult.Tie, "It's a tie!")]
    [InlineData(5, 5, CricketResult.Tie, "It's a tie!")]
    [InlineData(5, 4, CricketResult.Win, null)]
    [InlineData(4, 5, CricketResult.Loss, "You Lost!")]
    public void The_totals_decide_the_result(int mine, int theirs, CricketResult expected, string? text)
    {
        var match = new CricketMatch(1);
        // A total of 0 needs no scoring ball, as the equal pair that follows gets the batter out
        // first ball. The scoring numbers never equal the bowler's 6 here or the 1 below.
        if (mine > 0) match.PlayBall(mine, 6);
        match.PlayBall(1, 1);
        match.SwitchRoles();
        if (theirs > 0) match.PlayBall(1, theirs);
        var last = match.PlayBall(2, 2);
        Assert.Equal(CricketNextStep.EndMatch, last.Next);

        Assert.Equal(expected, match.End());
        // A win has no text of its own, so null is expected for it.
        Assert.Equal(text, match.Result!.Value.ResultText());
    }

    [Fact]
    public void Both_out_on_their_first_ball_is_a_tie_with_the_wickets_at_position_zero()
    {
        var match = new CricketMatch(1);
        var first = match.PlayBall(2, 2);
        Assert.Equal(0, first.MarkerIndex);
        match.SwitchRoles();
        match.PlayBall(0, 0);

        Assert.Equal("W", match.player1_ball[0].Text);
        Assert.Equal("W", match.player2_ball[0].Text);
        Assert.Equal(CricketResult.Tie, match.End());
        // Once End has given the result, a further ball throws instead of changing the totals.
        Assert.Throws<InvalidOperationException>(() => match.PlayBall(1, 2));
    }
}
