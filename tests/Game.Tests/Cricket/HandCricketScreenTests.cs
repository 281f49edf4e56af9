/*
 * Drives the real match screen without a display while a scripted peer sends the calls that a
 * room's master would send. A typical test opens the screen with StartPlay, runs to a ball, taps
 * run buttons, and calls Resolve, which lets the ball's time run out and sends the pair of
 * numbers; it then reads texts, sprites and duel state from the screen. Balls have to be resolved
 * in order, because Resolve first waits until the duel has reached the ball it is given. The
 * backend is shared through the fixture, so its canned replies are set again before each test. A
 * small matchmaking fake at the end counts how often a random search is started.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Cricket;
using LudoTarang.Rules.Cricket;

namespace Game.Tests.Cricket;

/// <summary>
/// The match screen built by its builder, with the test playing the room's master on the far
/// end of a link: the screen's own taps travel to the test, the test decides each ball's pair.
/// </summary>
[Collection(CricketScreenCollection.Name)]
public class HandCricketScreenTests : IDisposable
{
    private readonly CricketScreenFixture _fixture;
    private readonly CricketClient _client;
    private readonly ScriptedPeer _master;
    /// <summary>
    /// The screen's own end of the link. Its Sent list is what shows whether the screen has spoken,
    /// for example after the match is over.
    /// </summary>
    private readonly LoopbackCricketLink _link;

    public HandCricketScreenTests(CricketScreenFixture fixture)
    {
        _fixture = fixture;
        // xUnit builds a new instance of the class for each test case, so this runs every time and
        // wipes what an earlier test left in the shared backend. The wallet totals follow one
        // another: 90 after the entry fee, then 108 after a prize of 18.
        fixture.Backend.Reset(new()
        {
            ["api/join/handgame"] = "{\"notice\":\"Coin Updated\",\"totalcoin\":\"90\"}",
            ["api/gameplay/handstatus"] = "{\"notice\":\"User Win Status Update\",\"totalcoin\":\"108\"}",
            ["api/player/playerhistory"] = "{}",
            ["api/player/updateleaguepoint"] = "{}",
            ["api/player/updateleaguepointbot"] = "{}",
        });
        _client = new CricketClient(seed: 5);
        var (master, other) = LoopbackCricketLinks.CreatePair();
        _master = new ScriptedPeer(master, _client);
        _link = other;
    }

    public void Dispose() => _client.Dispose();

    private HandCricketController Screen => _client.Screen;

    /// <summary>Opens the screen and starts play; the local player bats first when asked to.</summary>
    private HandCricketController StartPlay(bool localBatsFirst)
    {
        var screen = _client.Open(_link);
        // The argument names the side that bats first: 2 is the screen's player, 1 the master. The
        // step after it lets the screen take the call in before the test goes on.
        _master.Send(CricketCall.StartGameForAll, localBatsFirst ? 2 : 1);
        _client.Step();
        return screen;
    }

    /// <summary>
    /// The ball number alone is not enough to wait for: a tap counts only while the ball's time is
    /// running, so time_on must be set as well.
    /// </summary>
    private void RunToBall(int ball) => _client.RunUntil(() => Screen.Duel.Ball == ball && Screen.time_on, 30);

    /// <summary>
    /// The screen does not decide a ball itself; when the time is up it stays in this phase until
    /// the master's result arrives.
    /// </summary>
    private void RunOutTheClock() => _client.RunUntil(() => Screen.Duel.Phase == DuelPhase.WaitingForResult, 30);

    /// <summary>The master ends ball <paramref name="ball"/> with its own number and the screen's.</summary>
    private void Resolve(int ball, int masterNumber, int screenNumber)
    {
        // A test that has already run to this ball and tapped may still call Resolve, since the
        // wait's condition already holds. The master's number goes first in the call and the
        // screen's second, the reverse of how most asserts here list them.
        RunToBall(ball);
        RunOutTheClock();
        _master.Send(CricketCall.RPC_ShowResult, ball, masterNumber, screenNumber);
        _client.Step();
    }

    /// <summary>
    /// Inactive children are included so that the text can be read whether or not the marker's
    /// label is showing. The marker must have an Image, but its sprite may be null.
    /// </summary>
    private static (string Text, string? Sprite) Marker(Node marker)
        => (marker.GetInChildren<Text>(includeInactive: true)!.text, marker.Get<Image>()!.Sprite?.Name);

    /// <summary>
    /// When the two numbers differ the batter scores his own number: in row one the local player
    /// bats 4 against 2 and gets 4, in row four he bowls 2 against 6 and the opponent gets 6. Equal
    /// numbers are a wicket worth nothing, and the last row shows that 0 against 0, with no tap
    /// from the local player, is a wicket too.
    /// </summary>
    [Theory]
    [InlineData(true, 4, 2, "4", "green_round", 4, 0, "Ani4")]
    [InlineData(true, 3, 3, "W", "red_round", 0, 0, "OutAni")]
    [InlineData(true, 2, 5, "2", "Perple_round", 2, 0, "Ani2")]
    [InlineData(false, 2, 6, "6", "green_round", 0, 6, "SixAni")]
    [InlineData(false, 1, 3, "3", "yellow_round", 0, 3, "Ani3")]
    [InlineData(false, 0, 0, "W", "red_round", 0, 0, "OutAni")]
    public void A_ball_shows_its_marker_totals_hands_and_celebration(
        bool localBats, int localTap, int opponentNumber, string text, string sprite, int p1, int p2, string panel)
    {
        var screen = StartPlay(localBats);
        RunToBall(1);
        // A tap of 0 stands for not tapping. The buttons are indexed from zero, so the number 4 is
        // RunButtons[3].
        if (localTap > 0) _client.Tap(screen.RunButtons[localTap - 1]);
        Resolve(1, opponentNumber, localTap);

        // The marker lands in the batter's row, whichever side the local player is on.
        var row = localBats ? screen.player1_ball : screen.player2_ball;
        Assert.Equal((text, sprite), Marker(row[0]));
        Assert.Equal((p1, p2), (screen.p1_final_score, screen.p2_final_score));
        Assert.Equal((p1.ToString(), p2.ToString()), (screen.player1_total.text, screen.player2_total.text));
        Assert.True(_client.Host.Scenes.Active!.FindDeep(panel) is { } shown && shown.ActiveInHierarchy);
        Assert.Equal((localTap.ToString(), opponentNumber.ToString()), (screen.handblue.text, screen.handred.text));
        Assert.Same(CricketArt.bluehand[localTap], screen.BlueHand.Sprite);
        Assert.Same(CricketArt.redhand[opponentNumber], screen.RedHand.Sprite);
        Assert.Equal("run" + localTap, screen.blue_hand_animator!.CurrentState ?? "run" + localTap);
        Assert.False(screen.HandAnimatorRunning);
        Assert.All(screen.RunButtons, b => Assert.False(b.interactable));
    }

    [Fact]
    public void A_double_tap_counts_once_and_a_tap_after_the_time_counts_for_nothing()
    {
        var screen = StartPlay(localBatsFirst: true);
        RunToBall(1);
        Assert.True(screen.StaringWindow.ActiveSelf == false);
        Assert.All(screen.RunButtons, b => Assert.True(b.interactable));

        // Three taps in one ball, of which the first wins: the peer gets the single pair [1, 5],
        // ball and number, and neither the repeated 5 nor the later 2 is sent.
        _client.Tap(screen.r5);
        _client.Tap(screen.r5);
        _client.Tap(screen.r2);
        _client.Run(0.2);

        Assert.Equal([[1, 5]], _master.GotOf(CricketCall.ReceiveData));
        Assert.Equal(5, screen.player1_score);
        // After a tap the chosen button alone stays enabled; index 4 is the number 5.
        Assert.Equal([false, false, false, false, true, false], screen.RunButtons.Select(b => b.interactable));

        Resolve(1, 1, 5);
        RunToBall(2);
        // Just past the end of the ball's time, when the buttons have been switched off.
        _client.Run(10.05);
        Assert.All(screen.RunButtons, b => Assert.False(b.interactable));
        // Enabling the button by force, and then calling the handler directly, gets round the
        // disabled buttons, so the late choice has to be refused further in.
        screen.r3.interactable = true;
        _client.Tap(screen.r3);
        screen.OnRunTapped(4);
        _client.Run(0.2);

        // The one entry is still the 5 from ball 1.
        Assert.Single(_master.GotOf(CricketCall.ReceiveData));
        Assert.Equal(0, screen.player1_score);
        Assert.Equal(DuelPhase.WaitingForResult, screen.Duel.Phase);
    }

    [Fact]
    public void Malformed_and_out_of_turn_calls_change_nothing()
    {
        var screen = StartPlay(localBatsFirst: true);
        RunToBall(1);
        _client.Tap(screen.r4);
        // In turn: an unknown method, a result with an argument missing, a result for a negative
        // ball, a next-ball call for the ball already running, a second start that would make the
        // local player bowl, and a choice report, which is what the screen itself sends to the
        // master. The score, the ball, the tapped 4 and the batting status must survive them all.
        _master.Send("NoSuchCall", 1, 2);
        _master.Send(CricketCall.RPC_ShowResult, 1, 2);
        _master.Send(CricketCall.RPC_ShowResult, -3, 2, 4);
        _master.Send(CricketCall.RPC_NextBall, 1);
        _master.Send(CricketCall.StartGameForAll, 1);
        _master.Send(CricketCall.ReceiveData, 1, 6);
        _client.Run(1);

        Assert.Equal((0, 0, 1), (screen.p1_final_score, screen.p2_final_score, screen.Duel.Ball));
        Assert.Equal(4, screen.player1_score);
        Assert.Equal("Batting", screen.player1_status.text);

        // The call is well formed but 9 is no playable number; it is taken as 0, so the local 4
        // still scores and the opponent's hand shows 0.
        Resolve(1, 9, 4);
        Assert.Equal(4, screen.p1_final_score);
        Assert.Equal("0", screen.handred.text);
    }

    [Fact]
    public void A_number_chosen_on_two_balls_is_disabled_from_the_third_ball_of_the_innings()
    {
        var screen = StartPlay(localBatsFirst: true);
        // Tapping 2 against 1 avoids a wicket, so the innings goes on and the total becomes 2 + 2
        // = 4. The second use of the number is what disables its button, index 1, on ball 3.
        for (int ball = 1; ball <= 2; ball++)
        {
            RunToBall(ball);
            _client.Tap(screen.r2);
            Resolve(ball, 1, 2);
        }
        RunToBall(3);

        Assert.Equal([true, false, true, true, true, true], screen.RunButtons.Select(b => b.interactable));
        Assert.Equal(2, screen.countr(2));
        Assert.Equal(4, screen.p1_final_score);
        Assert.Equal(("2", "Perple_round"), Marker(screen.player1_ball[1]));
    }

    [Fact]
    public void A_wicket_on_the_first_ball_changes_innings_seven_seconds_later()
    {
        var screen = StartPlay(localBatsFirst: true);
        Assert.Equal(("Batting", "Bowling"), (screen.player1_status.text, screen.player2_status.text));
        Assert.True(screen.BattingAnimation.ActiveSelf);
        Assert.Equal("1st Innings", screen.BattinAniText.text);

        RunToBall(1);
        _client.Tap(screen.r3);
        Resolve(1, 3, 3);
        Assert.Equal(("W", "red_round"), Marker(screen.player1_ball[0]));
        // The innings counter moves with the wicket itself, while the status labels wait:
        // unchanged 6.9 seconds later, swapped at 7.1.
        Assert.Equal(2, screen.inningscount);

        _client.Run(6.9);
        Assert.Equal("Batting", screen.player1_status.text);
        _client.Run(0.2);
        Assert.Equal(("Bowling", "Batting"), (screen.player1_status.text, screen.player2_status.text));
        Assert.True(screen.BallingAnimation.ActiveSelf);
        Assert.Equal("You need 0 runs to win", screen.BallingAniText.text);
        Assert.Same(CricketArt.ball, screen.p1_icon.Sprite);
        Assert.Same(CricketArt.bat, screen.p2_icon.Sprite);

        _client.Run(3);
        // Ball numbers run on across the change of innings instead of starting again at 1.
        Assert.Equal(2, screen.Duel.Ball);
        Assert.All(screen.RunButtons, b => Assert.True(b.interactable));
    }

    [Fact]
    public void Both_out_on_their_first_ball_is_a_tie_and_nothing_runs_after_the_end()
    {
        var screen = StartPlay(localBatsFirst: false);
        // Nobody taps, so both balls are 0 against 0: the opponent is out on ball 1 and the local
        // player on ball 2. The result window must follow about four seconds later, not yet at 3.9
        // but open at 4.1.
        Resolve(1, 0, 0);
        Resolve(2, 0, 0);
        _client.Run(3.9);
        Assert.False(screen.ResultWindow.ActiveSelf);
        _client.Run(0.2);

        Assert.True(screen.ResultWindow.ActiveSelf);
        Assert.Equal("It's a tie!", screen.ResultText.text);
        Assert.Equal(("0 runs", "0 runs", "Ravi"), (screen.r_1_score.text, screen.r_p2_score.text, screen.resultopponentname.text));

        // Calls that arrive after the end must be ignored: the 6 against 6 changes no score, the
        // innings counter stays at 3, and 30 more seconds make the screen send nothing.
        int sent = _link.Sent.Count;
        _master.Send(CricketCall.RPC_NextBall, 3);
        _master.Send(CricketCall.RPC_ShowResult, 3, 6, 6);
        _client.Run(30);
        Assert.Equal(sent, _link.Sent.Count);
        Assert.Equal((0, 0, 3), (screen.p1_final_score, screen.p2_final_score, screen.inningscount));
        Assert.Equal("It's a tie!", screen.ResultText.text);
        Assert.All(screen.RunButtons, b => Assert.False(b.interactable));
    }

    [Fact]
    public void The_opponent_leaving_in_the_second_innings_gives_the_leader_the_win_at_once()
    {
        var screen = StartPlay(localBatsFirst: true);
        RunToBall(1);
        _client.Tap(screen.r6);
        Resolve(1, 1, 6);
        // The screen does not tap on ball 2, yet the 3 in the master's call counts as its choice
        // and gives the wicket: the numbers in the result call decide a ball, not what was tapped
        // locally.
        Resolve(2, 3, 3);
        RunToBall(3);
        Assert.Equal(2, screen.inningscount);

        // With 6 runs against 0 the local player leads, and a single step is enough for the
        // result; there is no delay as after a normal last ball.
        _master.Link.Leave();
        _client.Step();

        Assert.True(screen.ResultWindow.ActiveSelf);
        Assert.Equal("You Won!", screen.ResultText.text);
        Assert.Equal([true, false, true, false, false, true],
            new[] { screen.WinObjetc, screen.LossObject, screen.YouCI, screen.YouSI, screen.OCI, screen.OSI }.Select(n => n.ActiveSelf));
        Assert.Same(CricketArt.win_crown, screen.ResultCrown.Sprite);
        Assert.Equal("6 runs", screen.r_1_score.text);
    }

    [Fact]
    public void Going_home_from_the_result_clears_the_opponent_and_opens_home()
    {
        var screen = StartPlay(localBatsFirst: true);
        // Leaving is the shortest way to the result window, whose home button is needed next.
        _master.Link.Leave();
        _client.Step();

        _client.Tap(screen.ResultHomeButton);
        _client.Step();

        Assert.Equal("Home", _client.Host.Scenes.Active!.Name);
        Assert.Equal([null, null, null], _client.Gm.opponentsIDs);
        Assert.False(_client.Gm.isHancricketPlayAgain);
    }

    [Fact]
    public void Sounds_are_played_for_the_match_events()
    {
        var sound = new SilentSound();
        // Replaced before the screen opens, so that sounds from the very start of the match are
        // recorded as well.
        _client.Host.Sound = sound;
        var screen = StartPlay(localBatsFirst: true);
        RunToBall(1);
        _client.Tap(screen.r4);
        Resolve(1, 2, 4);
        RunToBall(2);
        Resolve(2, 1, 0);

        Assert.Contains(CricketArt.WarningSound, sound.Played);
        Assert.Contains(CricketArt.TickSound, sound.Played);
        Assert.Contains(CricketArt.TapSound, sound.Played);
        Assert.Contains(CricketArt.RunsSound, sound.Played);
        Assert.Contains(CricketArt.SkipSound, sound.Played);
    }

    [Fact]
    public void Playing_again_without_the_balance_shows_the_dialog_and_starts_no_matchmaking()
    {
        var screen = StartPlay(localBatsFirst: true);
        var matchmaking = new FakeMatchmaking();
        _client.Host.Context.Matchmaking = matchmaking;
        _master.Link.Leave();
        // The wallet comes back with the settlement replies; let them land before setting it.
        _client.RunUntilReal(() => _fixture.Backend.Received.Count(r => r.Path is "api/player/playerhistory" or "api/join/handgame") == 2);
        _client.RunUntilReal(() => _client.Host.Prefs.GetInt("Coins") != 0 && _client.Gm.Historycalled);
        _client.RunUntilIdle();
        // 5 coins are less than the stake of 10, so confirming must lead to the second dialog and
        // leave the search count at 0; the 50 set further down is enough.
        _client.Gm.TotalCoins = 5;
        _client.Tap(screen.PlayButton);
        Assert.True(screen.ConfirmDialog.IsShown);
        Assert.Equal("₹10", screen.Confirm_entry_text.text);

        _client.Tap(_client.Host.Scenes.Active!.FindDeep("ConfirmPlay")!);
        Assert.True(screen.NotEnoughDialog.IsShown);
        Assert.Equal(0, matchmaking.RandomStarts);

        _client.Gm.TotalCoins = 50;
        screen.NotEnoughDialog.Close();
        screen.StartGame();
        Assert.Equal(1, matchmaking.RandomStarts);
        Assert.True(screen.matchPlayer.ActiveSelf);
        Assert.Equal("Waiting for Opponent 60 sec.", screen.botTimer.text);
        // The countdown starts at 60 and shows 58 after 2.01 seconds. The extra hundredth carries
        // the clock safely past the whole second, and 58 more seconds bring it to 00, when the bot
        // notice appears.
        _client.Run(2.01);
        Assert.Equal("Waiting for Opponent 58 sec.", screen.botTimer.text);
        var gm = _client.Gm;
        Assert.Equal((true, false, 10, 18), (gm.isHancricket, gm.isLeague, gm.payoutCoins, gm.firstplaceprize));
        Assert.False(screen.botNotice.ActiveSelf);
        _client.Run(58);
        Assert.Equal("Waiting for Opponent 00 sec.", screen.botTimer.text);
        Assert.True(screen.botNotice.ActiveSelf);
    }
}

/// <summary>
/// Counts random searches and does nothing for private rooms, so the screen stays in its waiting
/// state for the countdown to be checked.
/// </summary>
internal sealed class FakeMatchmaking : LudoTarang.Game.IMatchmaking
{
    public int RandomStarts { get; private set; }
    public void StartRandom() => RandomStarts++;
    public void CreatePrivateRoom() { }
    public void JoinPrivateRoom(string code) { }
}
