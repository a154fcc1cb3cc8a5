using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>Rides between two percents of its track, turning at each; a circuit rides out on lane 0 and back on lane 1.</summary>
public sealed class PatrolPathKind : LevelKind
{
    /// <summary>The two percents it turns at; it starts at the first.</summary>
    static readonly ObjectField StartPercentField = ObjectField.Number("startPercent", o => o.startPercent, (o, v) => o.startPercent = v);
    static readonly ObjectField EndPercentField = ObjectField.Number("endPercent", o => o.endPercent, (o, v) => o.endPercent = v, unset: 1);
    static readonly ObjectField[] fields = { ObjectFields.Circuit, ObjectFields.Reverse, ObjectFields.Speed, StartPercentField, EndPercentField };

    public override string Name => "patrolPath";
    public override ObjectField[] Fields => fields;

    public override string? Check(LevelLayout.ObjectData o, string where)
    {
        if (PatrolEnemyKind.CheckSpeed(o, where) is string fault) return fault;
        if (!(o.startPercent >= 0 && o.endPercent <= 1 && o.startPercent < o.endPercent))
            return $"{where} needs 0 <= startPercent < endPercent <= 1 (it has {Num(o.startPercent)} and {Num(o.endPercent)})";
        return null;
    }

    static string Num(double v) => v.ToString(CultureInfo.InvariantCulture);

    public override GameObject Build(PlacedObject at)
    {
        // Turns by percent on its own follower; the four bound markers are its own doing.
        var o = at.Data;
        var e = PatrolEnemyKind.Body(at, at.Named("PatrolPathEnemy"), Look.PatrolPathEnemy, o.startPercent);
        var path = e.AddComponent<EnemyAiPath>();
        path.pathType = o.circuit ? PathType.Circuit : PathType.PingPong;
        path.startPercent = (float)o.startPercent; path.endPercent = (float)o.endPercent;
        path.offsetAbove = 0f; path.offsetBelow = LevelLayout.LaneOffset;
        path.startAboveLine = o.lane == 0;
        path.startNegativeSpeed = o.reverse;
        if (o.speed is float ps) path.speed = ps;
        path.circleColor = Look.PatrolPathEnemy.WithAlpha(0.9f);
        return e;
    }

    public override KindLook Drawing(LevelLayout.ObjectData o) => KindLook.Of(255, 128, 64, KindMark.Diamond, "path patrol (dots: range)");
    public override string Describe(LevelLayout.ObjectData o) => "path patrol enemy";
    public override double StartPercent(LevelLayout.ObjectData o) => o.startPercent;
    public override bool Moves => true;
    public override bool CountsAsHazard => true;
    public override Sight Sight => Sight.Hazard;

    /// <summary>Its stretch of track, on both lanes when it goes round.</summary>
    public override IEnumerable<(double from, double to, int lane)> Stretches(LevelLayout.ObjectData o) => o.circuit
        ? new[] { (o.startPercent, o.endPercent, 0), (o.startPercent, o.endPercent, 1) }
        : new[] { (o.startPercent, o.endPercent, o.lane) };

    public override (double start, double end) Span(LevelLayout layout, LevelLayout.ObjectData o, double length) =>
        (o.startPercent * length - 0.6, o.endPercent * length + 0.6);
}
