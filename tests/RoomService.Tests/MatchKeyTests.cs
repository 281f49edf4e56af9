/*
 * Pins the stored text of six match keys and checks that parsing each text gives an equal key.
 * Built pairs a label with its text and Build turns the same label into a key, so a case added to
 * one needs its arm in the other.
 */
using LudoTarang.RoomService.Protocol;

namespace LudoTarang.RoomService.Tests;

public sealed class MatchKeyTests
{
    public static TheoryData<string, string> Built() => new()
    {
        { "contest", "ludo/timer/Quick/4/50" },
        { "private", "ludo/private/ab-12/2/20" },
        { "hand", "hand/10" },
        { "ludo league", "ludo/league/3" },
        { "hand league", "hand/league/7" },
        { "tournament", "ludo/tournament/9" },
    };

    /// <summary>
    /// ForLeague's first argument picks the leading word of the text: 1 gives ludo, 2 gives hand.
    /// </summary>
    private static MatchKey Build(string which) => which switch
    {
        "contest" => MatchKey.Ludo("timer", "Quick", 4, 50),
        "private" => MatchKey.PrivateLudo("ab-12", 2, 20),
        "hand" => MatchKey.Hand(10),
        "ludo league" => MatchKey.ForLeague(1, 3),
        "hand league" => MatchKey.ForLeague(2, 7),
        _ => MatchKey.ForTournament(9),
    };

    /// <summary>Stored entries and matches carry these texts: the spelling is fixed, and reading it gives back the same key.</summary>
    [Theory]
    [MemberData(nameof(Built))]
    public void A_built_key_keeps_its_stored_spelling_and_reads_back_whole(string which, string text)
    {
        var key = Build(which);
        Assert.Equal(text, key.Text);
        Assert.Equal(key, MatchKey.Parse(text));
    }
}
