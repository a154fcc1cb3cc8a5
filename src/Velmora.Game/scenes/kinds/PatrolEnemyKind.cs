/*
 * Builds an enemy that patrols its track and works out the stretch it can cover. Build takes a
 * body from Body and adds a PingPongEnemy holding the lane, direction and speed settings; Span
 * finds the range from the layout's gates alone, without a built object. CheckSpeed and Body also
 * serve PatrolPathKind, so a change to either reaches both patrols.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>Rides back and forth on its track, turning at every gate it meets; a circuit crosses lanes at each gate.</summary>
public sealed class PatrolEnemyKind : LevelKind
{
    static readonly ObjectField[] fields = { ObjectFields.Circuit, ObjectFields.Reverse, ObjectFields.Speed };

    /// <summary>Patrol speeds beyond this would cross a whole level between two frames.</summary>
    public const float MaxSpeed = 100f;

    public override string Name => "patrolEnemy";
    public override ObjectField[] Fields => fields;

    public override string? Check(LevelLayout.ObjectData o, string where) => CheckSpeed(o, where);

    /// <summary>
    /// An unset speed passes, as do 0 and 100 themselves. The range test is negated rather than
    /// split into two "outside" tests so that NaN, which fails every comparison, is reported too.
    /// </summary>
    internal static string? CheckSpeed(LevelLayout.ObjectData o, string where) =>
        o.speed is float speed && !(speed >= 0f && speed <= MaxSpeed)
            ? $"{where} has speed {speed.ToString(CultureInfo.InvariantCulture)}; patrol speeds are 0 to {MaxSpeed.ToString(CultureInfo.InvariantCulture)}"
            : null;

    /// <summary>A patrol's body: a touchable diamond riding its own follower on a track.</summary>
    internal static GameObject Body(PlacedObject at, string name, Color colour, double percent)
    {
        var e = at.Ctx.Create(name);
        e.tag = Tags.Enemy;
        var s = e.AddComponent<SpriteRenderer>();
        s.shape = Shape.Diamond; s.size = new Vector2(0.7f, 0.7f); s.color = colour; s.glow = 2f;
        var c = e.AddComponent<CircleCollider2D>();
        c.radius = 0.3f; c.isTrigger = true;
        var rider = e.AddComponent<SplineFollower>();
        // No position is set on the object here; its place comes from the follower's track and
        // percent. The caller picks the percent: the object's own here, startPercent for a path
        // patrol.
        rider.spline = at.Track; rider.follow = true; rider.SetPercent(percent);
        return e;
    }

    public override GameObject Build(PlacedObject at)
    {
        var o = at.Data;
        var e = Body(at, at.Named("PatrolEnemy"), Look.PatrolEnemy, o.percent);
        var patrol = e.AddComponent<PingPongEnemy>();
        patrol.offsetAbove = 0f; patrol.offsetBelow = LevelLayout.LaneOffset;
        patrol.startBelow = o.lane == 1;
        patrol.isCircuit = o.circuit;
        patrol.startNegativeSpeed = o.reverse;
        // Only null keeps the component's own speed; 0 is a set value and is applied.
        if (o.speed is float ps) patrol.speed = ps;
        return e;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 90, 180, KindMark.Diamond, "patrol enemy (dots: range)");
    public override string Describe(LevelLayout.ObjectData o) => "patrol enemy";
    public override bool Moves => true;
    public override bool CountsAsHazard => true;
    public override Sight Sight => Sight.Hazard;

    /// <summary>The stretch between the gates around it.</summary>
    public override (double start, double end) Span(LevelLayout layout, LevelLayout.ObjectData o, double length)
    {
        // Starts from the whole track and narrows to the nearest gate on each side, in any object
        // order. With length 50, percent 0.5 and gates at 0.2 and 0.8, d is 25, lo 10 and hi 40,
        // giving 9.4 to 40.6.
        double d = o.percent * length, lo = 0, hi = length;
        foreach (var g in layout.objects)
        {
            if (g.Kind is not GateKind || g.track != o.track) continue;
            double gd = g.percent * length;
            // Both tests include equality, so a gate exactly at the patrol's percent closes both
            // ends on it.
            if (gd <= d && gd > lo) lo = gd;
            if (gd >= d && gd < hi) hi = gd;
        }
        // The margin is not clamped: with no gates the span runs from -0.6 to length + 0.6.
        return (lo - 0.6, hi + 0.6);
    }
}
