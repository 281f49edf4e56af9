using LudoTarang.Pictures;
using StbImageSharp;

namespace LudoTarang.Engine;

/// <summary>A decoded image in RGBA8, drawn by whatever renderer the host has.</summary>
public sealed class Picture
{
    private static int _nextId;

    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("picture size does not match its pixels");
        Width = width;
        Height = height;
        Pixels = rgba;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    /// <summary>Bumped when Pixels change so renderers re-upload.</summary>
    public int Version { get; private set; }
    public string? Name { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>PNG or JPEG bytes to a picture; null (and a log line) when they are neither, or not whole.</summary>
    public static Picture? Decode(byte[] bytes, string? name = null)
    {
        // The decoder loops on some files that end early and grows its buffers as far as a file's data goes.
        var whole = bytes.AsSpan().StartsWith(PngLayout.Signature)
            ? PngLayout.Frame(bytes) is not null && PngLayout.PixelDataFits(bytes)
            : JpegLayout.Frame(bytes) is not null;
        if (!whole)
        {
            Log.Warning($"Could not decode picture {name}: not a whole PNG or JPEG");
            return null;
        }
        try
        {
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Picture(img.Width, img.Height, img.Data) { Name = name };
        }
        catch (Exception e)
        {
            Log.Warning($"Could not decode picture {name}: {e.Message}");
            return null;
        }
    }

    public static bool LooksLikePngOrJpeg(ReadOnlySpan<byte> b)
        => (b.Length > 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47)
        || (b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF);

    /// <summary>Generated art: every pixel from a function of (x, y).</summary>
    public static Picture Generate(int width, int height, Func<int, int, Color> pixel, string? name = null)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                data[i] = c.R; data[i + 1] = c.G; data[i + 2] = c.B; data[i + 3] = c.A;
            }
        return new Picture(width, height, data) { Name = name };
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}
