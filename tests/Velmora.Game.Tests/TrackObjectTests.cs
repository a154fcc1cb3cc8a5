/*
 * Checks the smaller objects a runner meets on a track and a few that stand apart from it: blocks
 * raised by reverse arrows, colour markers, pickups, a spline mover, a dropdown and a
 * self-destroying object. Each fixture-based test adds its objects in the Tweak callback, which
 * fills the captured locals before the fixture is used. Some tests then call a trigger or
 * collision handler directly to isolate one rule, while others start the run and step frames until
 * the ride itself causes the contact. Log lines are checked too, because bad set-ups are expected
 * to be reported rather than thrown.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

/// <summary>Reverse-arrow blocks, colour markers, pickups that burst, the spline mover and the two hooks.</summary>
public sealed class TrackObjectTests
{
    /// <summary>
    /// Carries the objects made inside the Tweak callback out to the test; the null! fields hold
    /// nothing until WithArrow or the test's own callback has run.
    /// </summary>
    sealed class Arrow
    {
        public BackwardBlock block = null!;
        public GameObject backward = null!;
        public GameObject decoration = null!;
        public Material glow = new("Arrow Glow");
    }

    /// <summary>
    /// With blockIsChild false the block is created at the root of the scene instead of under the
    /// arrow, which is the set-up the arrow must warn about.
    /// </summary>
    static RunnerFixture WithArrow(Arrow a, float at = 4f, bool blockIsChild = true, bool runnerContacts = true) =>
        new(l =>
        {
            l.RunnerContacts = runnerContacts;
            l.Tweak = fx =>
            {
                var go = fx.Create("ReverseArrow");
                go.transform.position = RunnerFixture.TrackPoint(0, at);
                var zone = go.AddComponent<BoxCollider2D>();
                zone.size = new Vector2(0.4f, 3f); zone.isTrigger = true;
                a.backward = fx.Create("BackwardBlock", blockIsChild ? go : null);
                a.decoration = fx.Create("Decoration", go);
                a.block = go.AddComponent<BackwardBlock>();
                // The fields are set after AddComponent, so the arrow can only judge its block and
                // material in start-up code that runs later than this callback.
                a.block.Backwardblock1 = a.backward;
                a.block.material = a.glow;
            };
        });

    /// <summary>
    /// One row per state: the plain runner raises the block, and being dead or in a hop is each
    /// enough on its own to prevent it.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Only_a_living_runner_that_is_not_hopping_raises_the_block(bool died, bool hopping, bool shown)
    {
        var a = new Arrow();
        using var f = WithArrow(a);
        // The block is already hidden before any contact, so finding it active further down can
        // only come from the handler.
        Assert.False(a.backward.ActiveSelf);
        f.runner.died = died;
        f.runner.isTransitioning = hopping;
        a.block.OnTriggerEnter2D(f.runnerBody);
        Assert.Equal(shown, a.backward.ActiveSelf);

        // Hidden by hand so that a wrongly accepted contact would show. The first row carries this
        // check, since in the other two the runner's state also keeps the block down.
        a.backward.SetActive(false);
        a.block.OnTriggerEnter2D(f.items.Count > 0 ? f.items[0].GetComponent<Collider2D>()! : f.marker.GetComponent<Collider2D>()!);
        Assert.False(a.backward.ActiveSelf);   // not the runner
    }

    [Fact]
    public void The_runner_riding_through_raises_the_block_and_its_death_hides_the_arrows_children()
    {
        var a = new Arrow();
        using var f = new RunnerFixture(l =>
        {
            // The enemy stands at 7 and the arrow at 4, so the runner raises the block first and
            // dies afterwards.
            l.Trigger(Tags.Enemy, 0, 7f);
            l.Tweak = fx =>
            {
                var go = fx.Create("ReverseArrow");
                go.transform.position = RunnerFixture.TrackPoint(0, 4f);
                var zone = go.AddComponent<BoxCollider2D>();
                zone.size = new Vector2(0.4f, 3f); zone.isTrigger = true;
                a.backward = fx.Create("BackwardBlock", go);
                a.decoration = fx.Create("Decoration", go);
                a.block = go.AddComponent<BackwardBlock>();
                a.block.Backwardblock1 = a.backward;
            };
        });
        f.StartRun();
        Assert.True(f.StepUntil(() => a.backward.ActiveSelf, 100));
        Assert.True(f.StepUntil(() => f.runner.died, 100));
        // The hiding does not have to follow in the frame of the death, so up to 448 frames are
        // allowed for it. The decoration must be gone as well, which shows that the reset covers
        // the arrow's children and not just the block.
        Assert.True(f.StepUntil(() => !a.backward.ActiveSelf, 64 * 7));
        Assert.False(a.decoration.ActiveSelf);
        Assert.False(f.log.Contains("Reset backward block now"));   // the flag is never seen raised by the poll
    }

    [Fact]
    public void A_block_that_is_not_the_arrows_child_is_reported_and_outlives_the_reset()
    {
        var a = new Arrow();
        using var f = WithArrow(a, blockIsChild: false);
        Assert.True(f.log.Contains(LogLevel.Warning, "is not a child of the arrow"));
        a.block.OnTriggerEnter2D(f.runnerBody);
        // The reset works through the arrow's children, so a block parented elsewhere is still
        // active afterwards. That is the consequence the warning at start-up announces.
        a.block.ResetBackwardBlock();
        Assert.True(a.backward.ActiveSelf);
    }

    [Fact]
    public void A_reset_flag_seen_raised_at_a_frame_hides_the_block_and_says_so()
    {
        var a = new Arrow();
        using var f = WithArrow(a);
        a.block.OnTriggerEnter2D(f.runnerBody);
        // Raised between two frames, the flag is still up when the block looks at it during the
        // next step. This is the path that writes the two log lines, unlike the death during a
        // ride.
        f.runner.ResetFlag = true;
        f.Step();
        Assert.False(a.backward.ActiveSelf);
        Assert.True(f.log.Contains("Reset backward block now"));
        Assert.True(f.log.Contains("backward block has reset"));
    }

    [Fact]
    public void An_arrow_without_a_block_or_a_runner_reports_it_and_keeps_pulsing()
    {
        Arrow a = new();
        using var f = new RunnerFixture(l => l.Tweak = fx =>
        {
            // The arrow looks for the player by tag, so removing the tag is enough to make the
            // search fail although the runner still exists.
            fx.runner.gameObject.tag = GameObject.Untagged;   // no object tagged as the player
            var go = fx.Create("BareArrow");
            a.block = go.AddComponent<BackwardBlock>();
            a.block.material = a.glow;
        });
        Assert.True(f.log.Contains(LogLevel.Error, "Player object not found in the scene!"));
        Assert.True(f.log.Contains(LogLevel.Error, "This reverse arrow does not have a backward block"));
        f.StepSeconds(0.5f);
        // A glow above zero proves that the arrow still updates each frame after logging both
        // errors.
        Assert.True(a.glow.GetColor(BackwardBlock.EmissionProperty).r > 0f);
    }

    /// <summary>
    /// The expected values are time times speed, folded back and forth between 0 and the peak. At 3
    /// s with speed 2 and peak 2 the product is 6; a full cycle is 4, which leaves 2, the top. At
    /// 0.75 s with speed 1 and peak 0.5 it is 0.25 past the top, so 0.25 remains.
    /// </summary>
    [Theory]
    [InlineData(0.0, 2f, 2f, 0f)]
    [InlineData(0.5, 2f, 2f, 1f)]
    [InlineData(1.0, 2f, 2f, 2f)]
    [InlineData(2.0, 2f, 2f, 0f)]
    [InlineData(3.0, 2f, 2f, 2f)]
    [InlineData(0.75, 1f, 0.5f, 0.25f)]
    [InlineData(1.0, 2f, 0f, 0f)]   // no peak: no glow, never NaN
    public void The_arrow_glow_is_a_triangle_wave(double time, float speed, float peak, float expected)
    {
        Assert.Equal(expected, BackwardBlock.PulseValue(time, speed, peak), 4);
    }

    [Fact]
    public void The_arrow_material_takes_the_pulse_in_all_four_channels()
    {
        var a = new Arrow();
        using var f = WithArrow(a);
        // At 0.5 s the wave stands at 0.5 times 2, that is 1, and halfway up it is far from both
        // turning points. The range allows for the frame that lands slightly past the half second.
        Assert.True(f.StepUntil(() => f.host.World.Time >= 0.5, 64));
        var c = a.glow.GetColor(BackwardBlock.EmissionProperty);
        float v = BackwardBlock.PulseValue(f.host.World.Time, 2f, 2f);
        Assert.InRange(v, 0.9f, 1.1f);
        // Exact equality holds only if the material was written with the same world time that is
        // read here, so no step may come between the two.
        Assert.Equal(new Color(v, v, v, v), c);
    }

    // --- colour markers ---------------------------------------------------------------------------------
    sealed class Marker
    {
        public ActivateOnTrigger marker = null!;
        public SpriteRenderer look = null!;
        public SpriteRenderer? childLook;
        public GameObject? child;
    }

    /// <summary>
    /// Builds a grey marker with optional renderer and child. Without the renderer, look stays
    /// unset and must not be read; without the child, the same goes for child and childLook.
    /// </summary>
    static RunnerFixture WithMarker(Marker m, bool child = true, bool renderer = true) =>
        new(l => l.Tweak = fx =>
        {
            var go = fx.Create("ColourMarker");
            go.transform.position = RunnerFixture.TrackPoint(0, 3f);
            var zone = go.AddComponent<BoxCollider2D>();
            zone.size = new Vector2(0.4f, 3f); zone.isTrigger = true;
            if (renderer)
            {
                m.look = go.AddComponent<SpriteRenderer>();
                m.look.color = new Color(0.5f, 0.5f, 0.5f, 1f);
            }
            if (child)
            {
                m.child = fx.Create("Name", go);
                m.childLook = m.child.AddComponent<SpriteRenderer>();
            }
            m.marker = go.AddComponent<ActivateOnTrigger>();
            m.marker._playerScript = fx.runner;
            m.marker.audioSource = fx.sfx3;
            m.marker.activateSound = AudioClip.Tone("marker", 660f, 0.2f);
            // Registered under the same name that the tests pass to OneShots when they count how
            // often the sound was played.
            fx.clips["marker"] = m.marker.activateSound;
            m.marker.NameColour = new Color(1f, 1f, 0f, 1f);
            m.marker.NameColourBlue = new Color(0f, 0.5f, 1f, 1f);
        });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_marker_lights_once_in_the_colour_the_runner_has_when_it_passes(bool yellow)
    {
        var m = new Marker();
        using var f = WithMarker(m);
        // The grey went in with alpha 1. Start-up keeps the three colour channels, lowers alpha to
        // 0.25 and hides the child, so an unlit marker is only faintly visible.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.25f), m.look.color);
        Assert.False(m.child!.ActiveSelf);

        f.StartRun();
        f.Step();
        // The runner starts out yellow, so one press before it reaches the marker gives the blue
        // case.
        if (!yellow) f.PressColour();
        Assert.True(f.StepUntil(() => m.child.ActiveSelf, 100));
        var lit = yellow ? m.marker.NameColour : m.marker.NameColourBlue;
        Assert.Equal(lit, m.look.color);
        Assert.Equal(lit, m.childLook!.color);
        Assert.Equal(1, f.OneShots(f.sfx3, "marker"));

        // Past it, a change of colour and another pass change nothing.
        f.PressColour();
        f.follower.SetPercent(0.15);
        f.StepSeconds(0.4f);
        // Guards the two checks below: had the runner stayed near 0.15, an unchanged colour and
        // sound count would prove nothing about a second pass.
        Assert.True(f.follower.Percent > 0.4, $"the runner is at {f.follower.Percent}");
        Assert.Equal(lit, m.look.color);
        Assert.Equal(1, f.OneShots(f.sfx3, "marker"));
    }

    /// <summary>
    /// Two fixtures are used one after the other, each disposed before the next is built.
    /// </summary>
    [Fact]
    public void A_marker_without_children_lights_only_itself_and_one_without_a_renderer_only_shows_its_child()
    {
        var m = new Marker();
        using (var f = WithMarker(m, child: false))
        {
            m.marker.OnTriggerEnter2D(f.runnerBody);
            Assert.Equal(m.marker.NameColour, m.look.color);
        }
        var n = new Marker();
        using (var f = WithMarker(n, renderer: false))
        {
            n.marker.OnTriggerEnter2D(f.runnerBody);
            Assert.True(n.child!.ActiveSelf);
            // With no renderer of its own the marker shows the child but leaves it untinted. The
            // missing error line shows that the handler got through without failing.
            Assert.Equal(Color.White, n.childLook!.color);
            Assert.False(f.log.Contains(LogLevel.Error, "ActivateOnTrigger"));
        }
    }

    // --- bursting pickups ---------------------------------------------------------------------------------
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pickup_bursts_once_at_the_first_touch_of_the_runner(bool withEffect)
    {
        // Assigned inside the callback; null! is needed because the compiler cannot see that it
        // runs before the first use.
        CoinPickUp pickup = null!;
        Collider2D own = null!;
        using var f = new RunnerFixture(l => l.Tweak = fx =>
        {
            var go = fx.Create("Pickup");
            // Position and rotation are deliberately not the defaults, so the checks below can
            // tell whether the burst really took both over from the pickup.
            go.transform.position = new Vector3(40f, 5f, 0f);
            go.transform.rotation = 30f;
            own = go.AddComponent<CircleCollider2D>();
            pickup = go.AddComponent<CoinPickUp>();
            if (withEffect) pickup.CoinExplosion = new Template("Burst", b => b.AddComponent<ParticleBurst>());
        });
        var go = pickup.gameObject;
        pickup.OnCollisionEnter2D(new Collision2D(f.marker.GetComponent<Collider2D>()!, own));   // not the runner
        Assert.NotNull(go.GetComponent<CoinPickUp>());

        pickup.OnCollisionEnter2D(new Collision2D(f.runnerBody, own));
        // No frame is stepped in between: the component must be gone as soon as the handler
        // returns, which is what limits the pickup to one burst.
        Assert.Null(go.GetComponent<CoinPickUp>());
        Assert.Equal(withEffect ? 1 : 0, f.Copies("Burst"));
        if (withEffect)
        {
            GameObject? burst = null;
            foreach (var o in f.host.World.AllObjects) if (o.name == "Burst") burst = o;
            Assert.Equal(new Vector3(40f, 5f, 0f), burst!.transform.position);
            Assert.Equal(30f, burst.transform.rotation);
        }
        else Assert.True(f.log.Contains(LogLevel.Warning, "CoinExplosion is missing"));
        // Only the pickup component goes. Its object and collider stay, so code that relies on
        // either can still use them after the burst.
        Assert.False(go.IsDestroyed);
        Assert.True(own.enabled);
    }

    // --- the spline mover ------------------------------------------------------------------------------------
    [Fact]
    public void The_mover_chases_a_point_that_starts_over_about_every_length_over_speed_seconds()
    {
        MoveAlongSpline mover = null!;
        using var f = new RunnerFixture(l => l.Tweak = fx =>
        {
            var path = fx.Create("Path").AddComponent<SplineContainer>();
            // The path is level at Y 20 and 10 units long, so one pass takes 10 s at one unit per
            // second.
            path.SetPoints(new Vector2(0f, 20f), new Vector2(5f, 20f), new Vector2(10f, 20f));
            var go = fx.Create("Mover");
            go.transform.position = new Vector3(0f, 20f, 0f);
            mover = go.AddComponent<MoveAlongSpline>();
            mover.spline = path;
        });
        var wraps = new List<double>();
        float last = mover.currentDistance;
        for (int i = 0; i < 64 * 25; i++)
        {
            f.Step();
            // The distance otherwise only grows, so a smaller value than in the frame before marks
            // the start of a new pass.
            if (mover.currentDistance < last) wraps.Add(f.host.World.Time);
            last = mover.currentDistance;
        }
        // 1600 frames at 64 a second make 25 s: room for the restarts near 10 s and 20 s, but not
        // for a third near 30 s.
        Assert.Equal(2, wraps.Count);
        Assert.InRange(wraps[1] - wraps[0], 9.9, 10.1);
        Assert.InRange(mover.transform.position.Y, 19.99f, 20.01f);
    }

    [Fact]
    public void A_mover_with_no_path_or_a_path_of_no_length_stays_put()
    {
        MoveAlongSpline none = null!, flat = null!;
        using var f = new RunnerFixture(l => l.Tweak = fx =>
        {
            none = fx.Create("NoPath").AddComponent<MoveAlongSpline>();
            var path = fx.Create("Dot").AddComponent<SplineContainer>();
            path.SetPoints(new Vector2(3f, 3f));   // a single point: no length
            flat = fx.Create("OnDot").AddComponent<MoveAlongSpline>();
            flat.spline = path;
        });
        f.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, none.transform.position);
        Assert.Equal(Vector3.Zero, flat.transform.position);
        // A path of length zero gives no distance to travel or wrap around, so the counter has to
        // stay at exactly 0 instead of drifting or turning into NaN.
        Assert.Equal(0f, flat.currentDistance);
        Assert.True(f.log.Contains(LogLevel.Warning, "spline is missing"));
    }

    // --- the two hooks ------------------------------------------------------------------------------------------
    [Fact]
    public void The_dropdown_toggles_between_its_two_animations_and_the_destroy_hook_removes_its_object()
    {
        DropdownMenu menu = null!;
        DestroySelf hook = null!;
        using var f = new RunnerFixture(l => l.Tweak = fx =>
        {
            var panel = fx.Create("Dropdown");
            var anim = panel.AddComponent<Animator>();
            var controller = new AnimatorController("Dropdown");
            // Closed is a third state, distinct from the two that the toggle plays, so the checks
            // below tell a played animation from an untouched animator.
            controller.AddState("Closed", null);
            controller.AddState(DropdownMenu.OpenState, new AnimationClip(DropdownMenu.OpenState, 0.3f));
            controller.AddState(DropdownMenu.CloseState, new AnimationClip(DropdownMenu.CloseState, 0.3f));
            anim.controller = controller;
            menu = panel.AddComponent<DropdownMenu>();
            menu.dropdownAnimator = anim;
            hook = fx.Create("Temporary").AddComponent<DestroySelf>();
        });
        menu.ToggleDropdown();
        f.Step();
        Assert.Equal(DropdownMenu.OpenState, menu.dropdownAnimator!.CurrentStateName);
        Assert.True(menu.isOpen);
        menu.ToggleDropdown();
        f.Step();
        Assert.Equal(DropdownMenu.CloseState, menu.dropdownAnimator.CurrentStateName);
        Assert.False(menu.isOpen);

        // The object is fetched first, because the hook is removed together with it; destruction
        // is checked after one more frame.
        var go = hook.gameObject;
        hook.DestroyThis();
        f.Step();
        Assert.True(go.IsDestroyed);
    }
}
