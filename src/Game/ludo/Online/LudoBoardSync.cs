using LudoTarang.RoomService.Protocol;
using LudoTarang.Rules.Ludo;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>
/// The service's whole match (205) for a device that came back: every pawn, every seat's points,
/// home entry and missed turns, the current seat and its pending roll, the clock and the dice so far.
/// </summary>
public static class LudoBoardSync
{
    /// <summary>False (and nothing changed) when the state does not fit this match.</summary>
    public static bool Apply(GameGUIController gui, MatchState s)
    {
        if (gui.Match is not { } m) return false;
        var st = m.State;
        int seats = m.Options.Seats;
        if (s.Pawns.Length != seats * 4 || s.Points.Length != seats || s.Missed.Length != seats
            || s.CanEnterHome.Length is not 0 && s.CanEnterHome.Length != seats
            || s.Pawns.Any(p => p < -1 || p > st.Board.LastIndex) || s.CurrentSeat < 0 || s.CurrentSeat >= seats
            || s.PendingRoll is < 0 or > 6 || s.RollValues.Any(v => v is < 1 or > 6)) return false;
        for (int id = 0; id < seats * 4; id++) if (st.InPlay(id)) st.AddInstantly(id, -1);
        for (int id = 0; id < seats * 4; id++) if (st.InPlay(id) && s.Pawns[id] >= 0) st.AddInstantly(id, s.Pawns[id]);
        // The state carries squares, not joints: two pawns of a seat that share a square a landing joins are one.
        st.RestoreJoints();
        for (int seat = 0; seat < seats; seat++)
        {
            st.SetScore(seat, s.Points[seat]);
            if (s.CanEnterHome.Length == seats) st.SetCanEnterHome(seat, s.CanEnterHome[seat]);
            gui.PanelOf(seat)?.ShowSkips(Math.Clamp(s.Missed[seat], 0, LudoMatchRules.MissedTurnsToLose - 1));
        }
        m.Rules.SyncFrom(s.CurrentSeat, s.Missed);
        if (m.Options.Variant == LudoVariant.Timer) gui.SynClock(s.ClockSeconds);
        gui.SeenRolls.Clear();
        gui.SeenRolls.AddRange(s.RollValues);
        gui.RefreshBoard(snap: true);
        gui.ludo.Unhighlight();
        gui.SetTurn();
        // A roll of the current seat still to be moved: shown, and offered to the local player.
        if (s.PendingRoll > 0) gui.ludo.ResumeRoll(s.CurrentSeat, s.PendingRoll);
        return true;
    }
}
