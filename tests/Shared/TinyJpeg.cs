namespace Tests.Shared;

/// <summary>Small JPEGs built byte by byte, as lists of their segments so a test can change one.</summary>
public static class TinyJpeg
{
    // Where ProgressiveGrey's parts stand.
    public const int Start = 0, Jfif = 1, Frame = 3, DcTable = 4, DcScan = 6, DcData = 7;

    /// <summary>
    /// A grey progressive JPEG: a DC scan, then <paramref name="acScans"/> scans of the AC band. Each table holds one
    /// one-bit code (DC difference 0, end of band), so every block costs one zero bit per scan; or no coded data at all.
    /// </summary>
    public static List<byte[]> ProgressiveGrey(int width, int height, int acScans = 1, bool coded = true)
    {
        var blocks = (width + 7) / 8 * ((height + 7) / 8);
        var data = new byte[coded ? (blocks + 7) / 8 : 0];
        if (coded && blocks % 8 != 0)
            data[^1] = (byte)((1 << (8 - blocks % 8)) - 1);
        byte[] oneCode = [1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
        List<byte[]> parts =
        [
            [0xFF, 0xD8],
            [0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0],
            [0xFF, 0xDB, 0, 67, 0, .. Enumerable.Repeat((byte)1, 64)],
            [0xFF, 0xC2, 0, 11, 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 1, 1, 0x11, 0],
            [0xFF, 0xC4, 0, 20, 0x00, .. oneCode, 0],
            [0xFF, 0xC4, 0, 20, 0x10, .. oneCode, 0],
            [0xFF, 0xDA, 0, 8, 1, 1, 0x00, 0, 0, 0],
            data,
        ];
        for (var i = 0; i < acScans; i++)
            parts.AddRange([[0xFF, 0xDA, 0, 8, 1, 1, 0x00, 1, 63, 0], data]);
        parts.Add([0xFF, 0xD9]);
        return parts;
    }

    public static byte[] Join(IEnumerable<byte[]> parts) => [.. parts.SelectMany(p => p)];

    public static List<byte[]> With(List<byte[]> parts, int at, byte[] part)
    {
        var changed = parts.ToList();
        changed[at] = part;
        return changed;
    }

    public static List<byte[]> Inserted(List<byte[]> parts, int after, byte[] part)
    {
        var changed = parts.ToList();
        changed.Insert(after + 1, part);
        return changed;
    }
}
