/*
 * Finds a regular and a bold TTF file at construction, then rasterises them size by size as text
 * needs them. Get maps a pixel size to one of the fixed sizes and caches the font by weight and
 * size, and Dispose unloads that cache. With no regular file, Get returns Raylib's default font.
 * Get can upload textures, so it needs an open window, and Dispose has to run before the window
 * closes.
 */
using Raylib_cs;

namespace LudoTarang.Engine.Desktop;

/// <summary>
/// TTF fonts rasterised lazily at a few pixel sizes; text picks the nearest size at or above
/// what it needs and is scaled with bilinear filtering. Without a TTF file, Raylib's own font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>
    /// Has to stay ascending: Get takes the first size that is large enough, and the last entry as
    /// its fallback.
    /// </summary>
    private static readonly int[] Sizes = { 16, 24, 32, 48, 64, 96, 128 };

    /// <summary>
    /// Tried in order, after the requested path and the bundled file.
    /// </summary>
    private static readonly string[] RegularCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/Library/Fonts/DejaVuSans.ttf",
        "C:/Windows/Fonts/arial.ttf",
    };

    private static readonly string[] BoldCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/arialbd.ttf",
    };

    public const string BuiltInName = "builtin";

    /// <summary>
    /// Failed loads are stored as well, holding the default font, so they are not retried and
    /// logged on each call.
    /// </summary>
    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = new();
    private readonly int[] _codepoints = GlyphSet.Codepoints;
    private readonly string? _regular;
    private readonly string? _bold;

    /// <param name="regularPath">A TTF file, or "builtin" to use Raylib's own font.</param>
    public FontSet(string? regularPath = null, string? boldPath = null)
    {
        bool builtIn = string.Equals(regularPath, BuiltInName, StringComparison.OrdinalIgnoreCase);
        _regular = builtIn ? null : FirstExisting(regularPath, Bundled("DejaVuSans.ttf"), RegularCandidates);
        // Falls back to the regular file, so _bold is set whenever _regular is; Get relies on this
        // when it uses _bold!.
        _bold = builtIn ? null : FirstExisting(boldPath, Bundled("DejaVuSans-Bold.ttf"), BoldCandidates) ?? _regular;
        if (_regular == null)
            Log.Warning("No TTF font found (looked for DejaVuSans.ttf); texts use the built-in font, which has no ₹ glyph");
        else
            Log.Info($"Font: {_regular}");
    }

    public bool UsingBuiltIn => _regular == null;

    /// <summary>Extra space between glyphs, in units of the font size.</summary>
    public float Spacing => UsingBuiltIn ? 0.1f : 0f;

    public Font Get(bool bold, float pixelSize)
    {
        if (_regular == null) return Raylib.GetFontDefault();
        // Starts from the largest size, which then serves anything above it. A need of 30 picks
        // 32, 48.5 picks 64, and 200 stays at 128 and is stretched.
        int size = Sizes[^1];
        foreach (var s in Sizes)
            if (s >= pixelSize) { size = s; break; }
        if (_loaded.TryGetValue((bold, size), out var font)) return font;
        string path = bold ? _bold! : _regular;
        font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        // LoadFontEx reports failure by returning the default font and not by throwing, so the
        // texture id is compared.
        if (font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            Log.Warning($"Could not load font {path}; using the built-in font for size {size}");
        else
        {
            // Sizes are picked at or above the need, so glyphs only shrink a little: no mipmaps needed.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        _loaded[(bold, size)] = font;
        return font;
    }

    private static string? Bundled(string name) => Path.Combine(AppContext.BaseDirectory, "fonts", name);

    /// <summary>
    /// A requested path that does not exist is logged and the search goes on; null means no file
    /// was found at all.
    /// </summary>
    private static string? FirstExisting(string? preferred, string? bundled, IEnumerable<string> candidates)
    {
        if (!string.IsNullOrEmpty(preferred))
        {
            if (File.Exists(preferred)) return preferred;
            Log.Warning($"Font file {preferred} does not exist");
        }
        if (bundled != null && File.Exists(bundled)) return bundled;
        return candidates.FirstOrDefault(File.Exists);
    }

    public void Dispose()
    {
        // The default font can sit in the cache after a failed load, but it belongs to Raylib,
        // which frees it itself.
        foreach (var f in _loaded.Values)
            if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _loaded.Clear();
    }
}
