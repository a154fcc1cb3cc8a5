using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A filled shape or a texture in a rectangle. With an alpha hit threshold above 0 the pointer hits only
/// where the drawn shape's alpha reaches the threshold: inside the shape and inside the filled part.
/// A textured image hits on its whole rectangle.
/// </summary>
public sealed class Image : Graphic
{
    float fill = 1f;

    public UiShape shape = UiShape.Rect;

    /// <summary>Corner radius of a rounded rectangle, in the rectangle's units.</summary>
    public float cornerRadius = 16f;

    /// <summary>Width of a ring as a fraction of its radius.</summary>
    public float ringThickness = 0.2f;

    public UiFillMethod fillMethod = UiFillMethod.None;
    public float fillAmount { get => fill; set => fill = MathUtil.Clamp01(value); }

    /// <summary>An image of the drawing backend's own kind; the engine only carries it.</summary>
    public object? texture;

    /// <summary>0 (or less): the whole rectangle takes the pointer.</summary>
    public float alphaHitTestMinimumThreshold;

    internal override bool IsRaycastLocationValid(Vector2 local, UiRect rect)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        return AlphaAt(local, rect) >= alphaHitTestMinimumThreshold;
    }

    /// <summary>The drawn alpha at a point of the rectangle: 1 inside the shape's filled part, else 0.</summary>
    internal float AlphaAt(Vector2 local, UiRect rect)
    {
        var uv = rect.Normalize(local);
        if (!InsideFill(uv)) return 0f;
        if (texture != null) return 1f;
        return InsideShape(local, uv, rect) ? 1f : 0f;
    }

    bool InsideFill(Vector2 uv)
    {
        switch (fillMethod)
        {
            case UiFillMethod.Horizontal: return uv.X <= fill;
            case UiFillMethod.Vertical: return uv.Y <= fill;
            case UiFillMethod.Radial:
                if (fill >= 1f) return true;
                // Clockwise from twelve o'clock.
                float deg = MathF.Atan2(uv.X - 0.5f, uv.Y - 0.5f) * MathUtil.Rad2Deg;
                if (deg < 0f) deg += 360f;
                return deg <= fill * 360f;
            default: return true;
        }
    }

    bool InsideShape(Vector2 local, Vector2 uv, UiRect rect)
    {
        float du = (uv.X - 0.5f) * 2f, dv = (uv.Y - 0.5f) * 2f;   // -1..1 across the rectangle
        switch (shape)
        {
            case UiShape.Circle:
                return du * du + dv * dv <= 1f;
            case UiShape.Ring:
            {
                float d2 = du * du + dv * dv;
                float inner = MathF.Max(0f, 1f - ringThickness);
                return d2 <= 1f && d2 >= inner * inner;
            }
            case UiShape.Diamond:
                return MathF.Abs(du) + MathF.Abs(dv) <= 1f;
            case UiShape.Arrow:
                // A triangle with its base on the left edge and its tip in the middle of the right edge.
                return uv.Y >= uv.X * 0.5f && uv.Y <= 1f - uv.X * 0.5f;
            case UiShape.RoundedRect:
            {
                float r = MathUtil.Clamp(cornerRadius, 0f, MathF.Min(rect.width, rect.height) * 0.5f);
                float dx = MathF.Max(0f, MathF.Max(rect.xMin + r - local.X, local.X - (rect.xMax - r)));
                float dy = MathF.Max(0f, MathF.Max(rect.yMin + r - local.Y, local.Y - (rect.yMax - r)));
                return dx * dx + dy * dy <= r * r;
            }
            default:
                return true;
        }
    }
}
