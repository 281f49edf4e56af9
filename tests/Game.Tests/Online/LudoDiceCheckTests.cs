using System.Security.Cryptography;
using System.Text;
using LudoTarang.Game.Ludo.Online;
using LudoTarang.RoomService.Protocol;

namespace Game.Tests.Online;

/// <summary>The finish window's dice check against rolls recomputed here by hand from the revealed secret.</summary>
public class LudoDiceCheckTests
{
    private static readonly byte[] Secret = Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray();
    private static readonly string[] Seeds = ["a1b2", "", "c3d4"];
    private const string Room = "ludo-1234";

    /// <summary>The formula written out again: HMAC of room and seeds, each line ended, then the index; first byte under 252, mod 6, plus 1.</summary>
    private static int ByHand(byte[] secret, string room, string[] seeds, int i)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, secret);
        var text = new StringBuilder(room).Append('\n');
        foreach (var s in seeds) text.Append(s).Append('\n');
        hmac.AppendData(Encoding.UTF8.GetBytes(text.Append(i).ToString()));
        var mac = hmac.GetHashAndReset();
        return mac.First(b => b < 252) % 6 + 1;
    }

    private static List<int> Rolls(int n) => Enumerable.Range(0, n).Select(i => ByHand(Secret, Room, Seeds, i)).ToList();

    private static MatchInfo FairInfo => new() { Dice = "Fair", Commitment = Convert.ToHexString(SHA256.HashData(Secret)).ToLowerInvariant() };

    private static MatchResult Revealed(int rolls) => new() { Secret = Convert.ToHexString(Secret).ToLowerInvariant(), Seeds = Seeds, Rolls = rolls };

    [Fact]
    public void The_rolls_a_device_saw_verify_and_a_changed_roll_seed_or_secret_does_not()
    {
        var rolls = Rolls(200);
        Assert.All(rolls, r => Assert.InRange(r, 1, 6));
        Assert.Equal(6, rolls.Distinct().Count());
        Assert.Equal(LudoDiceCheck.Verified, LudoDiceCheck.Describe(FairInfo, Room, Revealed(200), rolls));

        var changed = rolls.ToList();
        changed[41] = changed[41] % 6 + 1;
        Assert.Equal("Roll 42 does not match", LudoDiceCheck.Describe(FairInfo, Room, Revealed(200), changed));
        // Another room, another seed: the first roll that differs is named.
        string otherRoom = LudoDiceCheck.Describe(FairInfo, "ludo-9999", Revealed(200), rolls);
        Assert.Matches("^Roll [0-9]+ does not match$", otherRoom);
        var seeds = Seeds.ToArray();
        seeds[1] = "x";
        var result = Revealed(200);
        result.Seeds = seeds;
        Assert.Matches("^Roll [0-9]+ does not match$", LudoDiceCheck.Describe(FairInfo, Room, result, rolls));
        // A secret that is not the committed one makes every roll untrusted: the first does not match.
        var forged = Revealed(200);
        forged.Secret = Convert.ToHexString(SHA256.HashData(Secret));
        Assert.Equal("Roll 1 does not match", LudoDiceCheck.Describe(FairInfo, Room, forged, rolls));
        forged.Secret = "not hex";
        Assert.Equal("Roll 1 does not match", LudoDiceCheck.Describe(FairInfo, Room, forged, rolls));
        // The service rolled a die this device never saw (or the other way round).
        Assert.Equal("Roll 200 does not match", LudoDiceCheck.Describe(FairInfo, Room, Revealed(201), rolls.Take(199).ToList()));
        Assert.Equal("Roll 200 does not match", LudoDiceCheck.Describe(FairInfo, Room, Revealed(199), rolls));
        // House dice are not checked: the window says so.
        Assert.Equal(LudoDiceCheck.House, LudoDiceCheck.Describe(new MatchInfo { Dice = "House" }, Room, Revealed(200), changed));
    }

    [Theory]
    // outcome, winners, my seat, paid, settled, prizes -> title, prize line
    [InlineData("win", "0", 0, true, true, "18,0", "You Won!", "You won ₹ 18")]
    [InlineData("win", "0", 1, true, true, "18,0", "You Lost", "")]
    [InlineData("win", "0", 0, true, false, "0,0", "You Won!", LudoResultText.Pending)]
    [InlineData("win", "0", 0, false, true, "0,0", "You Won!", "")]
    [InlineData("tie", "0,1", 1, true, true, "9,9", "It's a tie!", "You won ₹ 9")]
    [InlineData("tie", "0,1", 2, true, true, "9,9,0,0", "It's a tie!", "")]
    [InlineData("void", "", 0, true, true, "0,0", "Match void", "")]
    // A win the backend paid nothing for (a share of a tie with a computer seat rounds to nothing) says nothing of money.
    [InlineData("win", "0", 0, true, true, "0,0", "You Won!", "")]
    public void The_finish_window_says_what_the_service_decided_and_paid(string outcome, string winners, int me, bool paid, bool settled, string prizes, string title, string prize)
    {
        var r = new MatchResult
        {
            Outcome = outcome,
            Winners = winners.Length == 0 ? [] : winners.Split(',').Select(int.Parse).ToArray(),
            Prizes = prizes.Split(',').Select(long.Parse).ToArray(),
            Settled = settled,
            Reason = "points",
        };
        var t = LudoResultText.For(r, me, paid, "");
        Assert.Equal(title, t.Title);
        Assert.Equal(prize, t.Prize);
        Assert.Equal("Decided by points", t.Reason);
    }
}
