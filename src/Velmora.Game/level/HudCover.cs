using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// The parts of the level's screen a player cannot read the track through: the control buttons at the foot,
/// the clock, counters, title and meters at the head. The camera keeps what is ahead out from under them, and
/// the level check measures how long each thing has been readable with the same rectangles.
/// </summary>
public sealed class HudCover
{
    readonly List<(RectTransform rect, bool held)> pieces = new();

    /// <summary>Adds a piece; a <paramref name="held"/> one keeps its band while it is hidden (the control
    /// buttons come back after every hop, and must not land on what the camera framed meanwhile).</summary>
    public void Add(GameObject? go, bool held = false)
    {
        var r = go?.GetComponent<RectTransform>();
        if (r == null) return;
        pieces.Add((r, held));
    }

    public int Count => pieces.Count;

    readonly List<(Vector2 min, Vector2 max)> shown = new();

    /// <summary>Takes the boxes of the pieces shown now, for many quick <see cref="IsClearNow"/> tests in one frame.</summary>
    public void Refresh()
    {
        shown.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            var r = pieces[i].rect;
            if (r.IsPresent() && r.gameObject.ActiveInHierarchy) shown.Add(Box(r));
        }
    }

    /// <summary>Is the screen point (pixels, lower-left origin) on the screen and under none of the pieces shown at the last <see cref="Refresh"/>?</summary>
    public bool IsClearNow(Vector2 pixel, int screenWidth, int screenHeight)
    {
        if (pixel.X < 0f || pixel.Y < 0f || pixel.X > screenWidth || pixel.Y > screenHeight) return false;
        for (int i = 0; i < shown.Count; i++)
        {
            var (min, max) = shown[i];
            if (pixel.X >= min.X && pixel.X <= max.X && pixel.Y >= min.Y && pixel.Y <= max.Y) return false;
        }
        return true;
    }

    /// <summary>
    /// How deep the covered bands at the foot and at the head of the screen reach, as shares of its height,
    /// counting the pieces that show and the held ones.
    /// </summary>
    public (float foot, float head) Bands(int screenHeight)
    {
        float foot = 0f, head = 0f, h = MathF.Max(1f, screenHeight);
        for (int i = 0; i < pieces.Count; i++)
        {
            var (r, held) = pieces[i];
            if (!r.IsPresent() || !(held || r.gameObject.ActiveInHierarchy)) continue;
            var (min, max) = Box(r);
            float lo = min.Y, hi = max.Y;
            // A piece not laid out yet (or stretched over the screen) is no band at either edge.
            if (hi - lo <= 0f || hi - lo > 0.4f * h) continue;
            if (lo + hi < h) foot = MathF.Max(foot, hi / h);
            else head = MathF.Max(head, 1f - lo / h);
        }
        return (MathUtil.Clamp(foot, 0f, 0.45f), MathUtil.Clamp(head, 0f, 0.45f));
    }

    /// <summary>A piece's box on the screen, in pixels.</summary>
    static (Vector2 min, Vector2 max) Box(RectTransform r)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        r.GetWorldCorners(c);
        var a = new Vector2(c[0].X, c[0].Y);
        var b = new Vector2(c[2].X, c[2].Y);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}
