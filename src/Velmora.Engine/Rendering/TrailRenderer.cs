using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A ribbon behind a moving object. Each draw phase, while emitting, it lays a point where its object is (once
/// the object has moved <see cref="minVertexDistance"/> from the last point) and drops the points older than
/// <see cref="time"/> seconds of scaled time, so the trail stands still while the game is paused. The points sit
/// in a fixed ring of <see cref="Capacity"/> entries; when it is full the oldest point gives way.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    public const int Capacity = 256;

    /// <summary>Seconds a point lives (scaled time); +Infinity keeps every point.</summary>
    public float time = 0.5f;
    public float width = 0.3f;
    /// <summary>Colour along the trail: 0 at the object, 1 at the oldest point.</summary>
    public Gradient colorGradient = new();
    /// <summary>Off: no new points, the old ones still age away.</summary>
    public bool emitting = true;
    public float minVertexDistance = 0.05f;

    readonly TrailPoint[] ring = new TrailPoint[Capacity];
    int head;    // index of the next write
    int count;

    public int positionCount => count;

    /// <summary>Point i counted from the newest (0) to the oldest (positionCount - 1).</summary>
    public TrailPoint GetPoint(int i)
    {
        if ((uint)i >= (uint)count) return default;
        int at = head - 1 - i;
        if (at < 0) at += Capacity;
        return ring[at];
    }

    /// <summary>Forgets every point; the trail starts afresh from where its object is next.</summary>
    public void Clear() { count = 0; head = 0; }

    internal void Record(double now)
    {
        if (!isVisible) return;
        // Oldest first: they sit at the tail of the ring.
        while (count > 0)
        {
            var oldest = GetPoint(count - 1);
            if (now - oldest.time > time) count--;
            else break;
        }
        if (!emitting) return;
        var pos = transform.position;
        if (count > 0 && Vector3.DistanceSquared(GetPoint(0).position, pos) < minVertexDistance * minVertexDistance) return;
        ring[head] = new TrailPoint(pos, now);
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }
}
