using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Holds the developer lines of a world. A line is part of every draw until its duration has passed in scaled
/// time; one of duration 0 lasts the frame it was made in. The list is reused, so keeping lines costs nothing per
/// frame once it has grown.
/// </summary>
public sealed class DebugLineSystem : EngineSystem
{
    readonly List<DebugLine> lines = new();

    public IReadOnlyList<DebugLine> Lines => lines;

    public void Add(Vector3 from, Vector3 to, Color color, float duration) =>
        lines.Add(new DebugLine { From = from, To = to, Color = color, Remaining = duration > 0f ? duration : 0f });

    /// <summary>After the frame is drawn: the frame's time comes off every line and spent lines go.</summary>
    protected internal override void EndOfFrame()
    {
        float dt = World.DeltaTime;
        int kept = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            l.Remaining -= dt;
            if (l.Remaining <= 0f) continue;
            lines[kept++] = l;
        }
        if (kept < lines.Count) lines.RemoveRange(kept, lines.Count - kept);
    }
}
