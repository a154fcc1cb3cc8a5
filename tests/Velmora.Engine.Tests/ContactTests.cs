/*
 * Checks how contacts between colliders turn into enter, exit and hit callbacks, and how rigid
 * bodies move before those contacts are found. Most tests build a Pair, whose scene comes into
 * being in the first Host.Step, then move or switch something between steps and compare the
 * journals written by ContactLog on both sides. Contacts are only evaluated during a step, so each
 * change needs a following step before its effect can be asserted. The later tests build their own
 * scenes to cover handlers that destroy, disable or throw, and to measure allocation.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class ContactTests
{
    /// <summary>Writes every contact callback of its object as "enter:Other", "exit:Other" or "hit:Other".</summary>
    class ContactLog : Component, ITriggerHandler2D, ICollisionHandler2D
    {
        public List<string> Journal = new();
        /// <summary>
        /// Runs for trigger enters and for solid hits alike, after the journal entry is written, so
        /// an action that destroys or disables things cannot lose the entry for the contact that
        /// caused it.
        /// </summary>
        public Action<Collider2D>? OnEnter;
        public Collision2D LastHit;

        public void OnTriggerEnter2D(Collider2D other) { Journal.Add("enter:" + other.name); OnEnter?.Invoke(other); }
        public void OnTriggerExit2D(Collider2D other) => Journal.Add("exit:" + other.name);
        public void OnCollisionEnter2D(Collision2D c) { Journal.Add("hit:" + c.gameObject.name); LastHit = c; OnEnter?.Invoke(c.collider); }
    }

    /// <summary>A runner (solid circle) and a zone (trigger box), both at the origin.</summary>
    sealed class Pair : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// These stay null until the first step has run the scene builder, so a test must call
        /// Host.Step before it touches them; code passed as extra may use them earlier.
        /// </summary>
        public GameObject Runner = null!, Zone = null!;
        public CircleCollider2D RunnerCollider = null!;
        public BoxCollider2D ZoneCollider = null!;
        public ContactLog RunnerLog = null!, ZoneLog = null!;

        /// <summary>The scene is built in the first step; <paramref name="extra"/> adds to it before any contact is made.</summary>
        public Pair(bool runnerTrigger = false, bool zoneTrigger = true, Action<Pair>? extra = null)
        {
            Host = TestScene.Host(ctx =>
            {
                Runner = ctx.Create("Runner");
                RunnerCollider = Runner.AddComponent<CircleCollider2D>();
                RunnerCollider.radius = 0.5f;
                RunnerCollider.isTrigger = runnerTrigger;
                RunnerLog = Runner.AddComponent<ContactLog>();
                Zone = ctx.Create("Zone");
                ZoneCollider = Zone.AddComponent<BoxCollider2D>();
                ZoneCollider.size = new Vector2(2, 2);
                ZoneCollider.isTrigger = zoneTrigger;
                ZoneLog = Zone.AddComponent<ContactLog>();
                // Called last, so the callback finds both objects, their colliders and their logs
                // already assigned.
                extra?.Invoke(this);
            });
        }

        /// <summary>
        /// Writes the transform directly, with no body involved; the contact change shows at the
        /// next step.
        /// </summary>
        public void MoveRunner(float x, float y) => Runner.transform.position = new Vector3(x, y, 0);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void OverlapAtTheFirstStepIsAnEnter_ReportedOnce_AndSeparationIsAnExit()
    {
        using var p = new Pair();
        p.Host.Step();
        Assert.Equal(new[] { "enter:Zone" }, p.RunnerLog.Journal);
        Assert.Equal(new[] { "enter:Runner" }, p.ZoneLog.Journal);
        // Five more steps of unbroken overlap must add nothing.
        p.Host.Step(5);
        Assert.Single(p.RunnerLog.Journal);

        p.MoveRunner(3, 0);
        p.Host.Step();
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, p.RunnerLog.Journal);
        Assert.Equal(new[] { "enter:Runner", "exit:Runner" }, p.ZoneLog.Journal);

        // The circle of radius 0.5 now reaches left to x 0.9, just past the box edge at x 1. A
        // fresh enter here shows that the earlier exit really closed the contact.
        p.MoveRunner(1.4f, 0);   // circle edge inside the box edge again
        p.Host.Step();
        Assert.Equal("enter:Zone", p.RunnerLog.Journal[^1]);
    }

    [Theory]
    [InlineData(false, false, "hit")]
    [InlineData(true, false, "enter")]
    [InlineData(false, true, "enter")]
    [InlineData(true, true, "enter")]
    public void TriggerContactWhenEitherIsATrigger_CollisionWhenBothAreSolid(bool runnerTrigger, bool zoneTrigger, string kind)
    {
        using var p = new Pair(runnerTrigger, zoneTrigger);
        p.Host.Step();
        Assert.Equal(new[] { kind + ":Zone" }, p.RunnerLog.Journal);
        Assert.Equal(new[] { kind + ":Runner" }, p.ZoneLog.Journal);
        p.MoveRunner(5, 0);
        p.Host.Step();
        // The trigger cases hold an enter and an exit, the solid case only its hit.
        int expected = kind == "hit" ? 1 : 2;   // collisions report no exit
        Assert.Equal(expected, p.RunnerLog.Journal.Count);
        if (kind == "hit")
        {
            // Seen from the runner, collider and gameObject name the other side, while
            // otherCollider is the runner's own.
            Assert.Same(p.ZoneCollider, p.RunnerLog.LastHit.collider);
            Assert.Same(p.RunnerCollider, p.RunnerLog.LastHit.otherCollider);
            Assert.Same(p.Zone, p.RunnerLog.LastHit.gameObject);
        }
    }

    [Fact]
    public void ContactsArePerObjectPair_TwoCollidersOnOneObjectGiveOneEnterAndOneExit()
    {
        using var p = new Pair(extra: q =>
        {
            // The first box covers x -1 to 1, so the runner at the origin, reaching x 0.5, touches
            // only that one at first.
            var second = q.Zone.AddComponent<BoxCollider2D>();
            second.isTrigger = true;
            second.size = new Vector2(2, 2);
            second.offset = new Vector2(2, 0);   // covers x 1..3
        });
        p.Host.Step();
        Assert.Equal(new[] { "enter:Zone" }, p.RunnerLog.Journal);

        // The circle now spans x 2 to 3. The touching collider changes within one step but the
        // object pair stays the same, so neither an exit nor a second enter may appear.
        p.MoveRunner(2.5f, 0);   // only the second box now
        p.Host.Step();
        Assert.Single(p.RunnerLog.Journal);
        p.MoveRunner(6, 0);
        p.Host.Step();
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, p.RunnerLog.Journal);
        Assert.Equal(new[] { "enter:Runner", "exit:Runner" }, p.ZoneLog.Journal);
    }

    public enum Off { DisableCollider, HideObject, DestroyObject }

    [Theory]
    [InlineData(Off.DisableCollider)]
    [InlineData(Off.HideObject)]
    [InlineData(Off.DestroyObject)]
    public void SwitchingTheZoneOffWhileTouching_SendsTheRunnerAnExit_AndNoMoreContacts(Off how)
    {
        using var p = new Pair();
        p.Host.Step();
        switch (how)
        {
            case Off.DisableCollider: p.ZoneCollider.enabled = false; break;
            case Off.HideObject: p.Zone.SetActive(false); break;
            case Off.DestroyObject: p.Host.World.DestroyImmediate(p.Zone); break;
        }
        // Three steps rather than one, to show that the exit is sent once and not repeated while
        // the zone stays off.
        p.Host.Step(3);
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, p.RunnerLog.Journal);
        // A hidden or destroyed object hears nothing; a live object whose collider is off still hears the exit.
        var zoneExpected = how == Off.DisableCollider ? new[] { "enter:Runner", "exit:Runner" } : new[] { "enter:Runner" };
        Assert.Equal(zoneExpected, p.ZoneLog.Journal);

        if (how == Off.DestroyObject) return;
        // Switching back on with the overlap still there counts as a new contact: two entries
        // before, three after.
        if (how == Off.DisableCollider) p.ZoneCollider.enabled = true; else p.Zone.SetActive(true);
        p.Host.Step();
        Assert.Equal("enter:Zone", p.RunnerLog.Journal[^1]);
        Assert.Equal(3, p.RunnerLog.Journal.Count);
    }

    [Fact]
    public void CallbacksTolerateDestroyAndDisableInsideThem_AndAFaultyHandlerOnlyLosesItsOwnCall()
    {
        GameObject orbA = null!, orbB = null!, orbC = null!;
        ContactLog runnerLog = null!, runnerSecond = null!, orbALog = null!, orbBLog = null!;
        using var host = TestScene.Host(ctx =>
        {
            var runner = ctx.Create("Runner");
            runner.AddComponent<CircleCollider2D>();
            // Added ahead of both logs, so its exception comes while they are still waiting for
            // the same contact.
            runner.AddComponent<Thrower>();
            runnerLog = runner.AddComponent<ContactLog>();
            runnerSecond = runner.AddComponent<ContactLog>();
            // Nothing is positioned, so the runner and the three orbs all overlap at the origin,
            // and their contacts are due in the same first step.
            orbA = ctx.Create("OrbA"); orbA.AddComponent<CircleCollider2D>().isTrigger = true; orbALog = orbA.AddComponent<ContactLog>();
            orbB = ctx.Create("OrbB"); orbB.AddComponent<CircleCollider2D>().isTrigger = true; orbBLog = orbB.AddComponent<ContactLog>();
            orbC = ctx.Create("OrbC"); orbC.AddComponent<CircleCollider2D>().isTrigger = true;
            // Taking orb A destroys it at once and switches orb B's collider off before B's contact is delivered.
            runnerLog.OnEnter = other =>
            {
                // Only orb A sets off the changes; the later enter for orb C must pass through
                // without destroying anything again.
                if (other.name != "OrbA") return;
                ctx.World.DestroyImmediate(orbA);
                orbB.GetComponent<Collider2D>()!.enabled = false;
            };
        });
        // The capture has to be in place before the step, because the thrower fails during it.
        using var log = new LogCapture();
        host.Step();
        // Orb B is missing although it overlapped when the step began: a collider's state is
        // honoured again at delivery, not only when contacts are found.
        Assert.Equal(new[] { "enter:OrbA", "enter:OrbC" }, runnerLog.Journal);
        Assert.Equal(runnerLog.Journal, runnerSecond.Journal);     // the thrower before them did not stop them
        Assert.Empty(orbALog.Journal);                              // destroyed before its own side was told
        Assert.DoesNotContain("enter:Runner", orbBLog.Journal);
        Assert.True(log.Contains(LogLevel.Error, "Thrower on 'Runner'"));

        host.Step(2);
        // Orb A's contact ends with an exit to the runner; orb B's never started, so it has none.
        Assert.Equal(new[] { "enter:OrbA", "enter:OrbC", "exit:OrbA" }, runnerLog.Journal);
        Assert.Empty(orbBLog.Journal);
    }

    class Thrower : Component, ITriggerHandler2D
    {
        /// <summary>
        /// Throws for each enter the runner gets, so the error has to be caught per call for orb C
        /// to be reported at all after orb A.
        /// </summary>
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("bad pickup");
    }

    [Fact]
    public void DisabledComponentsAndCollidersOfOneBodyHearNothing()
    {
        ContactLog childLog = null!;
        using var p = new Pair(extra: q =>
        {
            // Only the listener is switched off. The zone's collider stays on, which is why the
            // runner still hears its enter.
            q.ZoneLog.enabled = false;
            // The body on the parent also takes in the child's collider. Both circles sit at the
            // origin and overlap, so without the one-body rule each log would hold a second entry.
            q.Runner.AddComponent<Rigidbody2D>().isKinematic = true;
            var child = new GameObject(q.Host.World, "RunnerPart", q.Runner);
            child.AddComponent<CircleCollider2D>().isTrigger = true;
            childLog = child.AddComponent<ContactLog>();
        });
        p.Host.Step();
        Assert.Empty(p.ZoneLog.Journal);
        Assert.Equal(new[] { "enter:Zone" }, p.RunnerLog.Journal);
        Assert.Equal(new[] { "enter:Zone" }, childLog.Journal);     // touches the zone, not its own body
    }

    [Fact]
    public void BodiesMoveInTheContactsStep_MovePositionAtTheNextStep_VelocitiesInScaledTime()
    {
        Rigidbody2D body = null!;
        using var p = new Pair(extra: q =>
        {
            // Starts the runner well away from the zone, so the first step makes no contact and
            // the enter below can only come from MovePosition.
            q.MoveRunner(10, 0);
            body = q.Runner.AddComponent<Rigidbody2D>();
        });
        p.Host.Step();
        Assert.Empty(p.RunnerLog.Journal);

        // This only records a target; the position keeps its old value until the next step carries
        // the move out, ahead of the contact search.
        body.MovePosition(new Vector2(0.5f, 0));
        Assert.Equal(new Vector2(10, 0), body.position);   // not yet
        p.Host.Step();
        Assert.Equal(new Vector2(0.5f, 0), body.position);
        Assert.Equal(new[] { "enter:Zone" }, p.RunnerLog.Journal);   // seen in the same step it arrived

        body.velocity = new Vector2(256, 0);
        body.angularVelocity = 2560f;
        p.Host.World.TimeScale = 0.5f;
        // The position gains 256 * 2/128 = 4, from 0.5 to 4.5, and the rotation 2560 * 2/128 = 40
        // degrees. The circle then spans x 4 to 5, clear of the zone, hence the exit.
        p.Host.Step(2);   // 2 x 1/128 scaled seconds
        Assert.Equal(new Vector2(4.5f, 0), body.position);
        Assert.Equal(40f, p.Runner.transform.rotation, 4);
        Assert.Equal("exit:Zone", p.RunnerLog.Journal[^1]);

        body.velocity = Vector2.Zero;
        body.simulated = false;
        // Puts the runner back on top of the zone, where a simulated body would get a new enter.
        // The count staying at two shows that it got none.
        body.position = new Vector2(0, 0);
        body.angularVelocity = 0;
        p.Host.Step();
        Assert.Equal(2, p.RunnerLog.Journal.Count);   // a body out of the simulation takes its colliders out too
    }

    [Fact]
    public void ContactsStep_AllocatesNothingOnceWarm()
    {
        using var host = TestScene.Host(ctx =>
        {
            // A 12 by 10 grid with spacing 1 and radius 0.6: direct neighbours overlap (1 is under
            // 1.2) and diagonal ones do not (1.41). Every third circle is a trigger, so solid and
            // trigger contacts both occur.
            for (int i = 0; i < 120; i++)
            {
                var o = ctx.Create("O" + i).At(i % 12, i / 12);
                var c = o.AddComponent<CircleCollider2D>();
                c.radius = 0.6f;
                c.isTrigger = i % 3 == 0;
            }
        });
        host.Step(3);
        var system = host.World.GetSystem<ContactSystem2D>();
        // Calls the contacts phase directly, leaving the rest of the frame out of the measurement,
        // and repeats it so that even a rare allocation shows up.
        Assert.Equal(0, AllocationProbe.Steady(() => { for (int i = 0; i < 100; i++) system.Contacts(); }));
    }
}
