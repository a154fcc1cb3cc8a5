using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The contacts phase. Each step it moves the bodies, takes every collider that takes part, finds the
/// overlapping object pairs from the current transforms and compares them with the previous step:
/// <list type="bullet">
/// <item>Contacts are per object pair and kind: however many colliders of two objects overlap, the pair
/// reports one trigger contact (at least one of the touching colliders is a trigger) and one collision
/// contact (both solid). Colliders of one object, or of one body, never touch each other.</item>
/// <item>A contact new this step is an enter, also in the very first step. Trigger contacts that end are
/// exits; collision contacts only report their enter.</item>
/// <item>A contact also ends when one side is hidden, destroyed or has its collider switched off: the next
/// step sends the exit to the side that is still active (a hidden or destroyed object hears nothing).</item>
/// <item>Exits of the step are delivered before its enters, each in the order the contacts were found
/// (collider registration order). Each side's components that implement the handler interfaces and are
/// enabled hear it, the object created first before the other. Delivery to an object stops once it is
/// hidden or destroyed, and an enter whose collider stopped taking part earlier in the step is dropped.
/// An exception in a handler is reported and the rest go on.</item>
/// </list>
/// The broad phase sweeps the bounds along one axis, so the cost grows with the colliders and the pairs that
/// are near each other, not with every pair; nothing is allocated per step once the buffers have grown.
/// </summary>
public sealed class ContactSystem2D : EngineSystem
{
    readonly List<Collider2D> colliders = new();
    readonly List<Rigidbody2D> bodies = new();
    ContactSet current = new(), previous = new();
    bool removedAny;

    internal void Add(Collider2D c) => colliders.Add(c);
    internal void Add(Rigidbody2D b) => bodies.Add(b);
    internal void NoteRemoved() => removedAny = true;

    internal static bool TakesPart(Collider2D c)
    {
        if (!c.isActiveAndEnabled) return false;
        var body = c.attachedRigidbody;
        return body == null || body.simulated;
    }

    protected internal override void Contacts()
    {
        if (removedAny)
        {
            removedAny = false;
            colliders.RemoveAll(static c => c.IsDestroyed);
            bodies.RemoveAll(static b => b.IsDestroyed);
            orderCount = 0;   // the sweep order is kept by place in the list, and the places moved
        }

        float dt = World.DeltaTime;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.isActiveAndEnabled && b.simulated) b.Step(dt);
        }

        int count = colliders.Count;
        if (activeAt.Length < count)
        {
            int size = Math.Max(count, activeAt.Length * 2);
            Array.Resize(ref activeAt, size); Array.Resize(ref sweptAt, size); Array.Resize(ref bounds, size);
        }
        stamp++;
        loX = float.MaxValue; hiX = float.MinValue; loY = float.MaxValue; hiY = float.MinValue;
        for (int i = 0; i < count; i++)
        {
            var c = colliders[i];
            if (!c.isActiveAndEnabled) continue;
            var body = c.attachedRigidbody;
            if (body != null && !body.simulated) continue;
            c.stepBody = body;
            c.RefreshShape();
            var box = new Bounds { Min = c.shape.min, Max = c.shape.max };
            bounds[i] = box;
            activeAt[i] = stamp;
            loX = MathF.Min(loX, box.Min.X); hiX = MathF.Max(hiX, box.Max.X);
            loY = MathF.Min(loY, box.Min.Y); hiY = MathF.Max(hiY, box.Max.Y);
        }

        (previous, current) = (current, previous);
        current.Clear();
        FindPairs();

        for (int k = 0; k < previous.Count; k++)
        {
            var p = previous[k];
            if (p.Dropped || !p.Key.Trigger || current.Contains(p.Key)) continue;
            SendTrigger(p.Lo, p.HiCollider, enter: false);
            SendTrigger(p.Hi, p.LoCollider, enter: false);
        }

        int n = current.Count;
        for (int k = 0; k < n; k++)
        {
            var p = current[k];
            if (previous.Contains(p.Key)) continue;
            if (!TakesPart(p.LoCollider) || !TakesPart(p.HiCollider)) { current.Drop(k); continue; }
            if (p.Key.Trigger)
            {
                SendTrigger(p.Lo, p.HiCollider, enter: true);
                SendTrigger(p.Hi, p.LoCollider, enter: true);
            }
            else
            {
                SendCollision(p.Lo, new Collision2D(p.HiCollider, p.LoCollider));
                SendCollision(p.Hi, new Collision2D(p.LoCollider, p.HiCollider));
            }
        }
    }

    // Sweep and prune: the colliders ordered by the low edge of their bounds along the axis they spread over
    // most, each tested only against those whose range along that axis starts before its own ends. The order is
    // kept from step to step (by place in the collider list) and mended by insertion, so a step costs a pass over
    // compact arrays when little moves rather than a fresh sort; the pairs found are then put back in registration
    // order, so contacts come out as a test of every pair would give.
    struct Bounds { public Vector2 Min, Max; }

    struct SweepEntry
    {
        public float Key, End;
        public int Index;   // into colliders
    }

    // A comparison made once: sorting with an IComparer makes a new delegate of its Compare at every sort, and
    // the full sort runs in play whenever the colliders' spread turns from one axis to the other.
    static readonly Comparison<SweepEntry> ByKey = static (a, b) => a.Key.CompareTo(b.Key);

    // Per place in the collider list: the bounds of this step, and the steps in which it last took part and was
    // last put in the sweep order.
    Bounds[] bounds = new Bounds[64];
    int[] activeAt = new int[64], sweptAt = new int[64];
    int stamp;
    float loX, hiX, loY, hiY;
    bool lastAlongX;
    SweepEntry[] sweep = new SweepEntry[64];
    int[] order = new int[64];
    int orderCount;
    long[] found = new long[64];

    void FindPairs()
    {
        int count = colliders.Count;
        if (sweep.Length < count) { sweep = new SweepEntry[count * 2]; Array.Resize(ref order, count * 2); }
        bool alongX = hiX - loX >= hiY - loY;

        // Last step's order, less what no longer takes part, then what is new; sorted from scratch when the axis
        // turned or much is new (a scene load), else mended in place.
        int n = 0;
        for (int k = 0; k < orderCount; k++)
        {
            int i = order[k];
            if (i >= count || activeAt[i] != stamp || sweptAt[i] == stamp) continue;
            sweptAt[i] = stamp;
            sweep[n++] = Entry(i, alongX);
        }
        int added = 0;
        for (int i = 0; i < count; i++)
        {
            if (activeAt[i] != stamp || sweptAt[i] == stamp) continue;
            sweptAt[i] = stamp;
            sweep[n++] = Entry(i, alongX);
            added++;
        }
        if (alongX != lastAlongX || added > 32) sweep.AsSpan(0, n).Sort(ByKey);
        else
            for (int i = 1; i < n; i++)
            {
                if (sweep[i - 1].Key <= sweep[i].Key) continue;
                var item = sweep[i];
                int j = i - 1;
                while (j >= 0 && sweep[j].Key > item.Key) { sweep[j + 1] = sweep[j]; j--; }
                sweep[j + 1] = item;
            }
        lastAlongX = alongX;
        for (int k = 0; k < n; k++) order[k] = sweep[k].Index;
        orderCount = n;

        int pairs = 0;
        for (int k = 0; k < n; k++)
        {
            float end = sweep[k].End;
            for (int m = k + 1; m < n && sweep[m].Key <= end; m++)
            {
                int i = sweep[k].Index, j = sweep[m].Index;
                var a = colliders[i];
                var b = colliders[j];
                if (a.gameObject == b.gameObject) continue;
                if (a.stepBody != null && a.stepBody == b.stepBody) continue;
                if (!Shape2D.Overlap(a.shape, b.shape)) continue;
                if (pairs == found.Length) Array.Resize(ref found, pairs * 2);
                found[pairs++] = i < j ? ((long)i << 32) | (uint)j : ((long)j << 32) | (uint)i;
            }
        }
        Array.Sort(found, 0, pairs);

        for (int k = 0; k < pairs; k++)
        {
            var a = colliders[(int)(found[k] >> 32)];
            var b = colliders[(int)(found[k] & 0xFFFFFFFF)];
            var ga = a.gameObject;
            var gb = b.gameObject;
            bool loIsA = ga.Id < gb.Id;
            var pair = new ContactPair
            {
                Key = loIsA ? new ContactKey(ga.Id, gb.Id, a.isTrigger || b.isTrigger) : new ContactKey(gb.Id, ga.Id, a.isTrigger || b.isTrigger),
                Lo = loIsA ? ga : gb,
                Hi = loIsA ? gb : ga,
                LoCollider = loIsA ? a : b,
                HiCollider = loIsA ? b : a,
            };
            current.TryAdd(pair);
        }
    }

    SweepEntry Entry(int i, bool alongX)
    {
        ref readonly var b = ref bounds[i];
        return alongX ? new SweepEntry { Key = b.Min.X, End = b.Max.X, Index = i } : new SweepEntry { Key = b.Min.Y, End = b.Max.Y, Index = i };
    }

    void SendTrigger(GameObject to, Collider2D other, bool enter)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!to.ActiveInHierarchy) return;
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled || c is not ITriggerHandler2D h) continue;
            try
            {
                if (enter) h.OnTriggerEnter2D(other);
                else h.OnTriggerExit2D(other);
            }
            catch (Exception ex) { World.ReportFault(c, ex); }
        }
    }

    void SendCollision(GameObject to, Collision2D collision)
    {
        var comps = to.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!to.ActiveInHierarchy) return;
            var c = comps[i];
            if (c.IsDestroyed || !c.enabled || c is not ICollisionHandler2D h) continue;
            try { h.OnCollisionEnter2D(collision); }
            catch (Exception ex) { World.ReportFault(c, ex); }
        }
    }

    /// <summary>Every taking-part collider touching the oriented box, from the current transforms, in registration order.</summary>
    internal int OverlapBox(Vector2 center, Vector2 size, float angle, List<Collider2D> results)
    {
        var box = Shape2D.Box(center, new Vector2(MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f), angle);
        int found = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!TakesPart(c)) continue;
            c.RefreshShape();
            if (!Shape2D.Overlap(box, c.shape)) continue;
            results.Add(c);
            found++;
        }
        return found;
    }
}
