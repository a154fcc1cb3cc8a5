using System.Numerics;

namespace Velmora.Engine;

/// <summary>Queries over the colliders of the running world.</summary>
public static class Physics2D
{
    /// <summary>
    /// Clears <paramref name="results"/> and fills it with every enabled collider (triggers included) of an
    /// active object that touches the box of <paramref name="size"/> centred at <paramref name="center"/> and
    /// turned by <paramref name="angle"/> degrees, measured on the current transforms. Returns the count.
    /// </summary>
    public static int OverlapBoxAll(Vector2 center, Vector2 size, float angle, List<Collider2D> results)
    {
        results.Clear();
        var world = World.Current;
        if (world == null)
        {
            Log.Error("Physics2D.OverlapBoxAll: no world is running.");
            return 0;
        }
        if (!float.IsFinite(center.X) || !float.IsFinite(center.Y) || !float.IsFinite(size.X) || !float.IsFinite(size.Y) || !float.IsFinite(angle))
        {
            Log.Warning("Physics2D.OverlapBoxAll: the box is not a number; nothing found.");
            return 0;
        }
        return world.GetSystem<ContactSystem2D>().OverlapBox(center, size, angle, results);
    }
}
