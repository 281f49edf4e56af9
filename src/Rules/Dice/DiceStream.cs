using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace LudoTarang.Rules.Dice;

/// <summary>
/// Commit–reveal dice. The service draws a 32-byte secret and publishes its SHA-256 first; every
/// player adds a seed. Roll i is HMAC-SHA256(secret, UTF-8(room + "\n" + seed_0 + ... + "\n" + i)),
/// read byte by byte: the first byte below 252 gives byte % 6 + 1 (252 = 42 × 6, so every face is
/// equally likely). If all 32 bytes are 252 or more, the next block uses i + ":" + j (j = 1, 2, ...).
/// Anyone holding the revealed secret and the seeds can recompute every roll.
/// </summary>
public sealed class DiceStream
{
    public const int SecretBytes = 32;
    /// <summary>Returned by <see cref="FirstMismatch"/> when the revealed secret does not hash to the commitment.</summary>
    public const int CommitmentMismatch = -1;
    private const int Unbiased = 252;

    private readonly byte[] _secret;
    private readonly byte[] _prefix;

    public DiceStream(byte[] secret, string room, IReadOnlyList<string> seeds)
    {
        if (secret.Length != SecretBytes) throw new ArgumentException("the secret is 32 bytes", nameof(secret));
        _secret = (byte[])secret.Clone();
        var prefix = new StringBuilder(room);
        foreach (var seed in seeds) prefix.Append('\n').Append(seed);
        _prefix = Encoding.UTF8.GetBytes(prefix.Append('\n').ToString());
    }

    public static byte[] NewSecret() => RandomNumberGenerator.GetBytes(SecretBytes);

    /// <summary>Lower-case hex of SHA-256 of the secret.</summary>
    public static string Commitment(byte[] secret) => Convert.ToHexStringLower(SHA256.HashData(secret));

    /// <summary>Roll <paramref name="index"/> (0, 1, ... over every die of the match), 1..6.</summary>
    public int Roll(int index)
    {
        // Every die of a match comes through here: the tail is formatted in place, not as strings.
        Span<char> tail = stackalloc char[24];
        Span<byte> block = stackalloc byte[HMACSHA256.HashSizeInBytes];
        index.TryFormat(tail, out int length, provider: CultureInfo.InvariantCulture);
        for (int j = 0; ; j++)
        {
            int used = length;
            if (j > 0)
            {
                tail[used++] = ':';
                j.TryFormat(tail[used..], out int more, provider: CultureInfo.InvariantCulture);
                used += more;
            }
            Block(tail[..used], block);
            foreach (byte b in block)
                if (b < Unbiased) return b % 6 + 1;
        }
    }

    /// <summary>HMAC-SHA256 of the prefix (room and seeds, each followed by "\n") and <paramref name="tail"/>.</summary>
    internal byte[] Block(string tail)
    {
        var block = new byte[HMACSHA256.HashSizeInBytes];
        Block(tail, block);
        return block;
    }

    private void Block(ReadOnlySpan<char> tail, Span<byte> into)
    {
        int length = _prefix.Length + Encoding.UTF8.GetByteCount(tail);
        byte[]? rented = length > 512 ? System.Buffers.ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> message = rented is null ? stackalloc byte[length] : rented.AsSpan(0, length);
        _prefix.CopyTo(message);
        Encoding.UTF8.GetBytes(tail, message[_prefix.Length..]);
        HMACSHA256.HashData(_secret, message, into);
        if (rented is not null) System.Buffers.ArrayPool<byte>.Shared.Return(rented);
    }

    /// <summary>
    /// Checks a match's dice after the reveal: null when the secret matches the commitment and every
    /// roll matches; <see cref="CommitmentMismatch"/> (-1) when the secret is malformed or does not
    /// hash to the commitment (then no roll can be trusted); otherwise the index of the first roll
    /// that does not match.
    /// </summary>
    public static int? FirstMismatch(string secretHex, string commitment, string room, IReadOnlyList<string> seeds, IReadOnlyList<int> rolls)
    {
        byte[] secret;
        try { secret = Convert.FromHexString(secretHex); }
        catch (FormatException) { return CommitmentMismatch; }
        if (secret.Length != SecretBytes || !string.Equals(Commitment(secret), commitment, StringComparison.OrdinalIgnoreCase))
            return CommitmentMismatch;
        var stream = new DiceStream(secret, room, seeds);
        for (int i = 0; i < rolls.Count; i++)
            if (stream.Roll(i) != rolls[i]) return i;
        return null;
    }
}

/// <summary>
/// A generator fed from the dice stream in counter mode, for the house dice: block k is
/// HMAC-SHA256(secret, UTF-8(room + "\n" + seeds ... + "\n" + "house:" + k)), consumed four bytes
/// at a time. Integer ranges are drawn without bias by rejection.
/// </summary>
public sealed class StreamRandom : IRandomSource
{
    private readonly DiceStream _stream;
    private byte[] _block = [];
    private int _used;
    private long _counter;

    public StreamRandom(DiceStream stream) => _stream = stream;

    public StreamRandom(byte[] secret, string room, IReadOnlyList<string> seeds) : this(new DiceStream(secret, room, seeds)) { }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        uint span = (uint)((long)maxExclusive - minInclusive);
        // The largest multiple of span that fits in 32 bits; values above it would favour low results.
        ulong limit = (1UL << 32) / span * span;
        while (true)
        {
            uint v = NextUInt();
            if (v < limit) return (int)(minInclusive + v % span);
        }
    }

    public float Range(float minInclusive, float maxInclusive)
    {
        if (maxInclusive <= minInclusive) return minInclusive;
        double t = (NextUInt() >> 8) / (double)((1 << 24) - 1);
        return (float)(minInclusive + (maxInclusive - minInclusive) * t);
    }

    private uint NextUInt()
    {
        if (_used + 4 > _block.Length)
        {
            _block = _stream.Block("house:" + (_counter++).ToString(CultureInfo.InvariantCulture));
            _used = 0;
        }
        uint v = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(_block.AsSpan(_used));
        _used += 4;
        return v;
    }
}
