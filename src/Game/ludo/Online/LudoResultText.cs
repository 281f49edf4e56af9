/*
 * Turns the service's match result into what the finish window shows one seat; For picks title,
 * reason and prize, and passes the dice line through unchanged.
 */
using System.Globalization;
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.Game.Ludo.Online;

/// <summary>What the finish window says about the service's result, for one seat.</summary>
public sealed record LudoFinishTexts(string Title, string Reason, string Prize, string Dice, bool Won, long Paid);

public static class LudoResultText
{
    public const string Pending = "Settlement pending";

    public static string YouWon(long rupees) => string.Create(CultureInfo.InvariantCulture, $"You won ₹ {rupees}");

    public static LudoFinishTexts For(MatchResult r, int mySeat, bool paid, string dice)
    {
        bool won = r.Winners.Contains(mySeat);
        // Tie and void come before the winner test: a seat listed in Winners still gets the tie
        // title, while Won stays true.
        string title = r.Outcome switch
        {
            "tie" => "It's a tie!",
            "void" => "Match void",
            _ => won ? "You Won!" : "You Lost",
        };
        // A seat outside Prizes, such as -1, counts as 0 instead of throwing.
        long prize = mySeat >= 0 && mySeat < r.Prizes.Length ? r.Prizes[mySeat] : 0;
        // Unpaid, lost and void matches show nothing; a paid win shows Pending until settled, then
        // the sum if above 0.
        string prizeText = !paid || !won || r.Outcome == "void" ? "" : !r.Settled ? Pending : prize > 0 ? YouWon(prize) : "";
        return new LudoFinishTexts(title, Reason(r.Reason), prizeText, dice, won, r.Settled ? prize : 0);
    }

    public static string Reason(string reason) => reason switch
    {
        "finished" => "All pawns home",
        "points" => "Decided by points",
        "clock" => "Time up: decided by points",
        "turns" => "Turn limit: decided by points",
        "missed" => "Three missed turns",
        "left" => "Opponent left",
        "void" => "The match could not finish",
        _ => reason,
    };
}
