/*
 * Ends practice matches early and inspects the finish window. Each test waits for the local
 * player's die, sets one seat's score to 40 and calls GameOver, so the points decide the result
 * without playing on. The win test then lets the celebration run out and taps rematch, which must
 * bring a new controller with the same seats and variant.
 */
using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

/// <summary>The finish of a practice match: a celebration for a win only, no prize boxes, and a rematch of the same match.</summary>
public class LudoFinishTests
{
    [Fact]
    public void A_practice_win_celebrates_without_prize_boxes_and_its_rematch_starts_the_same_practice_match()
    {
        using var f = new LudoScreenFixture(5);
        f.Open(4, LudoVariant.Skill);
        f.UntilMyDie();
        f.Match.State.SetScore(f.Gui.myIndex, 40);
        f.Gui.GameOver();
        var w = f.Gui.finishWindow;
        Assert.True(w.Window.IsShown);
        Assert.True(w.Celebration!.Playing);
        Assert.All(w.PrizeMainObjects, box => Assert.False(box.ActiveSelf));
        Assert.True(w.RematchButton!.ActiveSelf);
        f.Run(Celebration.Seconds + 0.5);
        Assert.False(w.Celebration.Playing);

        // The old controller is kept for comparison: the wait below ends only when a different one
        // is active and already has its match.
        var first = f.Gui;
        f.Tap(w.RematchButton);
        Assert.True(f.RunUntil(() => f.Host.Scenes.Active?.FindObjectOfType<GameGUIController>() is { Match: not null } g && g != first, 10), "no new match");
        Assert.Equal(4, f.Match.Options.Seats);
        Assert.Equal(LudoVariant.Skill, f.Match.Options.Variant);
        Assert.False(f.Gui.FinishWindowActive);
    }

    [Fact]
    public void A_lost_practice_match_does_not_celebrate()
    {
        using var f = new LudoScreenFixture(6);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        // With two seats the opponent is 1 - myIndex, so the lead goes to the other side.
        f.Match.State.SetScore(1 - f.Gui.myIndex, 40);
        f.Gui.GameOver();
        Assert.True(f.Gui.finishWindow.Window.IsShown);
        Assert.Equal("loss", f.Gui.finishWindow.status);
        Assert.False(f.Gui.finishWindow.Celebration!.Playing);
    }
}
