using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Whether the window shows more than an empty view or the scene fader's black, read back from what was presented.
/// Only the benchmark's start-up figures ask (once the fader is no longer fully opaque, every draw of the start
/// screen is there under its near-black, so the draw list alone cannot tell); it costs a read of the whole view,
/// after the frame's presentation has been timed. Where frames are shown by rectangles the back buffer is the
/// picture on screen; after a swap it is read from the front buffer.
/// </summary>
static unsafe class FirstPicture
{
    const int Front = 0x0404, Back = 0x0405, Rgba = 0x1908, UnsignedByte = 0x1401;
    // A pixel counts when a channel is this far from black (16/255: the fader's first frames, 3/255 and 5/255, look
    // black) and one is this far from the empty view's colour; the view counts as shown when this share of its
    // pixels do: a lone seam pixel is no picture.
    const int Levels = 16;
    const double Share = 0.001;

    [DllImport("libGL.so.1")] static extern void glReadBuffer(int mode);
    [DllImport("libGL.so.1")] static extern void glReadPixels(int x, int y, int width, int height, int format, int type, void* pixels);
    [DllImport("libGL.so.1")] static extern void glFinish();

    static byte[]? pixels;

    /// <summary>Whether the view rectangle of the window (x from the left, y from the bottom) has more than a few
    /// pixels that are neither black nor <paramref name="empty"/>; <paramref name="backBuffer"/> when the frame was
    /// not swapped to the front.</summary>
    public static bool Shown(int x, int y, int width, int height, Raylib_cs.Color empty, bool backBuffer)
    {
        if (width <= 0 || height <= 0) return false;
        int n = width * height * 4;
        if (pixels == null || pixels.Length < n) pixels = new byte[n];
        glFinish();
        glReadBuffer(backBuffer ? Back : Front);
        fixed (byte* p = pixels) glReadPixels(x, y, width, height, Rgba, UnsignedByte, p);
        glReadBuffer(Back);
        long counted = 0, needed = Math.Max(1, (long)(width * (long)height * Share));
        for (int i = 0; i < n; i += 4)
        {
            byte r = pixels[i], g = pixels[i + 1], b = pixels[i + 2];
            bool black = r < Levels && g < Levels && b < Levels;
            bool background = Math.Abs(r - empty.R) < Levels && Math.Abs(g - empty.G) < Levels && Math.Abs(b - empty.B) < Levels;
            if (!black && !background && ++counted >= needed) return true;
        }
        return false;
    }
}
