namespace Velmora.Engine;

/// <summary>
/// An 8-bit RGB picture without alpha, kept on the CPU with row 0 at the bottom (lower-left origin). Pixel writes
/// take effect for the backend at <see cref="Apply"/>, which bumps <see cref="version"/> so it uploads again.
/// Reads and writes outside the picture are clipped, never thrown.
/// </summary>
public sealed class Texture2D : IDestroyable
{
    readonly byte[] rgb;

    public int width { get; }
    public int height { get; }
    public string name = "";
    /// <summary>Counts <see cref="Apply"/> calls; the backend re-uploads when it changes.</summary>
    public int version { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>A black picture; a size below 1 is logged and taken as 1.</summary>
    public Texture2D(int width, int height)
    {
        if (width < 1 || height < 1)
        {
            Log.Error($"A texture cannot be {width} x {height} pixels; making it {Math.Max(1, width)} x {Math.Max(1, height)}.");
            width = Math.Max(1, width);
            height = Math.Max(1, height);
        }
        this.width = width;
        this.height = height;
        rgb = new byte[width * height * 3];
    }

    /// <summary>A picture from RGB rows; topRowFirst for framebuffers and PNG files, false for bottom-up data.</summary>
    public static Texture2D FromRgb(int width, int height, ReadOnlySpan<byte> pixels, bool topRowFirst)
    {
        var t = new Texture2D(width, height);
        if (pixels.Length < t.width * t.height * 3)
        {
            Log.Error($"Pixel data of {pixels.Length} bytes is too short for a {t.width} x {t.height} picture.");
            return t;
        }
        t.CopyFromRgb(pixels, t.width, t.height, topRowFirst, 0, 0, t.width, t.height, 0, 0);
        t.Apply();
        return t;
    }

    /// <summary>The raw pixels, bottom row first, three bytes each.</summary>
    public ReadOnlySpan<byte> rawRgb => rgb;

    public Color GetPixel(int x, int y)
    {
        x = MathUtil.Clamp(x, 0, width - 1);
        y = MathUtil.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 3;
        return new Color(rgb[i] / 255f, rgb[i + 1] / 255f, rgb[i + 2] / 255f, 1f);
    }

    /// <summary>Writes one pixel; alpha is dropped. A pixel outside the picture is ignored.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        int i = (y * width + x) * 3;
        rgb[i] = ToByte(c.r); rgb[i + 1] = ToByte(c.g); rgb[i + 2] = ToByte(c.b);
    }

    /// <summary>The block's pixels row by row from its bottom row; pixels outside the picture read as black.</summary>
    public Color[] GetPixels(int x, int y, int blockWidth, int blockHeight)
    {
        if (blockWidth < 0 || blockHeight < 0) { Log.Error($"A pixel block cannot be {blockWidth} x {blockHeight}."); return Array.Empty<Color>(); }
        var result = new Color[blockWidth * blockHeight];
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
            {
                int px = x + i, py = y + j;
                result[j * blockWidth + i] = (uint)px < (uint)width && (uint)py < (uint)height ? GetPixel(px, py) : Color.Black;
            }
        return result;
    }

    public Color[] GetPixels() => GetPixels(0, 0, width, height);

    /// <summary>Writes a block laid out as <see cref="GetPixels(int,int,int,int)"/> gives it; the part outside is dropped.</summary>
    public void SetPixels(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color> colors)
    {
        if (blockWidth < 0 || blockHeight < 0 || colors.Length < blockWidth * blockHeight)
        {
            Log.Error($"SetPixels got {colors.Length} colours for a {blockWidth} x {blockHeight} block.");
            return;
        }
        for (int j = 0; j < blockHeight; j++)
            for (int i = 0; i < blockWidth; i++)
                SetPixel(x + i, y + j, colors[j * blockWidth + i]);
    }

    /// <summary>
    /// Copies the block at (srcX, srcY) of the source, w x h pixels, to (destX, destY) here. The part of the block
    /// that lies outside either picture is skipped.
    /// </summary>
    public void ReadPixels(Texture2D source, int srcX, int srcY, int blockWidth, int blockHeight, int destX = 0, int destY = 0)
    {
        for (int j = 0; j < blockHeight; j++)
        {
            int sy = srcY + j, dy = destY + j;
            if ((uint)sy >= (uint)source.height || (uint)dy >= (uint)height) continue;
            for (int i = 0; i < blockWidth; i++)
            {
                int sx = srcX + i, dx = destX + i;
                if ((uint)sx >= (uint)source.width || (uint)dx >= (uint)width) continue;
                int s = (sy * source.width + sx) * 3, d = (dy * width + dx) * 3;
                rgb[d] = source.rgb[s]; rgb[d + 1] = source.rgb[s + 1]; rgb[d + 2] = source.rgb[s + 2];
            }
        }
    }

    /// <summary>The same block copy from a bare RGB buffer of the given size (a framebuffer read, say).</summary>
    public void CopyFromRgb(ReadOnlySpan<byte> pixels, int srcWidth, int srcHeight, bool topRowFirst,
                            int srcX, int srcY, int blockWidth, int blockHeight, int destX = 0, int destY = 0)
    {
        if (srcWidth < 1 || srcHeight < 1 || pixels.Length < srcWidth * srcHeight * 3)
        {
            Log.Error($"Pixel data of {pixels.Length} bytes does not hold a {srcWidth} x {srcHeight} picture.");
            return;
        }
        for (int j = 0; j < blockHeight; j++)
        {
            int sy = srcY + j, dy = destY + j;
            if ((uint)sy >= (uint)srcHeight || (uint)dy >= (uint)height) continue;
            int row = topRowFirst ? srcHeight - 1 - sy : sy;
            for (int i = 0; i < blockWidth; i++)
            {
                int sx = srcX + i, dx = destX + i;
                if ((uint)sx >= (uint)srcWidth || (uint)dx >= (uint)width) continue;
                int s = (row * srcWidth + sx) * 3, d = (dy * width + dx) * 3;
                rgb[d] = pixels[s]; rgb[d + 1] = pixels[s + 1]; rgb[d + 2] = pixels[s + 2];
            }
        }
    }

    /// <summary>Hands the written pixels to the backend.</summary>
    public void Apply() => version++;

    /// <summary>The PNG file of this picture (top row first, as PNG files are).</summary>
    public byte[] EncodeToPNG()
    {
        var top = new byte[rgb.Length];
        int stride = width * 3;
        for (int y = 0; y < height; y++)
            Array.Copy(rgb, y * stride, top, (height - 1 - y) * stride, stride);
        return Png.EncodeRgb(width, height, top);
    }

    /// <summary>Frees the picture; the backend drops its copy. The CPU pixels stay readable.</summary>
    public void Destroy() => IsDestroyed = true;

    static byte ToByte(float v) => (byte)MathF.Round(MathUtil.Clamp01(v) * 255f);
}
