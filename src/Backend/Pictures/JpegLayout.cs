namespace LudoTarang.Pictures;

/// <summary>
/// A JPEG walked from its start to its end marker without decoding it: every segment and every scan's coded data lie
/// within the file, the tables the scans use are defined and well formed, and there are few enough scans. The decoder
/// the backend and the client use reads zeros past the end of a file and then loops for ever on some of them, and it
/// decodes the whole picture once per scan, so it is given only files that pass this walk. The same source is built
/// into both.
/// </summary>
internal static class JpegLayout
{
    /// <summary>
    /// Scans per picture. Encoders' progressive scripts use about ten; each scan costs a pass over the picture, so this
    /// keeps a small file from buying many passes over a large one.
    /// </summary>
    public const int MaxScans = 32;

    /// <summary>The frame's declared size when the file is a whole JPEG the decoder knows; null otherwise.</summary>
    public static (int Width, int Height)? Frame(ReadOnlySpan<byte> b)
    {
        if (b.Length < 4 || b[0] != 0xFF || b[1] != 0xD8)
            return null;
        var pos = 2;
        (int Width, int Height)? frame = null;
        var progressive = false;
        Span<Component> components = stackalloc Component[4];
        var componentCount = 0;
        Span<bool> dcTables = stackalloc bool[4];
        Span<bool> acTables = stackalloc bool[4];
        var scans = 0;
        while (true)
        {
            // Fill bytes may stand before any marker.
            while (pos + 1 < b.Length && b[pos] == 0xFF && b[pos + 1] == 0xFF)
                pos++;
            if (pos + 2 > b.Length || b[pos] != 0xFF)
                return null;
            var marker = b[pos + 1];
            if (marker == 0xD9)
                return scans > 0 ? frame : null;
            if (pos + 4 > b.Length)
                return null;
            var length = (b[pos + 2] << 8) | b[pos + 3];
            if (length < 2 || pos + 2 + length > b.Length)
                return null;
            var body = b.Slice(pos + 4, length - 2);
            pos += 2 + length;
            switch (marker)
            {
                case 0xC0 or 0xC1 or 0xC2:
                    if (frame is not null || !ReadFrame(body, components, out componentCount, out var read))
                        return null;
                    frame = read;
                    progressive = marker == 0xC2;
                    break;
                case 0xC4:
                    if (!ReadHuffmanTables(body, dcTables, acTables))
                        return null;
                    break;
                case 0xDB:
                    if (!QuantTablesFit(body))
                        return null;
                    break;
                case 0xDD:
                    if (body.Length != 2)
                        return null;
                    break;
                case 0xDA:
                    if (frame is not { } size || ++scans > MaxScans
                        || !ScanFits(body, components[..componentCount], progressive, dcTables, acTables))
                        return null;
                    if (SkipCodedData(b, pos) is not { } next || next - pos < LeastCodedBytes(body, components[..componentCount], size))
                        return null;
                    pos = next;
                    break;
                case (>= 0xE0 and <= 0xEF) or 0xFE:
                    break;
                default:
                    // Arithmetic, lossless and hierarchical frames, a height left to a later segment, stray restarts.
                    return null;
            }
        }
    }

    private readonly record struct Component(byte Id, int H, int V);

    private static bool ReadFrame(ReadOnlySpan<byte> f, Span<Component> components, out int count, out (int Width, int Height) size)
    {
        count = 0;
        size = default;
        if (f.Length < 6 || f[0] != 8)
            return false;
        size = ((f[3] << 8) | f[4], (f[1] << 8) | f[2]);
        count = f[5];
        // A height of zero waits for a later segment the decoder does not read.
        if (size.Width < 1 || size.Height < 1 || count is not (1 or 3 or 4) || f.Length != 6 + 3 * count)
            return false;
        for (var i = 0; i < count; i++)
        {
            var c = f.Slice(6 + 3 * i, 3);
            var (h, v) = (c[1] >> 4, c[1] & 15);
            if (h is < 1 or > 4 || v is < 1 or > 4 || c[2] > 3 || IndexOf(components[..i], c[0]) >= 0)
                return false;
            components[i] = new Component(c[0], h, v);
        }
        return true;
    }

    /// <summary>Each table's code lengths describe a prefix code: no length has more codes than it can hold.</summary>
    private static bool ReadHuffmanTables(ReadOnlySpan<byte> d, Span<bool> dc, Span<bool> ac)
    {
        if (d.IsEmpty)
            return false;
        while (!d.IsEmpty)
        {
            if (d.Length < 17)
                return false;
            var (tableClass, id) = (d[0] >> 4, d[0] & 15);
            if (tableClass > 1 || id > 3)
                return false;
            var total = 0;
            long room = 1;
            for (var len = 1; len <= 16; len++)
            {
                room = room * 2 - d[len];
                if (room < 0)
                    return false;
                total += d[len];
            }
            if (total > 256 || d.Length < 17 + total)
                return false;
            (tableClass == 0 ? dc : ac)[id] = true;
            d = d[(17 + total)..];
        }
        return true;
    }

    private static bool QuantTablesFit(ReadOnlySpan<byte> d)
    {
        if (d.IsEmpty)
            return false;
        while (!d.IsEmpty)
        {
            var (precision, id) = (d[0] >> 4, d[0] & 15);
            var size = 1 + (precision == 0 ? 64 : 128);
            if (precision > 1 || id > 3 || d.Length < size)
                return false;
            d = d[size..];
        }
        return true;
    }

    private static bool ScanFits(ReadOnlySpan<byte> s, ReadOnlySpan<Component> frameComponents, bool progressive, ReadOnlySpan<bool> dc,
        ReadOnlySpan<bool> ac)
    {
        if (s.Length < 1)
            return false;
        var count = s[0];
        if (count is < 1 or > 4 || count > frameComponents.Length || s.Length != 4 + 2 * count)
            return false;
        var (start, end, high, low) = (s[1 + 2 * count], s[2 + 2 * count], s[3 + 2 * count] >> 4, s[3 + 2 * count] & 15);
        if (progressive)
        {
            // A band of one component's AC coefficients, or the DC of several; bits refined one at a time.
            if (start > end || end > 63 || (start == 0) != (end == 0) || (start > 0 && count != 1) || high > 13 || low > 13
                || (high != 0 && high != low + 1))
                return false;
        }
        else if (start != 0 || end != 63 || high != 0 || low != 0)
            return false;
        for (var i = 0; i < count; i++)
        {
            var (id, tables) = (s[1 + 2 * i], s[2 + 2 * i]);
            var (dcTable, acTable) = (tables >> 4, tables & 15);
            if (IndexOf(frameComponents, id) < 0 || dcTable > 3 || acTable > 3)
                return false;
            // Refinements of DC read no table.
            if ((start == 0 && high == 0 && !dc[dcTable]) || (end > 0 && !ac[acTable]))
                return false;
        }
        return true;
    }

    private static int IndexOf(ReadOnlySpan<Component> components, byte id)
    {
        for (var i = 0; i < components.Length; i++)
            if (components[i].Id == id)
                return i;
        return -1;
    }

    /// <summary>
    /// Every block a scan codes takes at least one bit when the scan carries DC, and any scan at least one byte; so
    /// the decoder's work follows the file's size, not only the size its header claims.
    /// </summary>
    private static long LeastCodedBytes(ReadOnlySpan<byte> scan, ReadOnlySpan<Component> frameComponents, (int Width, int Height) size)
    {
        var count = scan[0];
        if (scan[1 + 2 * count] != 0)
            return 1;
        int hMax = 1, vMax = 1;
        foreach (var c in frameComponents)
            (hMax, vMax) = (Math.Max(hMax, c.H), Math.Max(vMax, c.V));
        static long Up(long n, long d) => (n + d - 1) / d;
        long blocks;
        if (count == 1)
        {
            var c = frameComponents[IndexOf(frameComponents, scan[1])];
            blocks = Up(Up((long)size.Width * c.H, hMax), 8) * Up(Up((long)size.Height * c.V, vMax), 8);
        }
        else
        {
            long perUnit = 0;
            for (var i = 0; i < count; i++)
            {
                var c = frameComponents[IndexOf(frameComponents, scan[1 + 2 * i])];
                perUnit += c.H * c.V;
            }
            blocks = Up(size.Width, 8L * hMax) * Up(size.Height, 8L * vMax) * perUnit;
        }
        return Math.Max(1, Up(blocks, 8));
    }

    /// <summary>Where the marker after a scan's coded data stands; null when the file ends first.</summary>
    private static int? SkipCodedData(ReadOnlySpan<byte> b, int pos)
    {
        while (true)
        {
            var i = b[pos..].IndexOf((byte)0xFF);
            if (i < 0)
                return null;
            pos += i;
            if (pos + 1 >= b.Length)
                return null;
            var next = b[pos + 1];
            // A stuffed zero and restart markers belong to the data; fill bytes run up to the marker.
            if (next == 0x00 || next is >= 0xD0 and <= 0xD7)
                pos += 2;
            else if (next == 0xFF)
                pos++;
            else
                return pos;
        }
    }
}
