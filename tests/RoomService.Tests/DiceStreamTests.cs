using LudoTarang.Rules.Dice;

namespace LudoTarang.RoomService.Tests;

public class DiceStreamTests
{
    private static readonly byte[] Secret = Enumerable.Range(0, 32).Select(i => (byte)(255 - i)).ToArray();

    [Fact]
    public void Rolls_cover_every_face_evenly_and_depend_on_room_seeds_and_index()
    {
        var stream = new DiceStream(Secret, "r", ["a", "b"]);
        var counts = new int[7];
        for (int i = 0; i < 6000; i++) counts[stream.Roll(i)]++;
        Assert.Equal(0, counts[0]);
        Assert.All(counts.Skip(1), c => Assert.InRange(c, 850, 1150));

        var first = Enumerable.Range(0, 40).Select(stream.Roll).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 40).Select(new DiceStream(Secret, "r", ["a", "b"]).Roll));
        Assert.NotEqual(first, Enumerable.Range(0, 40).Select(new DiceStream(Secret, "r2", ["a", "b"]).Roll));
        Assert.NotEqual(first, Enumerable.Range(0, 40).Select(new DiceStream(Secret, "r", ["b", "a"]).Roll));
    }

    [Fact]
    public void Every_roll_is_the_documented_hmac_of_the_room_the_seeds_and_its_index()
    {
        // What a player recomputes by hand after the reveal, straight from the text of the formula.
        string room = "Room-₹7", seedA = "seed one", seedB = "ग";
        var stream = new DiceStream(Secret, room, [seedA, seedB]);
        for (int i = 0; i < 1200; i += 7)
        {
            var block = System.Security.Cryptography.HMACSHA256.HashData(Secret,
                System.Text.Encoding.UTF8.GetBytes(room + "\n" + seedA + "\n" + seedB + "\n" + i));
            int expected = block.First(b => b < 252) % 6 + 1;
            Assert.Equal(expected, stream.Roll(i));
        }
    }

    [Fact]
    public void The_house_generator_keeps_to_its_bounds_and_follows_the_same_inputs()
    {
        var a = new StreamRandom(Secret, "r", ["a"]);
        var b = new StreamRandom(Secret, "r", ["a"]);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int v = a.Range(3, 8);
            Assert.Equal(v, b.Range(3, 8));
            Assert.InRange(v, 3, 7);
            seen.Add(v);
            float f = a.Range(1f, 5f);
            Assert.Equal(f, b.Range(1f, 5f));
            Assert.InRange(f, 1f, 5f);
        }
        Assert.Equal(5, seen.Count);
        Assert.Equal(4, a.Range(4, 4));
    }

    [Theory]
    [InlineData("zz")]
    [InlineData("00")]
    public void A_malformed_or_short_secret_fails_the_commitment(string secretHex)
        => Assert.Equal(DiceStream.CommitmentMismatch, DiceStream.FirstMismatch(secretHex, DiceStream.Commitment(Secret), "r", [], []));
}
