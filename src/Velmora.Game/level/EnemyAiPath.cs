using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// A patrol enemy that turns by percent: it keeps its follower between <see cref="startPercent"/> and
/// <see cref="endPercent"/> of its track and reverses at each bound; in <see cref="PathType.Circuit"/> it also
/// crosses to the other side there. At level start it drops four small markers at the bounds, on both sides.
/// A respawn leaves it where it is.
/// </summary>
public sealed class EnemyAiPath : Component
{
    public const string CircleName = "StartEndCircle";
    const string CircleLayer = "Foreground";

    public PathType pathType = PathType.PingPong;
    public SplineFollower? trackFollower;
    public float speed = 5f;
    public bool startNegativeSpeed;
    public bool startAboveLine = true;
    public float startPercent;
    public float endPercent = 1f;
    public float offsetAbove;
    public float offsetBelow = 1.7f;
    public bool showStartEndCircles = true;
    public float circleSize = 0.2f;
    public Color circleColor = new(1f, 0f, 0f, 1f);
    /// <summary>The markers' shape; none gives markers that draw nothing.</summary>
    public Shape? circleSprite = Shape.Circle;
    public readonly GameObject?[] indicatorCircles = new GameObject?[4];

    protected override void OnStart()
    {
        // It rides its own follower.
        trackFollower = GetComponent<SplineFollower>();
        if (!trackFollower.IsPresent())
        {
            Log.Warning($"EnemyAiPath on '{name}': there is no spline follower on the enemy's object; it stays still.");
            return;
        }
        var f = trackFollower!;

        // Bounds the wrong way round would throw the enemy from one to the other every frame.
        if (startPercent > endPercent)
        {
            Log.Warning($"EnemyAiPath on '{name}': startPercent {Log.Str(startPercent)} is above endPercent {Log.Str(endPercent)}; the two are swapped.");
            (startPercent, endPercent) = (endPercent, startPercent);
        }

        // Its track is measured before the first frame.
        if (f.spline.IsPresent())
        {
            f.spline.RebuildImmediate();
            f.SetPercent(f.Percent);
            f.Rebuild();
        }

        // It sets off along its path, in the direction it starts in.
        f.follow = true;
        f.followSpeed = startNegativeSpeed ? -speed : speed;

        // It rides beside its track when its lane says so,
        ApplySideOffset();

        // from the percent it starts at,
        f.SetPercent(startPercent);

        // with the circles that draw its path.
        CreateCircles();
    }

    protected override void OnUpdate()
    {
        if (!trackFollower.IsPresent()) return;
        switch (pathType)
        {
            case PathType.PingPong: AdjustForPingPongMode(); break;
            case PathType.Circuit: AdjustForCircuitMode(); break;
        }
    }

    void ApplySideOffset()
    {
        var offset = trackFollower!.motionOffset;
        offset.X = startAboveLine ? offsetAbove : offsetBelow;
        trackFollower.motionOffset = offset;
    }

    void AdjustForPingPongMode() => Turn(circuit: false);

    void AdjustForCircuitMode() => Turn(circuit: true);

    void Turn(bool circuit)
    {
        var f = trackFollower!;
        float p = (float)f.Percent;
        if (p < startPercent) f.SetPercent(startPercent);
        else if (p > endPercent) f.SetPercent(endPercent);

        // The turn is decided on the percent as it was read, before it was pulled back inside the bounds.
        if (p >= endPercent)
        {
            if (circuit) f.motionOffset = new Vector2(offsetBelow, 0f);
            f.followSpeed = -speed;
        }
        else if (p <= startPercent)
        {
            if (circuit) f.motionOffset = new Vector2(offsetAbove, 0f);
            f.followSpeed = speed;
        }
    }

    void CreateCircles()
    {
        ClearExistingCircles();
        var track = trackFollower.IsPresent() ? trackFollower.spline : null;
        if (!track.IsPresent() || !showStartEndCircles) return;
        indicatorCircles[0] = CreateCircle(track, startPercent, offsetAbove);
        indicatorCircles[1] = CreateCircle(track, startPercent, offsetBelow);
        indicatorCircles[2] = CreateCircle(track, endPercent, offsetAbove);
        indicatorCircles[3] = CreateCircle(track, endPercent, offsetBelow);
    }

    void ClearExistingCircles()
    {
        for (int i = 0; i < indicatorCircles.Length; i++)
        {
            var c = indicatorCircles[i];
            if (c.IsPresent()) Objects.DestroyImmediate(c);
            indicatorCircles[i] = null;
        }
    }

    GameObject? CreateCircle(SplineTrack? spline, float percent, float offsetX)
    {
        if (!spline.IsPresent()) return null;
        var sample = spline.Evaluate(percent);
        var position = sample.position + new Vector3(sample.right * offsetX, 0f);
        var go = Objects.Create(CircleName);
        go.transform.position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        if (circleSprite is Shape shape) sr.shape = shape;
        else sr.enabled = false;
        sr.color = circleColor;
        sr.sortingLayerName = CircleLayer;
        go.transform.localScale = new Vector3(circleSize, circleSize, 1f);
        return go;
    }
}
