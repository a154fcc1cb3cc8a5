/*
 * Tests the two patrol enemies, EnemyAiPath, which turns at percent bounds, and PingPongEnemy,
 * which turns at gate colliders. Both steer a SplineFollower on the same object, so the tests read
 * its followSpeed, Percent and motionOffset to see what the enemy did. Patrol builds the fixture
 * with one enemy and lets a test adjust it, and Gate adds the triggers. The track is 10 units
 * long, so a distance of 2 along it is percent 0.2. Tests then step the fixture and compare
 * position, direction and side.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>Patrol enemies on the fixture's third 10-unit track, away from the runner.</summary>
public sealed class PatrolEnemyTests
{
    /// <summary>
    /// Builds a fixture whose scene holds one enemy of type T and returns it with the enemy and its
    /// rider, both filled in by the Tweak callback while the fixture is constructed. The setup
    /// callback runs last, so it can override anything set here, and its values are in place before
    /// the test takes its first step. The caller owns the fixture and has to dispose it.
    /// </summary>
    static (RunnerFixture f, T enemy, SplineFollower rider) Patrol<T>(double percent, Action<RunnerFixture, T, SplineFollower>? setup = null, bool follow = true)
        where T : Component, new()
    {
        T enemy = null!;
        SplineFollower rider = null!;
        var f = new RunnerFixture(l => l.Tweak = fx =>
        {
            var go = fx.Create("Foo");
            go.tag = Tags.Enemy;
            rider = go.AddComponent<SplineFollower>();
            rider.spline = fx.tracks[2];
            rider.follow = follow;
            rider.SetPercent(percent);
            var body = go.AddComponent<CircleCollider2D>();
            body.radius = 0.2f;
            enemy = go.AddComponent<T>();
            setup?.Invoke(fx, enemy, rider);
        });
        return (f, enemy, rider);
    }

    /// <summary>
    /// The position is a distance in units, not a percent. The box reaches 3 units to either side
    /// of its centre, so it also meets a circuit enemy riding 1.7 off the line.
    /// </summary>
    static void Gate(RunnerFixture fx, float at)
    {
        var g = fx.Create("Gate " + at);
        g.tag = Tags.EnemyBarrierGate;
        g.transform.position = RunnerFixture.TrackPoint(2, at);
        var box = g.AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.3f, 6f);   // both sides of the track
        box.isTrigger = true;
    }

    [Fact]
    public void A_path_enemy_told_to_start_backward_leaves_its_start_forward()
    {
        var (f, enemy, rider) = Patrol<EnemyAiPath>(0.5, (_, e, _) => e.startNegativeSpeed = true);
        using (f)
        {
            Assert.True(rider.follow);
            Assert.Equal(5f, rider.followSpeed);
            f.Step(10);
            // The scene put the rider at 0.5, so a value this low shows the enemy moved it to its
            // start. Ten frames at speed 5 cover about 0.78 units, or 0.078 of the track.
            Assert.InRange(rider.Percent, 0.01, 0.1);
        }
    }

    [Theory]
    [InlineData(0.8, -5f, 0.8)]    // at the upper bound: back
    [InlineData(0.2, 5f, 0.2)]     // at the lower bound: forward
    [InlineData(0.83, -5f, 0.8)]   // overshot: put back and turned in the same step
    [InlineData(0.17, 5f, 0.2)]
    [InlineData(0.5, 3f, 0.5)]     // inside: untouched
    public void A_path_enemy_turns_at_its_bounds(double at, float speed, double placedNear)
    {
        var (f, enemy, rider) = Patrol<EnemyAiPath>(0.0, (_, e, _) => { e.startPercent = 0.2f; e.endPercent = 0.8f; });
        using (f)
        {
            rider.SetPercent(at);
            // A speed that no turn produces: 5 or -5 afterwards means the enemy turned, and 3
            // means it left the rider alone.
            rider.followSpeed = 3f;
            f.Step();
            Assert.Equal(speed, rider.followSpeed);
            // Rounded to one decimal, since the rider may also travel within the step. At speed 5
            // a frame is about 0.008 of the track, so 0.8 may become 0.792. The range check below
            // is strict about the bounds themselves.
            Assert.Equal(placedNear, rider.Percent, 1);
            Assert.InRange(rider.Percent, 0.2, 0.8);
        }
    }

    [Fact]
    public void A_circuit_goes_out_on_one_side_and_back_on_the_other_and_reaches_the_true_end()
    {
        var (f, enemy, rider) = Patrol<EnemyAiPath>(0.0, (_, e, r) =>
        {
            e.pathType = PathType.Circuit;
            e.startAboveLine = false;   // the first turn at the start overrides it
            r.motionOffset = new Vector2(0f, 0.4f);
        });
        using (f)
        {
            f.Step();
            // The scene wrote an offset of 0.4, so zero shows that the turn at the start has
            // already chosen the outward side.
            Assert.Equal(new Vector2(0f, 0f), rider.motionOffset);
            // 10 units at speed 5 take about 2 s, so the limit of 3 s leaves room to spare.
            Assert.True(f.StepUntil(() => rider.Percent >= 1.0, 64 * 3));
            Assert.Equal(1.0, rider.Percent);   // the follower lands on the end exactly, so the bound is met
            f.Step();
            Assert.Equal(-5f, rider.followSpeed);
            Assert.Equal(new Vector2(1.7f, 0f), rider.motionOffset);
            Assert.True(f.StepUntil(() => rider.followSpeed > 0f, 64 * 3));
            Assert.Equal(Vector2.Zero, rider.motionOffset);
        }
    }

    [Fact]
    public void Bounds_the_wrong_way_round_are_swapped_with_a_warning()
    {
        var (f, enemy, rider) = Patrol<EnemyAiPath>(0.0, (_, e, _) => { e.startPercent = 0.7f; e.endPercent = 0.3f; });
        using (f)
        {
            // No step has been taken yet, so the swap has to happen while the fixture is being set
            // up.
            Assert.Equal(0.3f, enemy.startPercent);
            Assert.True(f.log.Contains(LogLevel.Warning, "swapped"));
            // At speed 5 this is about 15 units of travel between bounds 4 units apart, enough for
            // several turns.
            f.StepSeconds(3f);
            Assert.InRange(rider.Percent, 0.3, 0.7);
        }
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 0)]
    public void A_path_enemy_marks_its_bounds_on_both_sides(bool show, int expected)
    {
        var (f, enemy, rider) = Patrol<EnemyAiPath>(0.0, (_, e, _) => { e.startPercent = 0.2f; e.endPercent = 0.8f; e.showStartEndCircles = show; });
        using (f)
        {
            var markers = new List<GameObject>();
            // Destroyed objects are left out. The checks below index this list by slot, so they
            // rely on the world listing the circles in the order they were created.
            foreach (var o in f.host.World.AllObjects) if (!o.IsDestroyed && o.name == EnemyAiPath.CircleName) markers.Add(o);
            Assert.Equal(expected, markers.Count);
            if (!show) return;
            // Slots: start above, start below, end above, end below; the track's right vector is +y.
            Assert.Equal(RunnerFixture.TrackPoint(2, 2f, 0f).X, markers[0].transform.position.X, 3);
            Assert.Equal(RunnerFixture.TrackPoint(2, 2f, 1.7f).Y, markers[1].transform.position.Y, 3);
            Assert.Equal(RunnerFixture.TrackPoint(2, 8f, 0f).X, markers[2].transform.position.X, 3);
            Assert.Same(markers[3], enemy.indicatorCircles[3]);
            var look = markers[3].GetComponent<SpriteRenderer>()!;
            Assert.Equal(new Color(1f, 0f, 0f, 1f), look.color);
            Assert.Equal("Foreground", look.sortingLayerName);
            Assert.Equal(new Vector3(0.2f, 0.2f, 1f), markers[3].transform.localScale);
        }
    }

    [Fact]
    public void Each_gate_turns_a_ping_pong_enemy_back_once()
    {
        var (f, enemy, rider) = Patrol<PingPongEnemy>(0.5, (fx, _, _) => { Gate(fx, 2f); Gate(fx, 8f); });
        using (f)
        {
            Assert.Equal(10f, rider.followSpeed);
            // From 5 units to the gate at 8 is 3 units, about 19 frames at speed 10. The body's
            // radius of 0.2 and the box's half width of 0.15 make them touch from about 7.65,
            // hence the range around 0.8.
            Assert.True(f.StepUntil(() => rider.followSpeed < 0f, 64));
            Assert.InRange(rider.Percent, 0.75, 0.85);
            Assert.True(f.StepUntil(() => rider.followSpeed > 0f, 128));
            Assert.InRange(rider.Percent, 0.15, 0.25);
            Assert.True(f.log.Contains("Foo exited the collider"));
            // About 30 units of travel between gates 6 units apart, so both are met repeatedly. A
            // second turn while still overlapping a gate would send the enemy on through it.
            f.StepSeconds(3f);
            Assert.InRange(rider.Percent, 0.15, 0.85);   // never slips past a gate
        }
    }

    [Fact]
    public void A_circuit_enemy_crosses_sides_at_gates_and_a_reset_restores_its_start()
    {
        var (f, enemy, rider) = Patrol<PingPongEnemy>(0.25, (fx, e, _) => { e.isCircuit = true; Gate(fx, 1f); Gate(fx, 4f); });
        using (f)
        {
            Assert.Equal(-0.2f, rider.motionOffset.X);
            int gates = 0;
            float sign = rider.followSpeed;
            // Each pass waits for the speed to change sign, which counts one gate. An odd number
            // matters: forward at -0.2 becomes backward at 1.7, then forward at -0.2, then
            // backward at 1.7. After an even number, side and direction would match the start and
            // the reset would have little to prove.
            while (gates < 3)
            {
                Assert.True(f.StepUntil(() => MathF.Sign(rider.followSpeed) != MathF.Sign(sign), 128));
                sign = rider.followSpeed;
                gates++;
            }
            Assert.True(enemy.startBelow);
            Assert.Equal(1.7f, rider.motionOffset.X);
            Assert.Equal(-10f, rider.followSpeed);

            enemy.ResetPosition();
            Assert.False(enemy.startBelow);
            Assert.Equal(-0.2f, rider.motionOffset.X);
            Assert.Equal(0.25, rider.Percent, 6);
            Assert.Equal(10f, rider.followSpeed);
            Assert.True(rider.follow);
            Assert.True(f.log.Contains("Foo reset to 0.25 with speed 10"));
        }
    }

    [Fact]
    public void A_ping_pong_enemy_without_speed_stays_still_through_gates()
    {
        // The gate stands at 2 units, exactly where the rider starts at 0.2, so the enemy overlaps
        // it from the beginning.
        var (f, enemy, rider) = Patrol<PingPongEnemy>(0.2, (fx, e, _) => { e.speed = 0f; Gate(fx, 2f); });
        using (f)
        {
            f.Step(5);
            Assert.Equal(0f, rider.followSpeed);
            Assert.Equal(0.2, rider.Percent, 6);
        }
    }

    [Fact]
    public void A_ping_pong_enemy_left_unfollowed_by_the_scene_waits_for_the_first_respawn()
    {
        var (f, enemy, rider) = Patrol<PingPongEnemy>(0.5, follow: false);
        using (f)
        {
            f.StepSeconds(0.5f);
            // Half a second at speed 10 would have covered 5 units, so an unchanged percent shows
            // that the enemy does not switch following on by itself.
            Assert.Equal(0.5, rider.Percent, 6);

            // The runner hits an enemy on its own track and respawns.
            var hazard = f.Create("Hazard");
            hazard.tag = Tags.Enemy;
            hazard.transform.position = RunnerFixture.TrackPoint(0, 3f);
            hazard.AddComponent<BoxCollider2D>().isTrigger = true;
            f.StartRun();
            Assert.True(f.StepUntil(() => f.runner.died, 200));
            // The respawn is what resets the enemy and sets follow again; the limit allows it 7 s.
            Assert.True(f.StepUntil(() => rider.follow, 64 * 7));
            Assert.True(f.log.Contains("Foo reset to 0.50 with speed 10"));
            f.Step(5);
            Assert.True(rider.Percent > 0.5);
        }
    }

    [Fact]
    public void A_ping_pong_enemy_without_a_follower_reports_it_and_is_skipped_by_the_reset()
    {
        // Built without Patrol, because that helper adds the follower whose absence is tested
        // here.
        var f = new RunnerFixture(l => l.Tweak = fx => fx.Create("Bare").AddComponent<PingPongEnemy>());
        using (f)
        {
            Assert.True(f.log.Contains(LogLevel.Warning, "no spline follower"));
            foreach (var e in f.host.World.FindAll<PingPongEnemy>()) e.ResetPosition();
            Assert.DoesNotContain(f.log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Bare"));
        }
    }
}
