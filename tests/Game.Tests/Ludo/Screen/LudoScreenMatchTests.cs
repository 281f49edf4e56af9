/*
 * Plays complete offline matches through the real scene and checks the end state against the
 * rules. Each row picks the seats, variant, rule set, snakes, seed and dice. The fixture opens the
 * scene with autoplay on and steps frames until the result is logged, and the points are then
 * recomputed from where the pawns ended up.
 */
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

public class LudoScreenMatchTests
{
    [Theory]
    [InlineData(2, LudoVariant.Classic, LudoRuleSet.Classic, false, 1)]
    [InlineData(4, LudoVariant.Classic, LudoRuleSet.Classic, false, 2)]
    [InlineData(2, LudoVariant.Timer, LudoRuleSet.Classic, false, 3)]
    [InlineData(4, LudoVariant.Timer, LudoRuleSet.Master, false, 4)]
    [InlineData(2, LudoVariant.Skill, LudoRuleSet.Classic, false, 5)]
    [InlineData(4, LudoVariant.Skill, LudoRuleSet.Quick, false, 6)]
    [InlineData(2, LudoVariant.Classic, LudoRuleSet.Master, false, 7)]
    [InlineData(4, LudoVariant.Classic, LudoRuleSet.Quick, false, 8)]
    [InlineData(2, LudoVariant.Classic, LudoRuleSet.Classic, true, 9)]
    [InlineData(4, LudoVariant.Timer, LudoRuleSet.Classic, true, 10)]
    [InlineData(4, LudoVariant.Classic, LudoRuleSet.Classic, false, 11, DiceMode.Fair)]
    [InlineData(2, LudoVariant.Skill, LudoRuleSet.Master, true, 12, DiceMode.Fair)]
    public void Whole_match_through_the_scene_ends_with_a_winner_and_consistent_points(int seats, LudoVariant variant, LudoRuleSet mode, bool snakes, int seed, DiceMode dice = DiceMode.House)
    {
        using var f = new LudoScreenFixture(seed, autoplay: true, dice: dice);
        f.Open(seats, variant, mode, snakes);
        // The limit is game time, 4 * 3600 = 14400 seconds stepped at 1/30, so it does not depend
        // on how fast the machine runs.
        Assert.True(f.RunUntil(() => f.Gui.ResultLogged, 4 * 3600), "the match did not end");
        var m = f.Match;
        var st = m.State;
        Assert.True(m.Rules.IsOver);
        Assert.Single(f.Gui.playersFinished);
        for (int s = 0; s < seats; s++)
        {
            int expected = 0;
            for (int i = 0; i < st.PawnsInPlay; i++)
            {
                // Pawn ids are spaced four per seat even if fewer pawns are in play, so seat 1
                // starts at id 4.
                int p = s * 4 + i;
                // Base (-1) and the start square (0) add nothing. A pawn on index 10 adds 10, and
                // a pawn at home adds its last index plus 50.
                if (st.Position(p) > 0) expected += st.Position(p);
                if (st.IsHome(p)) expected += 50;
            }
            Assert.Equal(expected, st.Score(s));
            Assert.Equal(st.Score(s).ToString(), f.Gui.PanelOf(s)!.ScoreText.text);
        }
        Assert.Matches(@"^RESULT winner=\S+ points=-?\d+(,-?\d+)*$", f.Gui.LastResult);
        Assert.True(f.Gui.finishWindow.Window.IsShown);
    }
}
