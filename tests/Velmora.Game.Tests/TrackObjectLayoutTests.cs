/*
 * Parses a small JSON level and builds it into a headless scene, to prove that the enemy and
 * track-object kinds come out as working, connected objects. The first test runs
 * LevelLayout.Parse, hands the layout to LevelBuilder.Build through a scene definition, and
 * compares the components found in the world with what LevelBuilder.Last holds. The second
 * misspells one kind and expects no layout and a message that names the culprit.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The level file's enemy and track-object kinds, read and built into a playable scene.</summary>
public sealed class TrackObjectLayoutTests
{
    /// <summary>
    /// Track a runs straight for 40 units. The gates at 0.25 and 0.35 stand 2 units to either side
    /// of the patrol enemy at 0.3, so it soon reaches one whichever way it sets off.
    /// </summary>
    const string Layout = """
    {
      "scene": "Level 2", "buildIndex": 3,
      "tracks": [ { "id": "a", "points": [[0, 0], [0, 20], [0, 40]] } ],
      "objects": [
        { "kind": "dashEnemy", "track": "a", "percent": 0.5, "lane": 1 },
        { "kind": "patrolEnemy", "track": "a", "percent": 0.3, "circuit": true },
        { "kind": "gate", "track": "a", "percent": 0.35 },
        { "kind": "gate", "track": "a", "percent": 0.25 },
        { "kind": "backwardBlock", "track": "a", "percent": 0.7 },
        { "kind": "colourMarker", "track": "a", "percent": 0.1 },
        { "kind": "finish", "track": "a", "percent": 0.95 }
      ]
    }
    """;

    [Fact]
    public void The_new_kinds_build_wired_enemies_and_track_objects()
    {
        var layout = LevelLayout.Parse(Layout, "test.json", out var problem);
        Assert.True(layout != null, problem);
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        using var host = new HeadlessHost(new[] { new SceneDefinition("Level 2", ctx => LevelBuilder.Build(ctx, layout!)) }, new Preferences());
        host.Launch(0);
        host.Step();
        var built = LevelBuilder.Last!;

        var dash = host.World.FindFirst<EnemyDashAI>()!;
        Assert.Same(built.Follower, dash.playerTrackFollower);
        Assert.Same(built.Runner, dash._playerScript);
        Assert.Equal(1.5f, dash.trackFollower!.motionOffset.X);
        Assert.Equal(Tags.Enemy, dash.tag);

        var patrol = host.World.FindFirst<PingPongEnemy>()!;
        var rider = patrol.GetComponent<SplineFollower>()!;
        float sign = rider.followSpeed;
        // Signs are compared, not speeds, so only a real turn-round counts.
        Assert.True(host.StepUntil(() => MathF.Sign(rider.followSpeed) != MathF.Sign(sign), 64));
        Assert.Equal(1.5f, rider.motionOffset.X);   // circuit: crossed at the gate

        var arrow = host.World.FindFirst<BackwardBlock>()!;
        Assert.Same(arrow.gameObject, arrow.Backwardblock1!.Parent);
        Assert.False(arrow.Backwardblock1.ActiveSelf);
        Assert.Same(built.Runner, host.World.FindFirst<ActivateOnTrigger>()!._playerScript);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void An_unknown_kind_is_still_refused()
    {
        // Only this kind's spelling differs from the layout that parses above, so nothing else can
        // cause the refusal.
        var layout = LevelLayout.Parse(Layout.Replace("\"colourMarker\"", "\"colorMarker\""), "test.json", out var problem);
        Assert.Null(layout);
        Assert.Contains("unknown kind \"colorMarker\"", problem);
    }
}
