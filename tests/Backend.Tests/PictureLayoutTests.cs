/*
 * Feeds the picture decoder hand-made PNG and JPEG bytes and checks what comes back. A test takes
 * a sound file or builds one, damages it through a named case, and passes it to Reencode, which
 * returns either PNG bytes or a refusal text. Refused files are compared with the shared Refused
 * pair; accepted ones are decoded again with StbImageSharp and compared by size, and mostly by
 * pixel. JPEGs are edited as lists of segments from TinyJpeg, while PNGs are assembled chunk by
 * chunk by PngOf and PngChunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using LudoTarang.Backend.Pictures;
using LudoTarang.Pictures;
using StbImageWriteSharp;
using Tests.Shared;
using static Tests.Shared.TinyJpeg;

namespace LudoTarang.Backend.Tests;

/// <summary>
/// The upload decoder on files that end early or are made to trip it: each is refused in bounded work, and whole
/// pictures of every layout still decode to their pixels.
/// </summary>
public sealed class PictureLayoutTests
{
    /// <summary>
    /// Comparing the whole pair checks two things at once: no picture came back, and the text is
    /// the general refusal rather than the one about size.
    /// </summary>
    private static readonly (byte[]? Png, string Refusal) Refused = (null, "Image must be a PNG or JPEG");

    /// <summary>Only a guard, so a decoder that never returns fails the test instead of stalling the run.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Art.Reencode is synchronous, so it runs on a pool thread where WaitAsync can give up on it.
    /// A timeout throws in the test but does not stop the decoding itself.
    /// </summary>
    private static Task<(byte[]? Png, string Refusal)> Reencode(byte[] bytes) => Task.Run(() => Art.Reencode(bytes)).WaitAsync(Guard);

    private static byte[] EncoderJpeg(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        // Red follows the byte offset modulo 251, so it changes from pixel to pixel: 0, 4, 8 and
        // so on up to 248, then 252 gives 1. Green, blue and alpha stay fixed.
        for (var i = 0; i < rgba.Length; i += 4)
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(i % 251), 90, 200, 255);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        return jpeg.ToArray();
    }

    /// <summary>A PNG of the given rows (each with its filter byte already), its chunks as they are given.</summary>
    private static byte[] PngOf(int w, int h, byte depth, byte colour, bool interlaced, byte[] rows, params (string Type, byte[] Data)[] before)
    {
        // The 13 bytes are width (0 to 3), height (4 to 7), depth (8), colour type (9),
        // compression (10), filter (11) and interlace (12). Bytes 10 and 11 stay zero, the one
        // value PNG defines for each.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        (ihdr[8], ihdr[9], ihdr[12]) = (depth, colour, (byte)(interlaced ? 1 : 0));
        using var z = new MemoryStream();
        // The zlib stream must be disposed before z is read, because its last block and checksum
        // are written only then. Without the inner block, IDAT would hold a cut stream and a sound
        // picture would be refused.
        using (var deflate = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(rows);
        // The extra chunks go between IHDR and IDAT, which is where PNG requires a palette to
        // stand.
        return PngChunks([("IHDR", ihdr), .. before, ("IDAT", z.ToArray()), ("IEND", [])]);
    }

    private static byte[] PngChunks(params (string Type, byte[] Data)[] chunks)
    {
        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        foreach (var (type, data) in chunks)
        {
            // The length field counts the data alone, but the checksum covers the type and the
            // data, so those two are joined first. For IEND the length is 0 and the checksum is
            // taken over the four type letters.
            byte[] typeAndData = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            png.AddRange(word);
            png.AddRange(typeAndData);
            BinaryPrimitives.WriteUInt32BigEndian(word, PngLayout.Crc(typeAndData));
            png.AddRange(word);
        }
        return [.. png];
    }

    /// <summary>
    /// Cases are passed by name and turned into bytes by Fixture, so a failing run shows a readable
    /// label instead of an array.
    /// </summary>
    public static TheoryData<string> Fixtures => ["baseline jpeg from the encoder", "progressive jpeg", "png"];

    private static byte[] Fixture(string name) => name switch
    {
        "baseline jpeg from the encoder" => EncoderJpeg(40, 24),
        "progressive jpeg" => Join(ProgressiveGrey(40, 24)),
        _ => Art.Avatar(3),
    };

    [Theory, MemberData(nameof(Fixtures))]
    public async Task AFileCutAnywhereIsRefused(string fixture)
    {
        // The uncut file has to decode first; otherwise refusing its cut versions would prove
        // nothing.
        var whole = Fixture(fixture);
        Assert.NotNull((await Reencode(whole)).Png);
        // Inside every header segment, every scan's data and the end marker.
        var accepted = await Task.Run(() => Enumerable.Range(0, whole.Length).Where(cut => Art.Reencode(whole[..cut]).Png is not null).ToList())
            .WaitAsync(Guard);
        // Cuts run from 0 bytes to one byte short of the whole, so even a file lacking just its
        // last byte must be refused. A failure lists the lengths that were accepted. The
        // one-minute guard spans the whole sweep, not a single cut.
        Assert.Empty(accepted);
        Assert.Equal(Refused, await Reencode(whole[..(whole.Length / 2)]));
    }

    /// <summary>
    /// Each name must match an arm of the switch in ACraftedJpegIsRefused. The last one has no arm
    /// of its own and is reached through the default, so a new name without an arm would silently
    /// run that case again.
    /// </summary>
    public static TheoryData<string> CraftedJpegs =>
    [
        "zero-length segment", "segment longer than the file", "a second start marker", "fill bytes to the end of the file",
        "height left to a later segment", "arithmetic-coded frame", "huffman code lengths over-full", "huffman table past its segment",
        "scan names a component the frame lacks", "scan uses a table never defined", "scan with no coded data",
        "declares 2048 x 2048 over one block's data", "one scan more than the limit", "thousands of empty scans over a 2048 x 2048 frame",
    ];

    [Theory, MemberData(nameof(CraftedJpegs))]
    public async Task ACraftedJpegIsRefused(string what)
    {
        var grey = ProgressiveGrey(16, 16);
        // A progressive frame header: length 11, 8 bits a sample, then height and width as the
        // byte pair 8, 0, which is 8 × 256 = 2048, and one component with id 1.
        byte[] frame2048 = [0xFF, 0xC2, 0, 11, 8, 8, 0, 8, 0, 1, 1, 0x11, 0];
        // Claims three codes of length 1, though one bit can tell only two apart. The length is
        // otherwise right: 2 for itself, 1 for the table id, 16 counts and 3 symbols make 22.
        byte[] overFull = [0xFF, 0xC4, 0, 22, 0x00, 3, .. new byte[15], 0, 1, 2];
        // Each arm changes one thing in the grey picture. A segment's length includes its own two
        // bytes, so 0 is impossible. A table length of 19 covers itself, the id and the 16 counts,
        // leaving no room for symbols. Table byte 0x20 asks for DC table 2. The DC scan counts
        // towards the limit too, so MaxScans AC scans make one too many.
        var bytes = what switch
        {
            "zero-length segment" => Join(Inserted(grey, Start, [0xFF, 0xE1, 0, 0])),
            "segment longer than the file" => Join(Inserted(grey, Start, [0xFF, 0xE1, 0xFF, 0xFF])),
            "a second start marker" => Join(Inserted(grey, Start, [0xFF, 0xD8])),
            "fill bytes to the end of the file" => [.. Join(grey)[..^2], .. Enumerable.Repeat((byte)0xFF, 4096)],
            "height left to a later segment" => Join(With(grey, Frame, [0xFF, 0xC2, 0, 11, 8, 0, 0, 0, 16, 1, 1, 0x11, 0])),
            "arithmetic-coded frame" => Join(With(grey, Frame, [0xFF, 0xCA, .. grey[Frame][2..]])),
            "huffman code lengths over-full" => Join(With(grey, DcTable, overFull)),
            "huffman table past its segment" => Join(With(grey, DcTable, [0xFF, 0xC4, 0, 19, .. grey[DcTable][4..^1]])),
            "scan names a component the frame lacks" => Join(With(grey, DcScan, [0xFF, 0xDA, 0, 8, 1, 2, 0x00, 0, 0, 0])),
            "scan uses a table never defined" => Join(With(grey, DcScan, [0xFF, 0xDA, 0, 8, 1, 1, 0x20, 0, 0, 0])),
            "scan with no coded data" => Join(With(grey, DcData, [])),
            "declares 2048 x 2048 over one block's data" => Join(With(grey, Frame, frame2048)),
            "one scan more than the limit" => Join(ProgressiveGrey(16, 16, acScans: JpegLayout.MaxScans)),
            // Each scan is a pass over the whole frame, so a small file would buy thousands of passes.
            _ => Join(With(ProgressiveGrey(16, 16, acScans: 5000, coded: false), Frame, frame2048)),
        };
        // The unchanged picture must decode, which ties the refusal below to the crafted change
        // and not to the base file.
        Assert.NotNull((await Reencode(Join(grey))).Png);
        Assert.Equal(Refused, await Reencode(bytes));
    }

    [Fact]
    public async Task AJpegWiderThanTheLimitIsRefusedBeforeItIsDecoded()
    {
        // The file is well formed and only too wide, so the text must be the one naming the limit.
        // The general refusal here would mean it was turned away for another reason.
        var (png, refusal) = await Reencode(Join(ProgressiveGrey(Art.MaxSide + 8, 8)));
        Assert.Null(png);
        Assert.Equal($"Image must be at most {Art.MaxSide} x {Art.MaxSide} pixels", refusal);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(40, 24)]
    [InlineData(33, 7)]
    public async Task AWholeProgressiveJpegDecodesToItsPixels(int w, int h)
    {
        // With the DC scan, MaxScans - 1 AC scans come to exactly the limit, the largest count
        // that must still pass. Sizes such as 33 x 7 are not multiples of 8, so the outer blocks
        // are only partly inside the picture.
        var (png, _) = await Reencode(Join(ProgressiveGrey(w, h, acScans: JpegLayout.MaxScans - 1)));
        var decoded = StbImageSharp.ImageResult.FromMemory(png!, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        Assert.All(decoded.Data.Chunk(4), px => Assert.Equal([128, 128, 128, 255], px));
    }

    public static TheoryData<string> CraftedPngs =>
        ["pixel data inflating far past its size", "pixel data short of its size", "a chunk's checksum wrong", "a palette picture without its palette"];

    [Theory, MemberData(nameof(CraftedPngs))]
    public async Task ACraftedPngIsRefused(string what)
    {
        // One row of one RGBA pixel: filter byte 0, then the four samples.
        var row = new byte[] { 0, 1, 2, 3, 255 };
        // The short case declares two rows, 10 bytes, but carries 5. Index 29 is the first
        // checksum byte of IHDR: 8 of signature, 4 of length, 4 of type and 13 of data come before
        // it. The last case has colour type 3, whose samples are palette indexes, and no PLTE
        // chunk.
        var bytes = what switch
        {
            // A few kilobytes that the decoder would otherwise grow to sixteen megabytes.
            "pixel data inflating far past its size" => PngOf(1, 1, 8, 6, false, [.. row, .. new byte[16 << 20]]),
            "pixel data short of its size" => PngOf(1, 2, 8, 6, false, row),
            "a chunk's checksum wrong" => Art.Png(1, 1, [1, 2, 3, 255]).Select((b, i) => i == 29 ? (byte)(b ^ 1) : b).ToArray(),
            _ => PngOf(1, 1, 8, 3, false, [0, 0]),
        };
        Assert.Equal(Refused, await Reencode(bytes));
    }

    /// <summary>Rows of an RGBA picture as the file carries them, pass by pass when interlaced.</summary>
    private static byte[] Rows(int w, int h, byte[] rgba, bool interlaced)
    {
        (int X, int Y, int Dx, int Dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        var rows = new List<byte>();
        foreach (var (x0, y0, dx, dy) in passes)
        {
            // A pass that starts right of the picture has no rows at all, not even filter bytes,
            // so it must add nothing. A pass that starts below the picture needs no such check, as
            // its row loop never runs.
            if (x0 >= w)
                continue;
            for (var y = y0; y < h; y += dy)
            {
                // Filter 0 leaves the row's bytes as they are, so the pixels can be copied
                // straight in. Interlacing adds rows and therefore filter bytes: 13 x 6 gives 6 +
                // 312 = 318 bytes plain, but 12 + 312 = 324 in seven passes.
                rows.Add(0);
                for (var x = x0; x < w; x += dx)
                    rows.AddRange(rgba.AsSpan((y * w + x) * 4, 4).ToArray());
            }
        }
        return [.. rows];
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AWholePngDecodesToItsPixels(bool interlaced)
    {
        const int w = 13, h = 6;
        // Multiplying by 7 makes the bytes repeat only after 256, or 64 pixels, so a shifted row
        // or misplaced pass shows up. Alpha varies too and must come back exactly.
        var rgba = Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 7)).ToArray();
        var (png, _) = await Reencode(PngOf(w, h, 8, 6, interlaced, Rows(w, h, rgba, interlaced)));
        var decoded = StbImageSharp.ImageResult.FromMemory(png!, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        Assert.Equal(rgba, decoded.Data);
    }

    /// <summary>
    /// The last number is the packed row size without its filter byte. Nine 1-bit pixels take 9
    /// bits, so 2 bytes; nine 2-bit indexes take 18 bits, so 3; nine 16-bit RGB pixels take 9 × 6 =
    /// 54.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(0, 16, 18)]
    [InlineData(2, 16, 54)]
    [InlineData(3, 2, 3)]
    [InlineData(4, 8, 18)]
    public async Task APngOfAnyDepthIsTakenWhole(byte colour, byte depth, int rowBytes)
    {
        // Nine pixels a row: a row's bytes round up from its bits.
        const int w = 9, h = 3;
        // Zeros serve as filter 0 and as the lowest sample at any depth. For colour type 3 they
        // are index 0, the single palette entry given. Only acceptance and size are checked here.
        var rows = new byte[h * (1 + rowBytes)];
        (string, byte[])[] palette = colour == 3 ? [("PLTE", [10, 20, 30])] : [];
        var (png, refusal) = await Reencode(PngOf(w, h, depth, colour, false, rows, palette));
        Assert.True(png is not null, refusal);
        var decoded = StbImageSharp.ImageResult.FromMemory(png!, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
    }
}
