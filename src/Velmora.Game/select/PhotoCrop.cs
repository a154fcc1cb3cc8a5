namespace Velmora.Game.Select;

/// <summary>
/// The whole-pixel rectangle cut out of a screen capture for the photo frame. Empty means the frame's lower-left
/// corner lies at or past the right or top edge of the screen, so there is nothing to copy.
/// </summary>
public readonly record struct PhotoCrop(int x, int y, int width, int height, bool empty)
{
    /// <summary>
    /// From the frame's lower-left (x0, y0) and upper-right (x2, y2) in screen pixels on a W x H screen: the corner is
    /// rounded (halves to even) and kept on the screen; the size is the rounded difference of the unrounded corners,
    /// at least 1 and no more than the screen has left.
    /// </summary>
    public static PhotoCrop Compute(float x0, float y0, float x2, float y2, int screenWidth, int screenHeight)
    {
        // Worked in doubles so a wild corner (or NaN) cannot overflow the casts.
        int x = (int)Math.Clamp(Finite(Math.Round(x0)), 0, screenWidth);
        int y = (int)Math.Clamp(Finite(Math.Round(y0)), 0, screenHeight);
        double rw = Finite(Math.Round((double)(x2 - x0)));
        int w = rw < 1 ? 1 : (int)Math.Min(rw, screenWidth - x);
        double rh = Finite(Math.Round((double)(y2 - y0)));
        int h = rh < 1 ? 1 : (int)Math.Min(rh, screenHeight - y);
        bool empty = x >= screenWidth || y >= screenHeight;
        return new PhotoCrop(x, y, w, h, empty);
    }

    static double Finite(double v) => double.IsNaN(v) ? 0 : v;
}
