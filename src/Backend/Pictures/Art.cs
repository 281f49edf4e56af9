/*
 * Draws avatars and banners pixel by pixel from a number, and turns uploaded pictures into fresh
 * PNG files. Both drawing methods fill a row-by-row RGBA buffer, four bytes a pixel, where later
 * shapes paint over earlier ones, and hand it to the PNG writer. Uploads go through signature,
 * layout and size checks before the decoder sees them, and their decoded pixels end in that same
 * writer. No state is kept between calls, so the same number gives the same pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using LudoTarang.Pictures;

namespace LudoTarang.Backend.Pictures;

/// <summary>Stock avatars and banner pictures drawn in code and encoded as PNG.</summary>
public static class Art
{
    public static byte[] Avatar(int n)
    {
        const int size = 128;
        var px = new byte[size * size * 4];
        var hue = (n * 47) % 360;
        var (br, bg, bb) = Hsv(hue, 0.45, 0.95);
        var (sr, sg, sb) = Skin(n);
        // Hair takes the hue opposite the base hue, and its brightness cycles through 0.35, 0.45
        // and 0.55 with n.
        var (hr, hg, hb) = Hsv((hue + 180) % 360, 0.6, 0.35 + (n % 3) * 0.1);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var t = y / (double)size;
                var (r, g, b) = (br * (1 - 0.25 * t), bg * (1 - 0.25 * t), bb * (1 - 0.25 * t));
                var dx = x - 64.0;
                var dy = y - 68.0;
                var face = dx * dx / (38.0 * 38.0) + dy * dy / (44.0 * 44.0);
                // The ellipse is centred at y = 150, below the 128-pixel canvas, so only its top
                // shows, from row 107 down. The face is tested afterwards and so covers it where
                // the chin overlaps.
                var shoulders = (x - 64.0) * (x - 64.0) / (56.0 * 56.0) + (y - 150.0) * (y - 150.0) / (44.0 * 44.0);
                if (shoulders < 1)
                    (r, g, b) = (hr * 255 * 0.8 + 40, hg * 255 * 0.8 + 40, hb * 255 * 0.8 + 40);
                if (face < 1)
                {
                    (r, g, b) = (sr, sg, sb);
                    // The hairline starts at row 44, 47, 50 or 53 by n and drops slightly towards
                    // the sides. Even at its lowest it stays above the eyes, whose top row is 60.
                    var hair = y < 44 + (n % 4) * 3 + Math.Abs(dx) * 0.15;
                    if (hair)
                        (r, g, b) = (hr * 255, hg * 255, hb * 255);
                    var eyeL = Dist(x, y, 50, 64) < 5;
                    var eyeR = Dist(x, y, 78, 64) < 5;
                    if (eyeL || eyeR)
                        (r, g, b) = (40, 30, 30);
                    // A ring around (64, 78) cut to the rows below 82 leaves only its lower arc,
                    // which reads as a smile.
                    var mouth = Dist(x, y, 64, 78);
                    if (mouth is > 14 and < 17 && y > 82)
                        (r, g, b) = (170, 50, 60);
                    // Cheeks tint whatever colour is already there, so this has to follow the
                    // skin, hair and mouth steps.
                    if (Dist(x, y, 44, 82) < 6 || Dist(x, y, 84, 82) < 6)
                        (r, g, b) = (Math.Min(255, r + 20), g * 0.9, b * 0.9);
                }
                var i = (y * size + x) * 4;
                px[i] = (byte)Math.Clamp(r, 0, 255);
                px[i + 1] = (byte)Math.Clamp(g, 0, 255);
                px[i + 2] = (byte)Math.Clamp(b, 0, 255);
                px[i + 3] = 255;
            }
        return Png(size, size, px);
    }

    public static byte[] Banner(int n)
    {
        const int w = 720, h = 240;
        var px = new byte[w * h * 4];
        // The two ends of the gradient lie 60 degrees of hue apart: banner 0 runs from 20 on the
        // left to 80 on the right.
        var (ar, ag, ab) = Hsv((n * 83 + 20) % 360, 0.7, 0.9);
        var (cr, cg, cb) = Hsv((n * 83 + 80) % 360, 0.6, 0.6);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var t = x / (double)w;
                var r = ar * (1 - t) + cr * t;
                var g = ag * (1 - t) + cg * t;
                var b = ab * (1 - t) + cb * t;
                // Integer division makes slanted bands 40 pixels wide that shift two pixels left
                // per row. On row 0, x = 0 to 39 is darkened and x = 40 to 79 is not.
                if (((x + y * 2) / 40) % 2 == 0)
                    (r, g, b) = (r * 0.94, g * 0.94, b * 0.94);
                for (var k = 0; k < 4; k++)
                {
                    // Discs sit at x = 480, 540, 600 and 660, alternating between y = 90 and y =
                    // 150. Neighbouring centres are about 85 pixels apart, so rims of radius 30
                    // don't touch.
                    var d = Dist(x, y, 480 + k * 60, 120 + (k % 2 == 0 ? -30 : 30));
                    if (d < 26)
                        (r, g, b) = k switch { 0 => (0.9, 0.2, 0.2), 1 => (0.2, 0.7, 0.3), 2 => (0.95, 0.8, 0.1), _ => (0.2, 0.4, 0.9) };
                    else if (d < 30)
                        (r, g, b) = (1, 1, 1);
                }
                var i = (y * w + x) * 4;
                // Channels here run from 0 to 1, so scaling by 255 fits a byte without clamping; a
                // new colour above 1 would not.
                px[i] = (byte)(r * 255);
                px[i + 1] = (byte)(g * 255);
                px[i + 2] = (byte)(b * 255);
                px[i + 3] = 255;
            }
        return Png(w, h, px);
    }

    private static double Dist(double x, double y, double cx, double cy) => Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));

    /// <summary>
    /// These channels are already on the 0 to 255 scale, unlike the 0 to 1 results of Hsv.
    /// </summary>
    private static (double, double, double) Skin(int n) => (n % 4) switch
    {
        0 => (241, 194, 160),
        1 => (224, 172, 130),
        2 => (198, 134, 95),
        _ => (160, 105, 70),
    };

    /// <summary>
    /// Takes h in degrees below 360, s and v from 0 to 1. For (20, 0.7, 0.9), c = 0.63, x = 0.21
    /// and m = 0.27, giving (0.9, 0.48, 0.27).
    /// </summary>
    private static (double R, double G, double B) Hsv(double h, double s, double v)
    {
        var c = v * s;
        var x = c * (1 - Math.Abs(h / 60 % 2 - 1));
        var m = v - c;
        var (r, g, b) = h switch
        {
            < 60 => (c, x, 0.0),
            < 120 => (x, c, 0.0),
            < 180 => (0.0, c, x),
            < 240 => (0.0, x, c),
            < 300 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        return (r + m, g + m, b + m);
    }

    /// <summary>
    /// The buffer must hold at least width * height * 4 bytes, rows from the top with no padding.
    /// </summary>
    public static byte[] Png(int width, int height, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, since closing it writes the last
        // block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                // PNG puts a filter type before each row; 0 means the bytes are stored unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * width * 4, width * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits per channel, then colour type 6, RGB with alpha. The last three bytes stay
        // zero: standard compression, standard filtering, no interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length, while the length counts the data
        // alone. The same four-byte buffer serves both.
        BinaryPrimitives.WriteUInt32BigEndian(len, PngLayout.Crc([.. typeBytes, .. data]));
        s.Write(len);
    }

    public const int MaxSide = 2048;

    /// <summary>
    /// An uploaded picture as PNG made from its decoded pixels, so nothing but the picture is ever stored or served;
    /// the refusal's text when it is not a whole PNG or JPEG of at most <see cref="MaxSide"/> pixels a side.
    /// </summary>
    public static (byte[]? Png, string Refusal) Reencode(byte[] upload)
    {
        const string notAPicture = "Image must be a PNG or JPEG";
        var kind = Sniff(upload);
        // The layout first: the decoder loops on a file that ends early and sizes its buffers by the header alone.
        var frame = kind switch
        {
            "png" => PngLayout.Frame(upload),
            "jpeg" => JpegLayout.Frame(upload),
            _ => null,
        };
        if (frame is not { } size)
            return (null, notAPicture);
        // Checked before decoding, which caps the RGBA pixels at 2048 * 2048 * 4 = 16,777,216
        // bytes. A side of exactly 2048 passes.
        if (size.Width > MaxSide || size.Height > MaxSide)
            return (null, $"Image must be at most {MaxSide} x {MaxSide} pixels");
        if (kind == "png" && !PngLayout.PixelDataFits(upload))
            return (null, notAPicture);
        try
        {
            // Four channels are requested whatever the source has, because Png reads four bytes
            // per pixel.
            var img = StbImageSharp.ImageResult.FromMemory(upload, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            // The limits were applied to the size from the layout walk, so a decoder that reports
            // another size is refused.
            if ((img.Width, img.Height) != size)
                return (null, notAPicture);
            return (Png(img.Width, img.Height, img.Data), "");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException or IndexOutOfRangeException or ArgumentException
                                       or OverflowException or NotSupportedException)
        {
            return (null, notAPicture);
        }
    }

    /// <summary>"png" or "jpeg" by the file's signature; null for anything else.</summary>
    public static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.StartsWith(PngLayout.Signature))
            return "png";
        // The length test comes first so that short input, even an empty one, gives null instead
        // of an index error.
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF)
            return "jpeg";
        return null;
    }
}
