using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Carries its object along a <see cref="SplineTrack"/>. Followers advance in the frame's followers phase
/// (after sequences resume), in the order they were created.
/// <list type="bullet">
/// <item>While <see cref="follow"/> is on and a track is set, every frame moves the percent by
/// sign(<see cref="direction"/>) x |<see cref="followSpeed"/>| x scaled frame time / track length, clamps it
/// to exactly 0 and 1 (a plain stop, no looping), and writes position and rotation, even at speed 0.</item>
/// <item>While follow is off the follower never moves its object on its own: not in a frame, not when the
/// track, speed or offset change. Only an explicit jump (<see cref="SetPercent"/>, <see cref="Restart"/>)
/// places the object, because the caller asked for exactly that.</item>
/// <item>The pose is the track's position plus right x offset.x plus the plane normal x offset.y; the normal
/// points toward -z (toward the viewer), so offset.y only changes depth. Rotation is the tangent's angle in
/// degrees about z.</item>
/// <item><see cref="onEndReached"/> fires once when a frame's motion brings the percent to 1, and
/// <see cref="onBeginningReached"/> once when it brings it to 0; not again while the follower sits there,
/// again after it has left and come back. A jump to an end fires nothing and counts as already there.</item>
/// </list>
/// </summary>
public sealed class SplineFollower : Component
{
    /// <summary>The ridden track; it can change mid-ride (the percent is kept, no pose is written).</summary>
    public SplineTrack? spline;

    /// <summary>On: the follower advances and writes the pose every frame.</summary>
    public bool follow;

    /// <summary>Travel direction; every written non-zero speed that differs from the current one sets it.</summary>
    public SplineDirection direction = SplineDirection.Forward;

    /// <summary>x along the track's right vector (the lane), y along the plane normal; no scaling.</summary>
    public Vector2 motionOffset;

    float speed;
    double percent;
    bool atEnd, atBeginning = true;

    readonly List<Action<double>?> endHandlers = new();
    readonly List<Action<double>?> beginningHandlers = new();
    int raising;
    bool handlersDirty;

    /// <summary>
    /// Signed world units per second; reads back exactly what was written. A write that differs from the
    /// current value and is not approximately 0 (|v| &lt; 1e-6) sets <see cref="direction"/> to its sign;
    /// a write of 0 leaves the direction alone.
    /// </summary>
    public float followSpeed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"SplineFollower on '{name}': follow speed {Log.Str(value)} ignored; it stays {Log.Str(speed)}.");
                return;
            }
            if (value != speed && !(MathF.Abs(value) < 1e-6f))
                direction = value < 0f ? SplineDirection.Backward : SplineDirection.Forward;
            speed = value;
        }
    }

    /// <summary>Position along the track, 0..1. Setting it is a jump (<see cref="SetPercent"/>).</summary>
    public double Percent { get => percent; set => SetPercent(value); }

    public double GetPercent() => percent;

    /// <summary>Jumps to a percent (clamped to 0..1) and places the object there at once; fires no event.</summary>
    public void SetPercent(double p)
    {
        if (double.IsNaN(p))
        {
            Log.Warning($"SplineFollower on '{name}': percent NaN ignored.");
            return;
        }
        percent = Math.Clamp(p, 0.0, 1.0);
        atEnd = percent >= 1.0;
        atBeginning = percent <= 0.0;
        var track = spline;
        if (track.IsPresent() && gameObjectOrNull != null) WritePose(track!);
    }

    /// <summary>Starts the ride over at a percent: the same placement as a jump, with no event.</summary>
    public void Restart(double p = 0.0) => SetPercent(p);

    /// <summary>Re-reads the track after its points changed and, while following, places the object again.</summary>
    public void Rebuild()
    {
        var track = spline;
        if (!track.IsPresent()) return;
        track.RebuildImmediate();
        if (follow && gameObjectOrNull != null) WritePose(track);
    }

    /// <summary>Raised with the percent (1) when motion brings the follower to the end of its track.</summary>
    public event Action<double> onEndReached { add => endHandlers.Add(value); remove => RemoveHandler(endHandlers, value); }

    /// <summary>Raised with the percent (0) when motion brings the follower to the beginning of its track.</summary>
    public event Action<double> onBeginningReached { add => beginningHandlers.Add(value); remove => RemoveHandler(beginningHandlers, value); }

    void RemoveHandler(List<Action<double>?> list, Action<double> handler)
    {
        int i = list.LastIndexOf(handler);
        if (i < 0) return;
        if (raising > 0) { list[i] = null; handlersDirty = true; }
        else list.RemoveAt(i);
    }

    protected override void OnAttached() => World.GetSystem<SplineFollowerSystem>().Add(this);
    protected override void OnDetached() => World.GetSystem<SplineFollowerSystem>().NoteRemoved();

    /// <summary>One frame of motion; called by the followers phase.</summary>
    internal void Advance(float deltaTime)
    {
        if (!follow) return;
        var track = spline;
        if (!track.IsPresent()) return;
        double length = track.LengthPrecise;
        double p = percent;
        if (length > 0 && deltaTime > 0f && speed != 0f)
        {
            double sign = direction == SplineDirection.Backward ? -1.0 : 1.0;
            p = Math.Clamp(p + sign * Math.Abs(speed) * deltaTime / length, 0.0, 1.0);
        }
        percent = p;
        WritePose(track);

        bool nowEnd = p >= 1.0, nowBeginning = p <= 0.0;
        bool fireEnd = nowEnd && !atEnd, fireBeginning = nowBeginning && !atBeginning;
        atEnd = nowEnd;
        atBeginning = nowBeginning;
        if (fireEnd) Raise(endHandlers, p);
        if (fireBeginning) Raise(beginningHandlers, p);
    }

    void WritePose(SplineTrack track)
    {
        var s = track.Evaluate(percent);
        var pos = s.position;
        pos.X += s.right.X * motionOffset.X;
        pos.Y += s.right.Y * motionOffset.X;
        pos.Z -= motionOffset.Y;
        var t = transform;
        t.position = pos;
        t.rotation = MathUtil.AngleOf(s.tangent);
    }

    void Raise(List<Action<double>?> list, double value)
    {
        raising++;
        try
        {
            int n = list.Count;
            for (int i = 0; i < n && i < list.Count; i++)
            {
                var h = list[i];
                if (h == null) continue;
                try { h(value); }
                catch (Exception ex) { World.ReportFault(h.Target as Component ?? this, ex); }
            }
        }
        finally { raising--; }
        if (raising == 0 && handlersDirty)
        {
            handlersDirty = false;
            endHandlers.RemoveAll(static h => h == null);
            beginningHandlers.RemoveAll(static h => h == null);
        }
    }
}
