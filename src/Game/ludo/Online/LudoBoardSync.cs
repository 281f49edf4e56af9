using System.Globalization;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>
/// The whole board as one text, for a device that came back after messages were lost: every
/// pawn's path index, every seat's points, home entry, missed turns, the current seat and the clock.
/// </summary>
public static class LudoBoardSync
{
    public static string Capture(GameGUIController gui)
    {
        var m = gui.Match!;
        var st = m.State;
        int seats = m.Options.Seats;
        var pos = Enumerable.Range(0, seats * 4).Select(st.Position);
        var score = Enumerable.Range(0, seats).Select(st.Score);
        var home = Enumerable.Range(0, seats).Select(s => st.CanEnterHome(s) ? 1 : 0);
        var skips = Enumerable.Range(0, seats).Select(m.Rules.SkipsCount);
        return string.Join("|", Join(pos), Join(score), Join(home), Join(skips), N(m.CurrentSeat), N(m.Rules.Timer2));
    }

    /// <summary>False (and nothing changed) when the text does not fit this match.</summary>
    public static bool Apply(GameGUIController gui, string text)
    {
        if (gui.Match is not { } m || text.Length > 400) return false;
        var st = m.State;
        int seats = m.Options.Seats;
        var parts = text.Split('|');
        if (parts.Length != 6) return false;
        if (!Ints(parts[0], seats * 4, out var pos) || !Ints(parts[1], seats, out var score) || !Ints(parts[2], seats, out var home)
            || !Ints(parts[3], seats, out var skips) || !Ints(parts[4], 1, out var cur) || !Ints(parts[5], 1, out var clock)) return false;
        if (pos.Any(p => p < -1 || p > st.Board.LastIndex) || cur[0] < 0 || cur[0] >= seats) return false;
        for (int id = 0; id < seats * 4; id++) if (st.InPlay(id)) st.AddInstantly(id, -1);
        for (int id = 0; id < seats * 4; id++) if (st.InPlay(id) && pos[id] >= 0) st.AddInstantly(id, pos[id]);
        for (int s = 0; s < seats; s++)
        {
            st.SetScore(s, score[s]);
            st.SetCanEnterHome(s, home[s] == 1);
            gui.PanelOf(s)?.ShowSkips(Math.Clamp(skips[s], 0, LudoMatchRules.MissedTurnsToLose - 1));
        }
        bool turnChanged = cur[0] != m.CurrentSeat;
        m.Rules.SyncFrom(cur[0], skips);
        if (m.Options.Variant == LudoVariant.Timer) m.Rules.SynClock(clock[0]);
        gui.RefreshBoard(snap: true);
        if (turnChanged) gui.SetTurn();
        return true;
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Join(IEnumerable<int> v) => string.Join(",", v.Select(N));

    private static bool Ints(string text, int count, out int[] values)
    {
        var split = text.Split(',');
        values = new int[split.Length];
        if (split.Length != count) return false;
        for (int i = 0; i < split.Length; i++)
            if (!int.TryParse(split[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i])) return false;
        return true;
    }
}
