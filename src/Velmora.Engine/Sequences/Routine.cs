using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// A routine its owner keeps and starts again and again: a small state machine written by hand where a
/// compiler-made iterator would be made afresh at every start, for the routines that run all through play.
/// A subclass keeps its arguments and locals in fields, sets them in a begin method that ends with
/// <see cref="Restart"/>, and writes <see cref="MoveNext"/> as a switch over <see cref="step"/> that sets
/// <see cref="Current"/> to each wait, exactly as the iterator would yield it. Take instances from a
/// <see cref="RoutinePool{T}"/>: it never hands out one that is still in use.
/// </summary>
public abstract class Routine : IEnumerator
{
    /// <summary>Where the routine stands: 0 at a start.</summary>
    protected int step;

    public object? Current { get; protected set; }

    /// <summary>Taken from its pool and not yet ended (or stopped, or refused by the scheduler).</summary>
    public bool InUse { get; internal set; }

    public abstract bool MoveNext();

    public void Reset() { step = 0; Current = null; }

    /// <summary>Back to the start; returns this, so a begin method can end with <c>return Restart();</c>.</summary>
    protected Routine Restart() { step = 0; Current = null; return this; }

    /// <summary>Sets the wait of this step and says the routine goes on.</summary>
    protected bool Yield(object? wait) { Current = wait; return true; }

    /// <summary>Ends the routine: every later step does nothing.</summary>
    protected bool End() { step = -1; Current = null; return false; }
}

/// <summary>The instances of one kind of <see cref="Routine"/> an owner starts: a free one is handed out, and a new one
/// is made only when every one made so far is still running (two hops' fades side by side). The ones the owner
/// needs at once are made with the pool, that is with the owner, before play.</summary>
public sealed class RoutinePool<T> where T : Routine, new()
{
    readonly List<T> made;

    public RoutinePool(int ready = 1)
    {
        made = new List<T>(Math.Max(ready, 4));
        for (int i = 0; i < ready; i++) made.Add(new T());
    }

    public T Take()
    {
        for (int i = 0; i < made.Count; i++)
        {
            var r = made[i];
            if (r.InUse) continue;
            r.InUse = true;
            return r;
        }
        var fresh = new T();
        made.Add(fresh);
        fresh.InUse = true;
        return fresh;
    }

    public int Count => made.Count;
}
