using System.Numerics;

namespace Velmora.Engine;

/// <summary>An axis-aligned rectangle: the lower-left corner and a size.</summary>
public readonly struct UiRect
{
    public readonly float x, y, width, height;

    public UiRect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Edges count as inside.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    /// <summary>Where p lies as a fraction of the size (0,0 at the lower-left corner, 1,1 at the upper-right).</summary>
    public Vector2 Normalize(Vector2 p) => new(width != 0f ? (p.X - x) / width : 0f, height != 0f ? (p.Y - y) / height : 0f);

    public override string ToString() => $"(x {x:0.###}, y {y:0.###}, w {width:0.###}, h {height:0.###})";
}
