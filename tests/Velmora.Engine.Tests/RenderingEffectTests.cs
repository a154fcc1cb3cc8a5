/*
 * Checks particle bursts, reusable template copies and effect graphs as they play, end and are
 * cleaned up. Objects come from a Template through World.Instantiate or from the scene callback,
 * and host.Step then moves time on by whole frames. The expected numbers rest on 64 frames a
 * second, so 16 steps are a quarter of a second. A finished effect with destroyWhenDone is
 * destroyed, unless its template reuses copies, in which case it is hidden and waits for the next
 * Instantiate.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RenderingEffectTests
{
    [Fact]
    public void ACopiedBurstFliesOutFadesAwayAndRemovesItsObject()
    {
        using var host = TestScene.Host(_ => { });
        host.Step();
        var template = new Template("Explosion", go =>
        {
            var p = go.AddComponent<ParticleBurst>();
            p.count = 10;
            p.speed = 4f;
            p.lifetime = 0.25f;
            p.startColor = Color.Red;
            p.destroyWhenDone = true;
        });
        var copy = host.World.Instantiate(template, new Vector3(3f, 1f, 0f));
        var burst = copy.GetComponent<ParticleBurst>()!;
        // No step has run since Instantiate, so the burst must already have its particles, at the
        // place of the copy and not at the origin.
        Assert.Equal(10, burst.particleCount);
        Assert.Equal(new Vector2(3f, 1f), burst.GetParticle(0).position);
        Assert.Equal(Color.Red, burst.GetParticle(0).color);

        host.Step(8);
        for (int i = 0; i < burst.particleCount; i++)
        {
            float d = Vector2.Distance(burst.GetParticle(i).position, new Vector2(3f, 1f));
            // The bounds are 0.25 and 0.5 units: half and full speed 4 over 0.125 s, with a little
            // room for rounding.
            Assert.InRange(d, 4f * 0.5f * 0.125f - 1e-4f, 4f * 0.125f + 1e-4f);   // 50 to 100 % of the speed for 1/8 s
        }
        // 8 and 9 steps make 17, one more than the 16 that the lifetime of 0.25 s takes.
        host.Step(9);
        Assert.False(burst.isPlaying);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void ABurstWhoseTemplateReusesCopies_HidesWhenDone_AndTheNextPlacementPlaysTheSameObjectWithoutGarbage()
    {
        using var host = TestScene.Host(_ => { });
        host.Step();
        var template = new Template("Pickup", go =>
        {
            var p = go.AddComponent<ParticleBurst>();
            p.count = 18;
            p.lifetime = 0.25f;
            p.destroyWhenDone = true;
        })
        { reuseCopies = true };
        var first = host.World.Instantiate(template, new Vector3(1f, 0f, 0f));
        var burst = first.GetComponent<ParticleBurst>()!;
        Assert.Equal(18, burst.particleCount);
        host.Step(20);
        // destroyWhenDone is set, yet reuseCopies turns the ending into hiding: the object lives
        // on, inactive. Callers that hold such a copy cannot use IsDestroyed to learn that it has
        // finished.
        Assert.False(first.IsDestroyed);
        Assert.False(first.ActiveSelf);

        // Two at once: the hidden copy comes back first, then a new one is built.
        var again = host.World.Instantiate(template, new Vector3(5f, 2f, 0f));
        var second = host.World.Instantiate(template, new Vector3(7f, 2f, 0f));
        Assert.Same(first, again);
        Assert.NotSame(first, second);
        Assert.True(again.ActiveSelf);
        Assert.Equal(18, burst.particleCount);
        // A reused copy has to start over at its new place; particles left at (1, 0) would mean
        // that the old burst was merely shown again.
        Assert.Equal(new Vector2(5f, 2f), burst.GetParticle(0).position);
        host.Step(20);

        // Two copies exist by now and both are hidden, so each round can place two without
        // building. The 20 steps outlast the 16-step lifetime and hand both back before the next
        // round.
        long bytes = AllocationProbe.Steady(() =>
        {
            host.World.Instantiate(template, new Vector3(1f, 1f, 0f));
            host.World.Instantiate(template, new Vector3(2f, 1f, 0f));
            host.Step(20);
        });
        Assert.Equal(0, bytes);

        // A destroyed copy is never placed again.
        var c = host.World.Instantiate(template, Vector3.Zero);
        host.World.Destroy(c);
        // The step lets the destruction go through before the next placement. If the copy were
        // still kept for reuse, the caller would be handed a dead object.
        host.Step();
        var d = host.World.Instantiate(template, Vector3.Zero);
        Assert.NotSame(c, d);
        Assert.False(d.IsDestroyed);
    }

    [Fact]
    public void ASceneBuildsTheCopiesItsTemplatesKeepReady_HiddenAndUnwoken_AndPlacementsUseThemFirst()
    {
        Template template = null!;
        int builds = 0;
        using var host = TestScene.Host(_ =>
        {
            template = new Template("Pickup", go => { builds++; go.AddComponent<ParticleBurst>().destroyWhenDone = true; })
            { reuseCopies = true, readyCopies = 3 };
        });
        host.Step();
        // Nothing has been placed yet, so these three builds come from readyCopies alone.
        Assert.Equal(3, builds);
        var ready = host.World.AllObjects.Where(o => o.name == "Pickup").ToList();
        Assert.Equal(3, ready.Count);
        Assert.All(ready, o => Assert.False(o.ActiveSelf));

        var placed = new[] { host.World.Instantiate(template, Vector3.Zero), host.World.Instantiate(template, Vector3.One), host.World.Instantiate(template, Vector3.UnitX) };
        Assert.Equal(3, builds);
        // The order in which ready copies are handed out is left open; it only matters that no new
        // object appears.
        Assert.All(placed, o => Assert.Contains(o, ready));
        // The count was never set, so 24 is the burst's default. Having the particles at once
        // shows that a ready copy starts playing when it is placed, not when it is built.
        Assert.All(placed, o => Assert.Equal(24, o.GetComponent<ParticleBurst>()!.particleCount));
        host.World.Instantiate(template, Vector3.Zero);
        Assert.Equal(4, builds);   // a fourth at once is built then
    }

    [Fact]
    public void NewParticlesTakeTheStartColourOfTheirBirth_AndThePoolHasAFixedSize()
    {
        ParticleBurst lines = null!;
        using var host = TestScene.Host(ctx =>
        {
            lines = ctx.Create("Speedlines").AddComponent<ParticleBurst>();
            lines.loop = true;
            lines.count = 64;
            lines.lifetime = 0.5f;                    // 128 a second: 2 a frame
            lines.startColor = Color.White;
        });
        host.Step(4);
        int whites = lines.particleCount;
        // Four frames at 2 a frame give 8 at most; the lower bound leaves room for a frame in
        // which emission has not begun.
        Assert.InRange(whites, 6, 8);
        lines.startColor = Color.White.WithAlpha(0f);
        host.Step(4);
        int clear = 0;
        for (int i = 0; i < lines.particleCount; i++) if (lines.GetParticle(i).color.a == 0f) clear++;
        // Only 8 frames, or 0.125 s, have passed of a 0.5 s lifetime, so no white particle has
        // died. Everything beyond the first group must be clear, and no older particle may have
        // been recoloured.
        Assert.Equal(lines.particleCount - whites, clear);

        lines.Stop();
        Assert.False(lines.isPlaying);
        Assert.Equal(0, lines.particleCount);

        lines.loop = false;
        lines.count = 500;
        lines.maxParticles = 64;
        lines.Play();
        // maxParticles wins over count: a burst of 500 is cut to 64 and the pool does not grow.
        Assert.Equal(64, lines.particleCount);
    }

    [Fact]
    public void AnEffectGraphKeepsNamedPropertiesAndPlaysInScaledTime()
    {
        EffectGraph fx = null!;
        using var host = TestScene.Host(ctx => fx = ctx.Create("Trail FX").AddComponent<EffectGraph>());
        host.Step();
        Assert.True(fx.isPlaying);                    // plays when first shown
        // Reading an unset float gives 0 and does not create it, so only HasFloat can tell unset
        // from a stored 0. An unset gradient reads as null.
        Assert.False(fx.HasFloat("Spark_Spread"));
        Assert.Equal(0f, fx.GetFloat("Spark_Spread"));
        fx.SetFloat("Spark_Spread", 1.1f);
        var yellow = Gradient.Solid(Color.Yellow);
        fx.SetGradient("Trail_Color", yellow);
        Assert.True(fx.HasFloat("Spark_Spread"));
        Assert.Equal(1.1f, fx.GetFloat("Spark_Spread"));
        Assert.Same(yellow, fx.GetGradient("Trail_Color"));
        Assert.Null(fx.GetGradient("Particle_Color"));

        host.Step(16);
        float t = fx.playTime;
        host.World.TimeScale = 0f;
        host.Step(16);
        // With TimeScale at 0 the steps still run, but playTime must not move at all.
        Assert.Equal(t, fx.playTime);
        host.World.TimeScale = 1f;

        fx.Stop();
        Assert.False(fx.isPlaying);
        fx.Reinit();
        Assert.True(fx.isPlaying);
        // Reinit both restarts a stopped effect and sets its clock back, so the 0.25 s duration
        // below is counted from here.
        Assert.Equal(0f, fx.playTime);

        fx.duration = 0.25f;
        fx.destroyWhenDone = true;
        host.Step(16);
        Assert.False(fx.isPlaying);
        // The effect ends within the 16 steps of its duration, and one more step is allowed for
        // its removal to take effect.
        host.Step();
        Assert.True(fx.IsDestroyed);
    }
}
