using LudoTarang.Engine;

namespace LudoTarang.Engine.Tests;

/// <summary>Pictures the client decodes from downloads and picked files: a file that ends early gives no picture.</summary>
public sealed class PictureTests
{
    /// <summary>Only a guard, so a decoder that never returns fails the test instead of stalling the run.</summary>
    private static readonly TimeSpan Guard = TimeSpan.FromMinutes(1);

    [Fact]
    public async Task AJpegCutAnywhereGivesNoPicture()
    {
        var whole = TinyJpeg.Join(TinyJpeg.ProgressiveGrey(24, 16));
        var picture = await Task.Run(() => Picture.Decode(whole)).WaitAsync(Guard);
        Assert.Equal((24, 16), (picture!.Width, picture.Height));
        Assert.Equal(new Color(128, 128, 128, 255), picture.GetPixel(23, 15));
        // Every cut, the ones inside the header segments among them, where the decoder used to loop for ever.
        var decoded = await Task.Run(() => Enumerable.Range(0, whole.Length).Where(cut => Picture.Decode(whole[..cut]) is not null).ToList())
            .WaitAsync(Guard);
        Assert.Empty(decoded);
    }
}
