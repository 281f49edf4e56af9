/*
 * Checks how a match is set up from the menu and how the match screen shows its state. The menu
 * tests open a match directly or through the offline panel and read seats, options, clock and turn
 * counter. The board and joint tests put pawns on chosen squares, force a roll, wait for the
 * animation and then compare the match state with the drawn nodes. The order matters: Place and
 * RollDiceStart come after UntilMyDie, when the local player may roll.
 */
using LudoTarang.Engine;
using LudoTarang.Game;
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

public class LudoMenuTests
{
    [Fact]
    public void Offline_match_fills_the_opponent_slots_with_computer_seats_and_carries_no_fee()
    {
        using var f = new LudoScreenFixture(8);
        // A fee is set beforehand so that the 0 expected below proves that opening an offline
        // match clears it.
        f.Gm.payoutCoins = 25;
        f.Open(4, LudoVariant.Classic);
        var gm = f.Gm;
        Assert.Equal(["_BOT0", "_BOT1", "_BOT2"], gm.opponentsIDs);
        Assert.All(gm.opponentsNames, n => Assert.Contains(n, LudoLaunch.DefaultBotNames));
        // InRange includes its upper bound, so Length - 2 leaves out the last picture of the list.
        Assert.All(gm.opponentsAvatarsIndex, k => Assert.InRange(k, 0, LudoArt.StockAvatars.Length - 2));
        Assert.Equal((0, 4, true, true), (gm.payoutCoins, gm.requiredPlayers, gm.FailedtoCreateRoom, gm.isPlayingWithComputer));
        Assert.Equal(4, f.Gui.playerObjects.Count);
        // The local player is among the four player objects, which leaves three computer seats.
        Assert.Equal(3, f.Gui.playerObjects.Count(p => p.isBot));
    }

    [Fact]
    public void The_home_panel_starts_the_chosen_match()
    {
        using var f = new LudoScreenFixture(8);
        // A bare scene with only the offline panel is enough to drive its buttons.
        f.Host.Scenes.Register("Menu", scene => LudoOfflinePanel.Build(scene.Root).SetActive(true));
        f.Host.Scenes.LoadScene("Menu");
        f.Host.Step(1f / 60);
        var scene = f.Host.Scenes.Active!;
        f.Tap(scene.FindDeep("TwoPlayers")!);
        f.Tap(scene.FindDeep("SkillToggle")!);
        f.Tap(scene.FindDeep("SnakesToggle")!);
        f.Tap(scene.FindDeep("PlayButton")!);
        // The scene change needs frames to take effect before the active scene is read.
        f.Host.Step(1f / 60);
        f.Host.Step(1f / 60);
        Assert.Equal("LudoGame", f.Host.Scenes.Active!.Name);
        var o = f.Match.Options;
        Assert.Equal((2, LudoVariant.Skill, true), (o.Seats, o.Variant, o.SnakesAndLadders));
    }

    [Fact]
    public void Tapping_a_seats_avatar_shows_that_players_name_and_picture()
    {
        using var f = new LudoScreenFixture(8);
        f.Open(2, LudoVariant.Timer);
        int bot = 1 - f.Gui.myIndex;
        var panel = f.Gui.PanelOf(bot)!;
        f.Tap(panel.Avatar.Node);
        // The popup is looked up in the overlay, above the match, and not among the board's nodes.
        var popup = f.Host.Scenes.Active!.Overlay.FindDeep("PlayerProfilePopup");
        Assert.NotNull(popup);
        Assert.Contains(popup!.GetAllInChildren<Text>(), t => t.text == f.Gui.playerObjects[bot].name);
        Assert.Contains(popup.GetAllInChildren<Image>(), i => i.Sprite == f.Gui.playerObjects[bot].avatar);
    }

    [Theory]
    [InlineData(LudoVariant.Timer)]
    [InlineData(LudoVariant.Skill)]
    public void An_offline_match_keeps_pawns_in_base_and_runs_no_timer_clock(LudoVariant variant)
    {
        using var f = new LudoScreenFixture(8);
        f.Open(2, variant);
        Assert.All(Enumerable.Range(0, 2), seat => Assert.All(Enumerable.Range(0, 4), p => Assert.Equal(-1, f.Pos(seat, p))));
        // Skill uses this panel for its turn counter, so it is visible there. An offline Timer
        // match has no clock to show and hides it.
        Assert.Equal(variant == LudoVariant.Skill, f.Gui.TimerPanel.ActiveInHierarchy);
        f.Run(5);
        // After five seconds the clock still holds its full starting value, so it never began to
        // run.
        Assert.Equal(LudoMatchRules.TimerSeconds, f.Match.Rules.Timer2);
    }

    [Fact]
    public void Skill_counter_shows_the_turns_played_of_twelve()
    {
        using var f = new LudoScreenFixture(8);
        f.Open(2, LudoVariant.Skill);
        f.UntilMyDie();
        Assert.Equal("0 / 12", f.Gui.TimerText.text);
        // The turn is ended without a roll and still counts as one of the twelve.
        f.Gui.SendFinishTurn();
        f.UntilMyDie();
        Assert.Equal("1 / 12", f.Gui.TimerText.text);
    }

    [Fact]
    public void Offline_running_out_of_time_passes_the_turn_and_counts_no_missed_turn()
    {
        using var f = new LudoScreenFixture(8);
        f.Open(2, LudoVariant.Timer);
        int me = f.Gui.myIndex;
        var panel = f.Gui.PanelOf(me)!;
        // The online tips say that three missed turns lose, so four misses go past that limit.
        for (int miss = 1; miss <= 4; miss++)
        {
            f.UntilMyDie();
            var ring = f.Gui.screenSeats[0].Timer.timer;
            // After 70 % of the turn 30 % is left, which is below the 35 % where the warning
            // colour starts.
            f.Run(LudoMatchRules.TurnSeconds * 0.7);
            Assert.Equal(UpdatePlayerTimer.Low, ring.Color); // the last 35 % is the warning
            Assert.True(f.RunUntil(() => !f.Match.IsMyTurn || f.Gui.FinishWindowActive, 7));
            Assert.Equal(0, panel.skipsCOunt);
        }
        Assert.False(f.Gui.FinishWindowActive);
    }
}

/// <summary>
/// Covers the board itself: the numbers its squares carry and the lock mark on the home column.
/// </summary>
public class LudoBoardScreenTests
{
    [Fact]
    public void Ring_squares_carry_their_numbers_and_the_home_columns_150()
    {
        using var f = new LudoScreenFixture(2);
        f.Open(4, LudoVariant.Classic);
        // Children of the art node that are not path squares give null here, and OfType drops
        // them.
        var squares = f.Gui.boardNode.Find("Art")!.Children.Select(c => c.Get<LudoTarang.Game.Ludo.LudoPathObjectController>()).OfType<LudoTarang.Game.Ludo.LudoPathObjectController>().ToList();
        // Indices 0 to 51 are the ring and carry 1 to 52, compared in child order. From 52 on come
        // the home columns.
        Assert.Equal(Enumerable.Range(1, 52), squares.Where(q => q.square < 52).Select(q => q.BoardPos));
        Assert.All(squares.Where(q => q.square >= 52), q => Assert.Equal(150, q.BoardPos));
        Assert.Equal(8, squares.Count(q => q.isProtectedPlace));
    }

    [Fact]
    public void Home_lock_shows_in_master_until_the_seat_captures()
    {
        using var f = new LudoScreenFixture(2);
        f.Open(2, LudoVariant.Timer, LudoRuleSet.Master);
        f.UntilMyDie();
        int me = f.Match.LocalSeat;
        var mark = f.Gui.screenSeats[0].HomeLock;
        Assert.True(mark.ActiveSelf);
        var st = f.Match.State;
        // Each seat counts its path from its own quarter, so index 12 of the local seat is turned
        // into a board square and then into the opponent's index.
        int target = st.Board.PathSquare(st.Quarter(me), 12);
        f.Place(1 - me, LudoFixture.IndexOnRing(st, 1 - me, target));
        int last = st.Board.LastIndex;
        // The other three pawns are home, so the 3 leaves one movable pawn. It goes from 9 to 12
        // by itself, without a tap, and captures there.
        f.Place(me, 9, last, last, last);
        f.Ludo.dice[0].RollDiceStart(3);
        // Covers the roll, three steps at 0.13 seconds each and a little slack.
        f.Run(LudoTarang.Game.Ludo.GameDiceController.RollSeconds + 3 * 0.13 + 0.3);
        Assert.Equal(12, f.Pos(me, 0));
        Assert.False(mark.ActiveSelf);
    }
}

/// <summary>
/// Checks that two pawns joined by a landing look like one.
/// </summary>
public class LudoJointScreenTests
{
    [Fact]
    public void A_joint_is_drawn_as_one_pawn_with_the_double_marker()
    {
        using var f = new LudoScreenFixture(3);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        int me = f.Match.LocalSeat;
        int last = f.Match.State.Board.LastIndex;
        // The roll of 2 takes the first pawn from 10 to 12, onto its partner. That partner could
        // move too, so the pawn has to be tapped.
        f.Place(me, 10, 12, last, last);
        f.Ludo.dice[0].RollDiceStart(2);
        f.Run(LudoTarang.Game.Ludo.GameDiceController.RollSeconds + 0.2);
        f.Tap(f.Ludo.Pawns1[0].Node);
        f.Run(1);
        Assert.True(f.Match.State.InJoint(me * 4));
        var lead = f.Ludo.Pawns1[0];
        var other = f.Ludo.Pawns1[1];
        Assert.True(lead.pawnTopMultiple!.ActiveSelf);
        // The partner is made transparent and kept on the leader's position, so one pawn is seen
        // while both nodes remain.
        Assert.Equal(0, other.Node.Alpha);
        Assert.Equal(lead.Node.Position, other.Node.Position);
    }
}
