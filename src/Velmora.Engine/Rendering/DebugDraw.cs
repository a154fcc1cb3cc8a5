using System.Numerics;

namespace Velmora.Engine;

/// <summary>Developer drawing in the running world.</summary>
public static class DebugDraw
{
    /// <summary>A line from one point to another, lasting the given scaled seconds (0: this frame only).</summary>
    public static void Line(Vector3 from, Vector3 to, Color color, float duration = 0f)
    {
        var w = World.Current;
        if (w == null) { Log.Warning("A debug line was asked for with no world running; it is not drawn."); return; }
        w.GetSystem<DebugLineSystem>().Add(from, to, color, duration);
    }
}
