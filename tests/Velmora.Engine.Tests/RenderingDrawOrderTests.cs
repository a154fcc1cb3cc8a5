/*
 * Checks the order in which the render system draws sprites, which renderers it lists, and that
 * its draw phase makes no garbage. Scenes are built in the callback given to TestScene.Host, and a
 * step of the host runs a frame, after which the tests read DrawOrder or Renderers. The two
 * allocation tests call the draw or audio phases directly instead, after a warm-up that brings the
 * buffers to their working size, so that nothing else in a frame is counted.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RenderingDrawOrderTests
{
    /// <summary>
    /// Calls must be made in a deliberate order, because creation order is the last tie-break
    /// between sprites that agree in layer, order and depth.
    /// </summary>
    static SpriteRenderer Sprite(SceneContext ctx, string name, string layer = "Default", int order = 0, float z = 0f)
    {
        var go = ctx.Create(name);
        go.transform.position = new Vector3(0f, 0f, z);
        var s = go.AddComponent<SpriteRenderer>();
        s.sortingLayerName = layer;
        s.sortingOrder = order;
        return s;
    }

    static string[] Names(RenderSystem r) => r.DrawOrder.Select(x => x.name).ToArray();

    [Fact]
    public void RenderersDrawByLayerThenOrderThenDepthThenCreation()
    {
        SpriteRenderer second = null!;
        using var host = TestScene.Host(ctx =>
        {
            // Sprites are created out of their expected order, and the sorting orders work against
            // the layers: "ui" has -100 yet must come last, and "bg" has 50 yet must come first.
            Sprite(ctx, "ui", "UI", order: -100);
            Sprite(ctx, "fg", "Foreground");
            Sprite(ctx, "first");
            Sprite(ctx, "near", z: -1f);
            second = Sprite(ctx, "second");
            Sprite(ctx, "fgLow", "Foreground", order: -1);
            Sprite(ctx, "far", z: 5f);
            Sprite(ctx, "bg", "Background", order: 50);
        });
        host.Step();
        var render = host.World.GetSystem<RenderSystem>();
        // Inside the Default layer all orders are 0, so depth decides: "far" at z 5 is drawn first
        // and "near" at z -1 last. "first" and "second" tie at z 0 and keep their creation order.
        Assert.Equal(new[] { "bg", "far", "first", "second", "near", "fgLow", "fg", "ui" }, Names(render));

        second.sortingOrder = -5;                     // a change shows from the next draw phase
        // Depth alone would now move "second" to the end of its layer, past "near". It has to go
        // to the front instead, because order -5 is compared before depth.
        second.transform.position = new Vector3(0f, 0f, -3f);
        host.Step();
        Assert.Equal(new[] { "bg", "second", "far", "first", "near", "fgLow", "fg", "ui" }, Names(render));
    }

    [Fact]
    public void AnUnknownSortingLayerIsRefusedWithAWarning()
    {
        SpriteRenderer s = null!;
        using var host = TestScene.Host(ctx => s = ctx.Create("S").AddComponent<SpriteRenderer>());
        host.Step();
        using var log = new LogCapture();
        // A valid layer other than the default is set first, so the asserts can tell a refused
        // name that leaves the layer alone from one that resets it to Default.
        s.sortingLayerName = "Foreground";
        s.sortingLayerName = "Sky";
        Assert.Equal("Foreground", s.sortingLayerName);
        Assert.Equal(SortingLayers.IndexOf("Foreground"), s.sortingLayerIndex);
        Assert.True(log.Contains(LogLevel.Warning, "\"Sky\""));
    }

    [Fact]
    public void HiddenRenderersStayListedButInvisible_AndDestroyedOnesLeave()
    {
        SpriteRenderer hidden = null!, gone = null!;
        using var host = TestScene.Host(ctx =>
        {
            hidden = Sprite(ctx, "hidden");
            gone = Sprite(ctx, "gone");
            Sprite(ctx, "stays");
            hidden.gameObject.SetActive(false);
        });
        host.Step();
        var render = host.World.GetSystem<RenderSystem>();
        // Being inactive does not take a renderer off the list; it only makes isVisible false.
        // Code that walks Renderers or DrawOrder therefore has to expect hidden entries.
        Assert.Contains(hidden, render.Renderers);
        Assert.False(hidden.isVisible);

        host.World.Destroy(gone.gameObject);
        host.Step(2);
        Assert.DoesNotContain(gone, render.Renderers);
        Assert.Equal(new[] { "hidden", "stays" }, Names(render));
    }

    // A frame after many renderers came into the world (a routine that builds a show at the end of one frame) sorts the
    // draw order afresh; that frame starts nothing itself, so it must make nothing either.
    [Fact]
    public void TheFullSortAfterManyNewRenderers_AllocatesNothing()
    {
        using var host = TestScene.Host(ctx => Sprite(ctx, "first"));
        host.Step();
        var render = host.World.GetSystem<RenderSystem>();
        // These objects are made straight in the running world, after the scene was set up. The
        // orders passed in are scattered, (i * 7) % 5 giving 0, 2, 4, 1, 3 and so on, so that the
        // sort has real work to do.
        void Add(string name, int order) => new GameObject(host.World, name).AddComponent<SpriteRenderer>().sortingOrder = order;
        for (int i = 0; i < 70; i++) Add("warm" + i, (i * 7) % 5);
        render.Draw();                                 // the full sort once, and its keys at their working size
        for (int i = 0; i < 40; i++) Add("late" + i, (i * 3) % 4);
        // Read after the 40 objects exist, since creating them allocates. Only the sort and draw
        // that follow are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        render.Draw();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        // 1 from the scene, 70 from the warm-up and 40 late ones make 111, which proves that the
        // measured draw took in the new renderers.
        Assert.Equal(111, render.DrawOrder.Count);
    }

    [Fact]
    public void TheDrawAndAudioPhasesAllocateNothingFrameToFrame()
    {
        var moving = new List<Transform>();
        Camera2D cam = null!;
        AudioSource source = null!;
        var loopClip = AudioClip.Melody("loop", new[] { new MelodyNote(60, 1f), new MelodyNote(64, 1f) }, 240f, sampleRate: 8000);
        var blip = AudioClip.Tone("blip", 880f, 10f, sampleRate: 800);
        using var host = TestScene.Host(ctx =>
        {
            for (int i = 0; i < 20; i++) moving.Add(Sprite(ctx, "s" + i, order: i % 3, z: i).transform);
            var runner = ctx.Create("Runner");
            runner.AddComponent<TrailRenderer>().time = 0.5f;
            var sparks = runner.AddComponent<ParticleBurst>();
            sparks.loop = true;
            runner.AddComponent<EffectGraph>().SetFloat("Spark_Spread", 0.3f);
            moving.Add(runner.transform);
            cam = ctx.Create("Camera").AddComponent<Camera2D>();
            cam.followTarget = runner;
            cam.noiseAmplitudeGain = 2f;
            source = ctx.Create("Speaker").AddComponent<AudioSource>();
            source.clip = loopClip;
            source.loop = true;
        });
        host.Step();
        source.Play();
        source.PlayOneShot(blip);
        host.Step(70);                                 // pools, rings and lists at their working size
        var render = host.World.GetSystem<RenderSystem>();
        var audio = host.World.GetSystem<AudioSystem>();

        // Declared outside the measured action, so the frame number runs on through repeated calls
        // and the positions do not start over.
        int frame = 0;
        Assert.Equal(0, AllocationProbe.Steady(() =>
        {
            for (int k = 0; k < 50; k++, frame++)
            {
                // The z value cycles through 0 to 6 with a different offset per object, so depths
                // change against each other and the draw order has to be sorted again from frame
                // to frame.
                for (int i = 0; i < moving.Count; i++) moving[i].position = new Vector3(frame * 0.1f, i, (frame + i) % 7);
                if (frame % 50 == 0) cam.Shake();
                // The two phases are called directly rather than through host.Step, which keeps
                // the allocations of other systems out of the result.
                audio.Input();
                render.Draw();
            }
        }));
        // Had the looping source ended, the audio phase would have been measured while idle and
        // the zero would prove little.
        Assert.True(source.isPlaying);
    }
}
