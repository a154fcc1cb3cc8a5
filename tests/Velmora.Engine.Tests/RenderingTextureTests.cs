/*
 * Checks texture storage, block copies and PNG output, with one rule running through them: y = 0
 * is the bottom row. Data that comes top row first, such as a framebuffer or a PNG, has to be
 * flipped on the way in or out. Pattern supplies a picture in which each pixel tells its own
 * position, and Rgb turns colours back into bytes for exact comparison.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RenderingTextureTests
{
    /// <summary>Every pixel different, so a flipped or shifted copy shows.</summary>
    static Texture2D Pattern(int w, int h)
    {
        // Each channel is a whole number of 255ths, so storing it as a byte loses nothing: pixel
        // (3, 2) holds the bytes (30, 20, 5).
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x * 10 / 255f, y * 10 / 255f, (x + y) / 255f));
        t.Apply();
        return t;
    }

    static (int, int, int) Rgb(Color c) => ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));

    [Fact]
    public void PixelsAreStoredAsBytesWithoutAlpha_AndWritesOutsideAreDropped()
    {
        var t = new Texture2D(4, 3);
        t.SetPixel(1, 2, new Color(1f, 0.5f, 0.2f, 0.1f));
        var c = t.GetPixel(1, 2);
        // 0.5 x 255 is 127.5, stored as 128. The alpha of 0.1 is not kept and reads back as 1.
        Assert.Equal((255, 128, 51), Rgb(c));
        Assert.Equal(1f, c.a);
        t.SetPixel(4, 0, Color.White);
        t.SetPixel(-1, 0, Color.White);
        Assert.Equal(1, t.GetPixels().Count(p => p != Color.Black));
        // Colouring the corner makes the clamped read below differ from the black that an
        // untouched texture holds.
        t.SetPixel(3, 2, Color.Green);
        Assert.Equal(t.GetPixel(3, 2), t.GetPixel(9, 9));   // reads clamp to the nearest edge
        Assert.NotEqual(Color.Black, t.GetPixel(9, 9));
    }

    [Fact]
    public void BlocksAreReadAndWrittenRowByRowFromTheBottom()
    {
        var t = Pattern(5, 4);
        // Pixel (x, y) of this block sits at index (y - 2) x 3 + (x - 1), so (1, 3) is block[3]
        // and (3, 3) is block[5].
        var block = t.GetPixels(1, 2, 3, 2);
        Assert.Equal(6, block.Length);
        Assert.Equal(Rgb(t.GetPixel(1, 2)), Rgb(block[0]));
        Assert.Equal(Rgb(t.GetPixel(3, 2)), Rgb(block[2]));
        Assert.Equal(Rgb(t.GetPixel(1, 3)), Rgb(block[3]));

        var u = new Texture2D(5, 4);
        u.SetPixels(1, 2, 3, 2, block);
        Assert.Equal(Rgb(t.GetPixel(3, 3)), Rgb(u.GetPixel(3, 3)));
        Assert.Equal((0, 0, 0), Rgb(u.GetPixel(0, 0)));
    }

    [Fact]
    public void ABlockCopyCropsTheSource_AndSkipsWhatLiesOutside()
    {
        var screen = Pattern(10, 8);
        var crop = new Texture2D(4, 3);
        crop.ReadPixels(screen, 5, 4, 4, 3);
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(Rgb(screen.GetPixel(5 + x, 4 + y)), Rgb(crop.GetPixel(x, y)));

        var edge = new Texture2D(4, 3);
        // Columns 8 and 9 and rows 6 and 7 exist, so they fill the lower-left 2 x 2. The rest
        // keeps the black of a new texture.
        edge.ReadPixels(screen, 8, 6, 4, 3);          // only 2 x 2 of it lies on the screen
        Assert.Equal(Rgb(screen.GetPixel(9, 7)), Rgb(edge.GetPixel(1, 1)));
        Assert.Equal((0, 0, 0), Rgb(edge.GetPixel(2, 1)));
        Assert.Equal((0, 0, 0), Rgb(edge.GetPixel(1, 2)));
    }

    [Fact]
    public void AFramebufferReadWithTheTopRowFirstLandsRightWayUp()
    {
        // 2 x 2, top row red then green, bottom row blue then white.
        byte[] top = { 255, 0, 0, 0, 255, 0, 0, 0, 255, 255, 255, 255 };
        // The first three bytes, red, belong to the top row and so land at y = 1.
        var t = Texture2D.FromRgb(2, 2, top, topRowFirst: true);
        Assert.Equal((0, 0, 255), Rgb(t.GetPixel(0, 0)));
        Assert.Equal((255, 0, 0), Rgb(t.GetPixel(0, 1)));
        Assert.Equal((0, 255, 0), Rgb(t.GetPixel(1, 1)));
    }

    [Fact]
    public void ThePngDecodesBackToTheSamePixels()
    {
        var t = Pattern(7, 5);
        var (w, h, rgb) = Png.DecodeRgb(t.EncodeToPNG());
        Assert.Equal((7, 5), (w, h));
        // Encoding puts the top row first, so the same flip is asked for here; without it the
        // picture would come back upside down.
        var back = Texture2D.FromRgb(w, h, rgb, topRowFirst: true);
        Assert.True(back.rawRgb.SequenceEqual(t.rawRgb));
        Assert.Equal(new byte[] { 0, 40, 4 }, rgb[..3]);   // PNG's first row is the picture's top row (y = 4)
    }

    [Fact]
    public void AnEmptySizeIsLoggedAndMadeOnePixel()
    {
        // Keeps the expected error off the console; the capture still receives it.
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var t = new Texture2D(0, 3);
        // Only the empty side is raised to 1. The logged text keeps the size that was asked for.
        Assert.Equal((1, 3), (t.width, t.height));
        Assert.True(log.Contains(LogLevel.Error, "0 x 3"));
    }
}
