using System.Numerics;

namespace Velmora.Engine;

/// <summary>A polyline through points in world space that code sets; one width and one colour.</summary>
public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> points = new();

    public float width = 0.1f;
    public Color color = Color.White;
    /// <summary>Also joins the last point back to the first.</summary>
    public bool loop;

    public int positionCount => points.Count;
    public Vector3 GetPosition(int i) => (uint)i < (uint)points.Count ? points[i] : default;

    public void SetPosition(int i, Vector3 p)
    {
        if ((uint)i >= (uint)points.Count) { Log.Warning($"Line '{name}' has no point {i} (it has {points.Count})."); return; }
        points[i] = p;
    }

    /// <summary>Replaces every point; the list is reused, so a line redrawn each frame allocates nothing.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        points.Clear();
        for (int i = 0; i < positions.Length; i++) points.Add(positions[i]);
    }

    public void Clear() => points.Clear();
}
