using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace LudoTarang.Pictures;

/// <summary>
/// A PNG walked from its signature to its end chunk without decoding it: every chunk lies within the file with its
/// checksum, and its pixel data inflates to exactly the size its header declares. The decoder the backend and the
/// client use grows its buffer for as long as the compressed data goes on, so a small file of compressed zeros would
/// otherwise take a gigabyte. The same source is built into both.
/// </summary>
internal static class PngLayout
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    internal static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The declared size when every chunk is whole up to the end chunk; null otherwise.</summary>
    public static (int Width, int Height)? Frame(ReadOnlySpan<byte> b)
    {
        if (Header(b) is not { } h || Chunks(b, out _) is not { } whole || !whole)
            return null;
        return (h.Width, h.Height);
    }

    /// <summary>
    /// The pixel data inflates to the size the header declares, counted without keeping it, and stopped one byte past
    /// that size. Only for a file <see cref="Frame"/> accepted.
    /// </summary>
    public static bool PixelDataFits(byte[] b)
    {
        if (Header(b) is not { } h || Chunks(b, out var data) is not true)
            return false;
        var expected = RawSize(h.Width, h.Height, h.BitsPerPixel, h.Interlaced);
        using var compressed = new MemoryStream();
        foreach (var (offset, length) in data)
            compressed.Write(b, offset, length);
        compressed.Position = 0;
        var buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            long total = 0;
            int n;
            while (total <= expected && (n = z.Read(buffer, 0, buffer.Length)) > 0)
                total += n;
            return total == expected;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private readonly record struct Head(int Width, int Height, int BitsPerPixel, bool Interlaced, bool Palette);

    private static Head? Header(ReadOnlySpan<byte> b)
    {
        if (!b.StartsWith(Signature) || b.Length < 8 + 8 + 13 + 4 || BinaryPrimitives.ReadInt32BigEndian(b[8..]) != 13
            || !b.Slice(12, 4).SequenceEqual("IHDR"u8))
            return null;
        var ihdr = b.Slice(16, 13);
        var (width, height) = (BinaryPrimitives.ReadInt32BigEndian(ihdr), BinaryPrimitives.ReadInt32BigEndian(ihdr[4..]));
        var (depth, colour) = (ihdr[8], ihdr[9]);
        int? channels = colour switch
        {
            0 when depth is 1 or 2 or 4 or 8 or 16 => 1,
            3 when depth is 1 or 2 or 4 or 8 => 1,
            2 or 4 or 6 when depth is 8 or 16 => colour == 2 ? 3 : colour == 4 ? 2 : 4,
            _ => null,
        };
        if (width < 1 || height < 1 || channels is not { } c || ihdr[10] != 0 || ihdr[11] != 0 || ihdr[12] > 1)
            return null;
        return new Head(width, height, c * depth, ihdr[12] == 1, colour == 3);
    }

    /// <summary>
    /// True when the chunks run whole, checksums and all, from the header to the end chunk with the pixel data in one
    /// run (its pieces in <paramref name="data"/>); false when one is damaged; null when the file ends first.
    /// </summary>
    private static bool? Chunks(ReadOnlySpan<byte> b, out List<(int Offset, int Length)> data)
    {
        data = [];
        var palette = false;
        var dataEnded = false;
        var pos = 8;
        while (true)
        {
            if (pos + 12 > b.Length)
                return null;
            var length = BinaryPrimitives.ReadUInt32BigEndian(b[pos..]);
            if (length > int.MaxValue || pos + 12 + (long)length > b.Length)
                return null;
            var typeAndData = b.Slice(pos + 4, 4 + (int)length);
            if (Crc(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(b[(pos + 8 + (int)length)..]))
                return false;
            var type = typeAndData[..4];
            if (type.SequenceEqual("IEND"u8))
                return data.Count > 0 && (palette || Header(b) is not { Palette: true });
            if (type.SequenceEqual("IDAT"u8))
            {
                if (dataEnded)
                    return false;
                data.Add((pos + 8, (int)length));
            }
            else
            {
                dataEnded = data.Count > 0;
                if (type.SequenceEqual("PLTE"u8))
                    palette = true;
                else if (type.SequenceEqual("IHDR"u8) && pos != 8)
                    return false;
            }
            pos += 12 + (int)length;
        }
    }

    /// <summary>The inflated size: per row a filter byte and the row's bytes, per pass when interlaced.</summary>
    private static long RawSize(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Rows(long w, long h, int bpp) => w == 0 || h == 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced)
            return Rows(width, height, bitsPerPixel);
        ReadOnlySpan<(int X, int Y, int Dx, int Dy)> passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
        long total = 0;
        foreach (var p in passes)
            total += Rows(Math.Max(0, (width - p.X + p.Dx - 1) / p.Dx), Math.Max(0, (height - p.Y + p.Dy - 1) / p.Dy), bitsPerPixel);
        return total;
    }

    /// <summary>A chunk's checksum over its type and data.</summary>
    internal static uint Crc(ReadOnlySpan<byte> typeAndData)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in typeAndData)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
