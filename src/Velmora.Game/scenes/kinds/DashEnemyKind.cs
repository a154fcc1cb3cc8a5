/*
 * Builds an enemy that a SplineFollower carries along the track while an EnemyDashAI, given that
 * follower and the alert flag, decides the lunge. The runner does not exist yet at build time, so
 * its references arrive later through WatchRunner. For the lookahead it is a hazard over a stretch
 * from 1.0 before its start to 2.6 after: at percent 0.5 of a track 40 long, from 19 to 22.6.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>Stands on its lane and lunges at a runner that comes close on the same track and lane; a flag warns first.</summary>
public sealed class DashEnemyKind : LevelKind
{
    public override string Name => "dashEnemy";

    public override GameObject Build(PlacedObject at)
    {
        var o = at.Data;
        var e = at.Ctx.Create(at.Named("DashEnemy"));
        e.tag = Tags.Enemy;
        var s = e.AddComponent<SpriteRenderer>();
        s.shape = Shape.Triangle; s.size = new Vector2(0.8f, 0.8f); s.color = Look.DashEnemy; s.glow = 2f;
        var c = e.AddComponent<CircleCollider2D>();
        c.radius = 0.35f; c.isTrigger = true;
        var rider = e.AddComponent<SplineFollower>();
        // The follower sets the place from the layout's percent, so Build never assigns a position
        // itself.
        rider.spline = at.Track; rider.follow = true; rider.SetPercent(o.percent);
        var flag = at.Ctx.Create("AlertFlag", e);
        flag.transform.localPosition = new Vector3(0f, 0.8f, 0f);
        var fs = flag.AddComponent<SpriteRenderer>();
        fs.shape = Shape.Diamond; fs.size = new Vector2(0.35f, 0.35f); fs.glow = 2.5f; fs.sortingOrder = 5;
        var dash = e.AddComponent<EnemyDashAI>();
        dash.trackFollower = rider;
        dash.flagIcon = flag; dash.flagRenderer = fs;
        dash.isOnRightSide = o.lane == 0;
        // Lane 0 lies on the spline's own line with offset 0 and counts as the right side; lane 1
        // is one LaneOffset away.
        dash.customOffsetX = o.lane * LevelLayout.LaneOffset;
        // The lambda captures this enemy's own dash, so several enemies in one level each get the
        // runner and its follower.
        at.Level.WatchRunner.Add((runner, follower) => { dash.playerTrackFollower = follower; dash._playerScript = runner; });
        return e;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 77, 51, KindMark.Triangle, "dash enemy (line: reach)");
    public override string Describe(LevelLayout.ObjectData o) => "dash enemy";
    public override bool Moves => true;
    public override bool CountsAsHazard => true;
    public override Sight Sight => Sight.Hazard;

    /// <summary>From a little before it to as far as its lunge carries it.</summary>
    public override (double start, double end) Span(LevelLayout layout, LevelLayout.ObjectData o, double length) =>
        (o.percent * length - 1.0, o.percent * length + 2.6);
}
