using LudoTarang.Game.Ludo;
using LudoTarang.Rules.Ludo;

namespace Game.Tests.Ludo.Screen;

/// <summary>The dice setting, the outbound messages and the inbound handlers' guards.</summary>
public class LudoSeamsTests
{
    [Theory]
    [InlineData(null, null, DiceMode.House)]
    [InlineData("Fair", null, DiceMode.Fair)]
    [InlineData("fair", null, DiceMode.Fair)]
    [InlineData("Nonsense", null, DiceMode.House)]
    [InlineData("Fair", DiceMode.House, DiceMode.House)]
    [InlineData(null, DiceMode.Fair, DiceMode.Fair)]
    public void Dice_mode_comes_from_the_store_unless_the_command_line_overrides_it(string? stored, DiceMode? forced, DiceMode expected)
    {
        using var f = new LudoScreenFixture(1, dice: forced);
        if (stored != null) f.Host.Prefs.SetString("DiceMode", stored);
        f.Open(2, LudoVariant.Timer);
        Assert.Equal(expected, f.Match.Dice.Mode);
    }

    // Offline this device decides: the roll, the lone pawn's move and the turn end happen here and ask nobody.
    [Fact]
    public void Offline_the_local_players_roll_move_and_turn_end_are_decided_here_and_ask_nobody()
    {
        using var f = new LudoScreenFixture(3);
        f.Open(2, LudoVariant.Classic);
        f.UntilMyDie();
        int me = f.Match.LocalSeat;
        var net = (OfflineLudoNetwork)f.Gui.network;
        f.Place(me, 10, -1, -1, -1);
        f.Tap(f.Ludo.dice[0].Node);
        int rolled = f.Ludo.dice[0].steps;
        Assert.InRange(rolled, 1, 6);
        f.Run(3);
        Assert.Equal(10 + rolled, f.Pos(me, 0));
        if (rolled != 6) Assert.NotEqual(me, f.Match.CurrentSeat);
        Assert.False(f.Gui.Authority);
        Assert.Equal(["ready"], net.Sent);
    }

    // Offline there is no service: its messages, and anything dressed as them, change nothing.
    [Fact]
    public void Stale_or_malformed_messages_change_nothing()
    {
        using var f = new LudoScreenFixture(3);
        f.Open(2, LudoVariant.Timer);
        f.UntilMyDie();
        int me = f.Match.LocalSeat, bot = 1 - me;
        var before = Enumerable.Range(0, 8).Select(f.Match.State.Position).ToArray();
        f.Gui.OnEvent(172, bot, 1);            // a turn message from the seat not on turn
        f.Gui.OnEvent(172, 7, 1);              // no such seat
        f.Ludo.OnEvent(50, $"4;{me}", 1);       // a roll for my own seat from elsewhere
        f.Ludo.OnEvent(50, "x;y", 1);
        f.Ludo.OnEvent(50, "9;" + bot, 1);
        f.Ludo.OnEvent(51, $"0;{bot};3", 1);   // a move for a seat not on turn (and driven here)
        f.Ludo.OnEvent(51, $"7;{me};3", 1);
        f.Ludo.OnEvent(51, "1", 1);
        f.Ludo.OnEvent(52, "9;9", 1);
        f.Run(2);
        Assert.Equal(me, f.Match.CurrentSeat);
        Assert.Equal(before, Enumerable.Range(0, 8).Select(f.Match.State.Position));
        Assert.False(f.Gui.DiceOf(bot)!.Rolling);
    }
}
