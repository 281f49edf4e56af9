/*
 * Tests renderer work that needs no window: fitting text into a box and cutting a picture to a
 * round shape. TextLayout is handed its measuring function, so a simple width rule replaces a real
 * font and the expected sizes can be worked out by hand. EllipseMasked returns plain bytes, which
 * are read directly.
 */
using LudoTarang.Engine;
using LudoTarang.Engine.Desktop;

namespace EndToEnd.Tests;

public sealed class RendererLogicTests
{
    // Every glyph is half the font size wide: easy widths to reason about.
    private static readonly TextLayout Layout = new((text, size, bold) => text.Length * size * 0.5f);

    /// <summary>
    /// "Too long" is 80 wide at size 20, so it shrinks to about 17.3 to fit 70. Twenty characters
    /// at size 14 still need 140, so that text is cut to 14 characters with the ellipsis, 98 wide
    /// in a box of 100.
    /// </summary>
    [Theory]
    [InlineData("Play now", 200, 40, 20, false, false, new[] { "Play now" }, 20)]
    [InlineData("one two three four", 100, 200, 20, true, false, new[] { "one two", "three four" }, 20)]
    [InlineData("first\nsecond", 300, 200, 20, false, false, new[] { "first", "second" }, 20)]
    [InlineData("Too long", 70, 40, 20, false, true, new[] { "Too long" }, 17.3f)]
    [InlineData("This is far too long", 100, 40, 20, false, true, new[] { "This is far t…" }, 14)]
    [InlineData("asha.rao.longname@example.in", 120, 40, 20, false, true, new[] { "asha.rao.longnam…" }, 14)]
    [InlineData("Short", 100, 40, 20, false, true, new[] { "Short" }, 20)]
    public void LaysOutLinesAndSize(string text, float w, float h, float size, bool wrap, bool shrink, string[] lines, float expectedSize)
    {
        var laid = Layout.Layout(text, w, h, size, wrap, false, shrink);

        Assert.Equal(lines, laid.Lines);
        Assert.Equal(expectedSize, laid.Size, 1);
        Assert.All(laid.Widths, width => Assert.True(!shrink || width <= w + 0.01f, $"line {width} wider than the box {w}"));
    }

    [Fact]
    public void WrappedTextShrinksUntilItFitsTheBoxHeight()
    {
        // At size 24 a character is 12 wide, so a line holds ten and the 67 characters need at
        // least seven lines, too many for a height of 60.
        var laid = Layout.Layout("A long paragraph that must wrap across several lines inside its box", 120, 60, 24, true, false, true);

        Assert.True(TextLayout.Height(laid.Lines.Length, laid.Size) <= 60, $"{laid.Lines.Length} lines at {laid.Size} overflow 60");
        Assert.All(laid.Widths, width => Assert.True(width <= 120));
        // Joining the lines gives back the whole text, so nothing was cut to make it fit.
        Assert.Equal("A long paragraph that must wrap across several lines inside its box", string.Join(' ', laid.Lines));
    }

    [Fact]
    public void RoundMaskKeepsTheMiddleAndClearsTheCorners()
    {
        var picture = Picture.Generate(32, 32, (x, y) => new Color(200, 100, 50));

        var (pixels, w, h) = RaylibRenderer.EllipseMasked(picture);

        Assert.True(w >= 256 && w == h, "small pictures are resampled up before masking");
        int Alpha(int x, int y) => pixels[(y * w + x) * 4 + 3];
        Assert.Equal(255, Alpha(w / 2, h / 2));
        Assert.Equal(0, Alpha(0, 0));
        Assert.Equal(0, Alpha(w - 1, h - 1));
        // Offset 0 of a pixel is red: the mask leaves the source's 200 in the middle unchanged.
        Assert.Equal(200, pixels[(h / 2 * w + w / 2) * 4]);
    }
}
