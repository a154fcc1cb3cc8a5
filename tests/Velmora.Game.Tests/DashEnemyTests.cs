/*
 * Drives an EnemyDashAI frame by frame and checks when it shows its flag, when it dashes, how the
 * dash and its rest unfold, and how a reset brings it back. A test builds a Scene, whose callback
 * adds the enemy to a track while the fixture sets up its level, then places the runner by hand
 * and steps the fixture. Results are read from the enemy's fields, its follower's percent and
 * speed, the flag object and the log. The log lines are matched word for word, so changing their
 * wording in the enemy breaks these tests.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>The dash enemy on the runner fixture's straight 10-unit tracks; the runner stands where a test puts it.</summary>
public sealed class DashEnemyTests
{
    /// <summary>
    /// Owns the fixture and hands out the objects made inside its Tweak callback. Those fields are
    /// filled by the time the constructor returns, which is why they are declared non-null; flag
    /// and flagLook stay null when flagParts is false.
    /// </summary>
    sealed class Scene : IDisposable
    {
        public readonly RunnerFixture f;
        public EnemyDashAI enemy = null!;
        public SplineFollower rider = null!;
        public GameObject flag = null!;
        public SpriteRenderer flagLook = null!;

        public Scene(int track = 0, double percent = 0.5, bool flagParts = true, bool touchable = false, Action<RunnerFixture, EnemyDashAI>? setup = null)
        {
            f = new RunnerFixture(l =>
            {
                l.Tweak = fx =>
                {
                    var go = fx.Create("Dasher");
                    go.tag = Tags.Enemy;
                    rider = go.AddComponent<SplineFollower>();
                    rider.spline = fx.tracks[track];
                    rider.follow = true;
                    // Percent is a fraction of the track, so the default 0.5 is 5 units along. It
                    // is set before the enemy component is added, and the tests expect it back as
                    // originalPercent.
                    rider.SetPercent(percent);
                    if (touchable)
                    {
                        var c = go.AddComponent<CircleCollider2D>();
                        c.radius = 0.3f; c.isTrigger = true;
                    }
                    enemy = go.AddComponent<EnemyDashAI>();
                    enemy.trackFollower = rider;
                    enemy.playerTrackFollower = fx.follower;
                    if (flagParts)
                    {
                        flag = fx.Create("Flag", go);
                        flagLook = flag.AddComponent<SpriteRenderer>();
                        enemy.flagIcon = flag;
                        enemy.flagRenderer = flagLook;
                    }
                    // Runs after the default wiring, so a test can replace any reference or
                    // setting made above, and still before the enemy's start logic reads them.
                    setup?.Invoke(fx, enemy);
                };
            });
        }

        /// <summary>
        /// Places the runner without riding there. The spline is assigned before the percent so
        /// that the percent applies to the new track; lane becomes the sideways part of the offset
        /// and the depth is set to 0.
        /// </summary>
        public void PutRunner(int track, double percent, float lane = 0f)
        {
            f.follower.spline = f.tracks[track];
            f.follower.SetPercent(percent);
            f.follower.motionOffset = new Vector2(lane, 0f);
        }

        /// <summary>
        /// Counts entries of every level whose text equals the line exactly, from the start of the
        /// log. A test that wants only a stretch of time must subtract a count taken earlier.
        /// </summary>
        public int Lines(string line)
        {
            int n = 0;
            foreach (var e in f.log.Entries) if (e.Message == line) n++;
            return n;
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void The_flag_shows_at_exactly_the_alert_radius_and_not_a_hair_beyond()
    {
        using var s = new Scene();
        var track = s.f.tracks[0];
        s.PutRunner(0, 0.2);
        // Measured with the same float percents instead of a literal 3, because the test sits on
        // the boundary and a rounding difference would tip it.
        float exact = Vector3.Distance(track.EvaluatePosition(0.5f), track.EvaluatePosition(0.2f));
        Assert.InRange(exact, 2.99f, 3.01f);
        s.enemy.dashTriggerDistance = 1f;   // watching only

        s.enemy.alertRadius = exact;
        s.f.Step();
        Assert.True(s.flag.ActiveSelf);

        // Shortens the radius by a ten-thousandth while the runner stays put, so the runner at 3
        // units is now just outside and the flag must go off again.
        s.enemy.alertRadius = exact - 1e-4f;
        s.f.Step();
        Assert.False(s.flag.ActiveSelf);
        Assert.Equal(0, s.Lines("DASH TRIGGERED!"));
    }

    [Theory]
    // runner percent, runner lane, enemy on the base line?, enemy offset, trigger distance cut (0: exact, >0: below), dashes
    [InlineData(0.35, 0f, true, 0f, 0f, true)]        // exactly the trigger distance along the track
    [InlineData(0.35, 0f, true, 0f, 0.001f, false)]   // a little short of it
    [InlineData(0.45, 1.5f, true, 0f, 0f, false)]     // base-line enemy, runner in the second lane
    [InlineData(0.45, 0.15f, true, 0f, 0f, true)]     // 0.15 still counts as the base side
    [InlineData(0.45, 1.5f, false, 1.5f, 0f, true)]   // an enemy on the second lane threatens only it
    [InlineData(0.45, 0f, false, 1.5f, 0f, false)]
    public void A_dash_needs_the_runner_close_along_the_track_and_on_the_same_side(double runnerAt, float lane, bool baseLine, float offset, float cut, bool dashes)
    {
        using var s = new Scene(setup: (_, e) => { e.isOnRightSide = baseLine; e.customOffsetX = offset; });
        s.PutRunner(0, runnerAt, lane);
        // The trigger distance comes from the enemy's own walk, so the boundary is exact. From 0.5
        // to 0.35 is 1.5 units; a cut of 0.001 leaves about 1.499 and the runner is just too far.
        s.enemy.dashTriggerDistance = s.enemy.GetWorldDistanceAlongSpline(0.5f, (float)runnerAt) - cut;

        s.f.Step();

        // The flag is on in all six cases, so a missing dash can only come from the distance or
        // side rule and not from the enemy overlooking the runner.
        Assert.True(s.flag.ActiveSelf, "the runner is inside the alert radius");
        Assert.Equal(dashes, s.enemy.isDashing);
        Assert.Equal(dashes ? 1 : 0, s.Lines("DASH TRIGGERED!"));
    }

    [Theory]
    [InlineData(true, 1.5f, 0f)]
    [InlineData(false, 1.5f, 1.5f)]
    [InlineData(false, -0.4f, -0.4f)]
    public void The_enemy_takes_its_side_at_start_and_keeps_the_offsets_depth(bool baseLine, float custom, float expectedX)
    {
        // The enemy starts with an offset of (0.7, 0.25). Its x must be replaced, by 0 on the base
        // line or by customOffsetX otherwise, while the 0.25 must survive.
        using var s = new Scene(setup: (_, e) =>
        {
            e.isOnRightSide = baseLine;
            e.customOffsetX = custom;
            e.GetComponent<SplineFollower>()!.motionOffset = new Vector2(0.7f, 0.25f);
        });
        Assert.Equal(new Vector2(expectedX, 0.25f), s.rider.motionOffset);
    }

    [Fact]
    public void A_runner_on_another_track_is_watched_but_never_dashed_at()
    {
        // The enemy stands at the end of track 0 and the runner at the start of track 1. The gap
        // of 4 units is inside the alert radius of 5, so only the difference in track can hold the
        // dash back.
        using var s = new Scene(track: 0, percent: 1.0);
        s.enemy.alertRadius = 5f;
        s.PutRunner(1, 0.0);   // 4 units away across the gap
        s.f.Step(10);

        Assert.True(s.flag.ActiveSelf);
        Assert.False(s.enemy.isDashing);
        Assert.Equal(10, s.Lines("Player and enemy are on different splines. No dash triggered."));
    }

    [Theory]
    [InlineData(0.55, 10f)]   // runner ahead
    [InlineData(0.5, 10f)]    // same percent: forward
    [InlineData(0.45, -10f)]  // runner behind
    public void The_dash_runs_toward_where_the_runner_was(double runnerAt, float speed)
    {
        using var s = new Scene();
        s.PutRunner(0, runnerAt);
        s.f.Step();
        Assert.True(s.enemy.isDashing);
        // At 0.3 s the wind-up is over and the easing off has not begun, so the speed is exactly
        // 10, with its sign giving the direction along the track.
        s.f.StepSeconds(0.3f);
        Assert.Equal(speed, s.rider.followSpeed);
    }

    [Fact]
    public void One_dash_follows_its_timeline_and_cannot_retrigger_until_the_rest_is_over()
    {
        using var s = new Scene();
        s.PutRunner(0, 0.5);
        s.f.Step();   // the trigger frame
        Assert.True(s.enemy.isDashing);
        Assert.True(s.enemy.isInCooldown);
        Assert.Equal(s.enemy.dashColor, s.flagLook.color);
        // Both baselines are read after the trigger frame, so whatever that frame logged stays out
        // of the counts below.
        int coolingLinesBefore = s.Lines("In cooldown or already dashing.");
        long triggerFrame = s.f.host.World.FrameCount;
        int watchLinesBefore = s.Lines("canDash: True");

        s.f.StepSeconds(0.1f);
        Assert.Equal(0f, s.rider.followSpeed);   // winding up
        s.f.StepSeconds(0.2f);                   // 0.3 s
        Assert.Equal(10f, s.rider.followSpeed);
        s.f.StepSeconds(0.55f);                  // 0.85 s: easing off
        Assert.InRange(s.rider.followSpeed, 0.1f, 9.9f);
        Assert.True(s.enemy.isInCooldown);
        s.f.StepSeconds(0.25f);                  // 1.1 s
        // The cooldown flag clears before the dash flag does. From here until the rest ends,
        // isDashing alone keeps the enemy from triggering again, although the runner may still be
        // in range.
        Assert.False(s.enemy.isInCooldown);
        Assert.True(s.enemy.isDashing);
        s.f.StepSeconds(0.2f);                   // 1.3 s: resting
        Assert.Equal(0f, s.rider.followSpeed);
        Assert.Equal(s.enemy.alertColor, s.flagLook.color);
        s.f.StepSeconds(0.8f);                   // 2.1 s
        Assert.True(s.enemy.isDashing);
        s.f.StepSeconds(0.2f);                   // 2.3 s
        Assert.False(s.enemy.isDashing);

        Assert.Equal(1, s.Lines("DASH TRIGGERED!"));
        // Every frame from the one after the trigger to the end of the rest (2.2 s) says so.
        int frames = (int)(s.f.host.World.FrameCount - triggerFrame);
        // At 64 frames a second 2.2 s is 140.8 frames; the range allows a frame or two of rounding
        // at either end.
        Assert.InRange(s.Lines("In cooldown or already dashing.") - coolingLinesBefore, 139, 143);
        Assert.Equal(frames, s.Lines("canDash: True") - watchLinesBefore);   // one a frame
    }

    [Fact]
    public void A_runner_that_dies_mid_dash_stops_the_enemy_but_the_dash_still_runs_out()
    {
        using var s = new Scene();
        s.PutRunner(0, 0.5);
        s.f.Step();
        s.f.StepSeconds(0.3f);   // dashing at full speed
        s.f.runner.died = true;
        // One frame lets the enemy notice the death, so the percent stored next is the one it must
        // hold.
        s.f.Step();
        double at = s.rider.Percent;
        s.f.StepSeconds(0.2f);

        Assert.Equal(at, s.rider.Percent);
        Assert.False(s.flag.ActiveSelf);
        Assert.False(s.enemy.canDash);
        Assert.Contains(s.f.log.Entries, e => e.Message == "DisableEnemyBehavior called, setting canDash to false");
        // Death stops the movement but not the timed sequence, so isDashing still clears by
        // itself; 200 frames is a little over 3 s, enough for the dash and its rest.
        Assert.True(s.f.StepUntil(() => !s.enemy.isDashing, 200));
        Assert.True(s.Lines("canDash: False") > 10);
    }

    [Fact]
    public void A_reset_glides_back_to_the_start_percent_in_a_third_of_a_second_once_at_a_time()
    {
        using var s = new Scene();
        s.PutRunner(1, 0.5);   // far away, on another track
        s.f.Step();
        s.rider.SetPercent(0.8);

        s.enemy.ResetEnemyPosition();
        Assert.Equal(0.8, s.rider.Percent, 5);   // the first placement is at once, at the start of the glide
        Assert.True(s.enemy.isResetting);
        s.f.StepSeconds(0.15f);
        // The glide covers 0.3 in a third of a second, so 0.15 s in, an even pace would give 0.8 -
        // 0.3 x 0.45, about 0.665.
        Assert.InRange(s.rider.Percent, 0.6, 0.7);
        s.enemy.ResetEnemyPosition();   // ignored: one glide at a time
        // A glide restarted by the second call would need more than 21 further frames, so the
        // limit of 20 also proves that the call was ignored.
        Assert.True(s.f.StepUntil(() => !s.enemy.isResetting, 20));
        Assert.InRange(s.f.host.World.Time, 0.3, 0.36);

        Assert.Equal(0.5, s.rider.Percent, 5);
        Assert.True(s.flag.ActiveSelf);   // until the next watch finds the runner far away
        s.f.Step();
        Assert.False(s.flag.ActiveSelf);
        Assert.Equal(1, s.Lines("SmoothReset complete, enabling behavior and resetting canDash"));
        Assert.Equal(1, s.Lines("EnableEnemyBehavior called - canDash: True"));
    }

    [Fact]
    public void A_hidden_enemy_ignores_a_reset_and_comes_back_able_to_dash()
    {
        using var s = new Scene();
        s.PutRunner(0, 0.5);
        s.f.Step();
        Assert.True(s.enemy.isDashing);
        s.enemy.gameObject.SetActive(false);   // ends its sequences mid-dash
        s.enemy.ResetEnemyPosition();
        Assert.False(s.enemy.isResetting);

        s.rider.SetPercent(0.5);
        s.enemy.gameObject.SetActive(true);
        s.f.Step();
        // isDashing would also be true if the flag had merely stuck from the interrupted dash; the
        // second trigger line below shows that a new one began.
        Assert.True(s.enemy.isDashing);
        Assert.Equal(2, s.Lines("DASH TRIGGERED!"));
    }

    [Fact]
    public void An_enemy_without_its_flag_still_dashes_and_rests()
    {
        using var s = new Scene(flagParts: false);
        s.PutRunner(0, 0.5);
        s.f.Step();
        Assert.True(s.enemy.isDashing);
        // The sequence recolours the flag along the way, so reaching its end shows that each of
        // those steps copes with a missing renderer.
        Assert.True(s.f.StepUntil(() => !s.enemy.isDashing, 200));
        s.enemy.ResetEnemyPosition();
        Assert.True(s.f.StepUntil(() => !s.enemy.isResetting, 40));
        Assert.True(s.f.log.Contains(LogLevel.Warning, "flagIcon is missing"));
    }

    [Fact]
    public void The_start_percent_is_the_enemys_own_even_when_the_scene_wired_another_follower()
    {
        // The scene wired the runner's follower (at percent 0) in by mistake.
        using var s = new Scene(setup: (fx, e) => e.trackFollower = fx.follower);
        // The enemy replaces the wired reference with the follower on its own object. Otherwise
        // its start would be the runner's percent 0 and a reset would move the runner.
        Assert.Same(s.rider, s.enemy.trackFollower);
        Assert.Equal(0.5f, s.enemy.originalPercent);

        s.PutRunner(1, 0.5);
        s.rider.SetPercent(0.9);
        s.enemy.ResetEnemyPosition();
        Assert.True(s.f.StepUntil(() => !s.enemy.isResetting, 40));
        Assert.Equal(0.5, s.rider.Percent, 5);
    }

    [Theory]
    [InlineData(0.9995f, 0.2f, 7.995f)]
    [InlineData(0.2f, 0.9f, 7f)]
    [InlineData(0f, 0.0005f, 0f)]
    [InlineData(0.5f, 0.5f, 0f)]
    public void The_walk_along_the_track_sums_chords_toward_the_target(float from, float to, float expected)
    {
        using var s = new Scene();
        // Compared to one decimal place: on a 10-unit track 0.9995 to 0.2 is 7.995, which rounds
        // to 8.0, and a step of 0.0005 is 0.005 units, which rounds to 0.
        Assert.Equal(expected, s.enemy.GetWorldDistanceAlongSpline(from, to), 1);
    }

    [Theory]
    [InlineData(0.2f, 0.9f, 1.5f)]
    [InlineData(0.9f, 0.2f, 1.5f)]
    [InlineData(0.5f, 0.6f, 1.5f)]
    [InlineData(0.5f, 0.6f, 0.9f)]
    [InlineData(0.5f, 0.5f, 0f)]
    public void A_walk_with_a_limit_stops_past_it_and_agrees_with_the_full_walk_on_which_side_it_falls(float from, float to, float limit)
    {
        using var s = new Scene();
        float full = s.enemy.GetWorldDistanceAlongSpline(from, to);
        float bounded = s.enemy.GetWorldDistanceAlongSpline(from, to, limit);
        // The limit only serves to stop early, so it must not change the answer to "farther than
        // the limit?". The walk from 0.5 to 0.6 is 1 unit: inside a limit of 1.5, beyond one of
        // 0.9.
        Assert.Equal(full > limit, bounded > limit);
        // Within the limit both walks must give the identical sum. Beyond it the bounded walk must
        // end short, unless the full length exceeds the limit by so little that no chord is left
        // to skip.
        if (full <= limit) Assert.Equal(full, bounded);
        else Assert.True(bounded < full || full - limit < 0.02f, $"the walk went on to {bounded} past the limit {limit}");
    }

    [Fact]
    public void A_death_on_the_enemy_brings_it_back_to_its_start_at_the_respawn()
    {
        // The runner rides into the enemy standing on the base lane of the first track.
        using var s = new Scene(track: 0, percent: 0.6, touchable: true);
        s.f.StartRun();
        Assert.True(s.f.StepUntil(() => s.f.runner.died, 200));
        s.rider.SetPercent(0.9);   // pushed off its spot meanwhile
        // No reset is called here; it has to come from the respawn that follows the death, within
        // 7 s of frames.
        Assert.True(s.f.StepUntil(() => s.Lines("SmoothReset complete, enabling behavior and resetting canDash") == 1, 64 * 7));
        Assert.Equal(0.6, s.rider.Percent, 5);
    }
}
