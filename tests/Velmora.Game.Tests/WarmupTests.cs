/*
 * Steps a headless game frame by frame and checks the shader and effect warm-up managers by what
 * each frame leaves behind. The small tests wrap their set-up in a Scene, step its Host an exact
 * number of frames, then read the collection's counters, the effects' isPlaying or the captured
 * log. Packaged files have to be added before the first step, because the collection is loaded in
 * it. The expected numbers add up over all steps so far, so a step added early in a test shifts
 * the later ones. The last test walks the real build list with the shipped assets instead.
 */
using Velmora.Engine;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class WarmupTests
{
    /// <summary>
    /// Has no extension: the tests register the file as this path plus ".shadervariants", and the
    /// loader reads it under that longer name.
    /// </summary>
    const string CollectionPath = "Shaders/GameShaders";

    /// <summary>One scene built by the given code, with the given packaged files, launched and not yet stepped.</summary>
    sealed class Scene : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Created before the constructor body runs, so messages logged while the host launches are
        /// captured too.
        /// </summary>
        public readonly LogCapture Log = new();
        public readonly FakePackagedFiles Files = new();

        public Scene(Action<SceneContext> build)
        {
            // The full name is needed because this class has a field called Log, which hides the
            // engine's Log here.
            Velmora.Engine.Log.WriteToConsole = false;
            Host = new HeadlessHost(new[] { new SceneDefinition("Level 1", build), new SceneDefinition("Level 2", _ => { }) });
            // Set before Launch so that the world already uses these files when it starts. Tests
            // can still add to Files afterwards, since the world holds the same object.
            Host.World.Platform.PackagedFiles = Files;
            Host.Launch();
        }

        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    static ShaderWarmupManager AddShaderWarmup(SceneContext ctx, string path = CollectionPath)
    {
        var m = ctx.Create("ShaderWarmup").AddComponent<ShaderWarmupManager>();
        m.shaderCollectionResourcePath = path;
        return m;
    }

    [Fact]
    public void TheCollectionIsWarmedInTheStartFrameAndOncePerFrameAfter_WithoutAllocating()
    {
        using var s = new Scene(ctx => AddShaderWarmup(ctx));
        // The note line and the blank line do not count, so two variants are expected. A line's
        // first word is the shader, the next its keyword.
        s.Files.Add(CollectionPath + ".shadervariants", "# the looks the game draws with\nSprite\nGlow GLOW_ON\n\n");

        s.Host.Step();
        var collection = PackagedResources.LoadShaderVariants(CollectionPath);
        Assert.NotNull(collection);
        Assert.Equal(2, collection!.variantCount);
        Assert.Equal(new ShaderVariant("Glow", "GLOW_ON"), collection.Variants[1]);
        Assert.Equal(1, collection.warmUpCount);

        // The frame the start sequence comes back in is warmed once, like every other frame.
        s.Host.Step();
        Assert.Equal(2, collection.warmUpCount);
        s.Host.Step(8);
        Assert.Equal(10, collection.warmUpCount);
        Assert.Equal(s.Host.World.FrameCount, collection.lastWarmUpFrame);
        Assert.Single(s.Log.Entries, e => e.Message.Contains("Shader variants warmed up", StringComparison.Ordinal));
        Assert.Contains("Shaders/GameShaders.shadervariants", s.Files.Reads);

        // The fewest bytes of three stretches of 20 frames: a per-frame allocation shows in every one.
        long best = long.MaxValue;
        // Taking the minimum lets a one-off allocation spoil one or two stretches without failing
        // the test. The counter covers the current thread alone. The three stretches add 60
        // warm-ups to the 10 before them, hence 70 below.
        for (int trial = 0; trial < 3; trial++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Host.Step(20);
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(70, collection.warmUpCount);
        Assert.Equal(0, best);
    }

    [Fact]
    public void AMissingCollectionLogsOneErrorNamingItsPath_AndNothingIsEverWarmed()
    {
        using var s = new Scene(ctx => AddShaderWarmup(ctx, "Shaders/Nowhere"));
        // Thirty frames rather than one, so that an error repeated per frame would break the
        // single-error check.
        s.Host.Step(30);

        var error = Assert.Single(s.Log.Lines(LogLevel.Error));
        Assert.Contains("Shaders/Nowhere", error);
        Assert.False(s.Log.Contains("Shader variants warmed up"));
    }

    [Fact]
    public void ThePathGivesTheSameCollectionInALaterScene_AndAManagerGoneWithItsSceneWarmsNoMore()
    {
        using var s = new Scene(ctx => AddShaderWarmup(ctx));
        s.Files.Add(CollectionPath + ".shadervariants", "Sprite\n");
        s.Host.Step(3);
        var first = PackagedResources.LoadShaderVariants(CollectionPath);

        // Scene 1 is the empty "Level 2", which has no manager of its own. The count therefore has
        // to stay at the 3 frames stepped before the change, while the loaded collection itself
        // outlives the scene.
        s.Host.World.LoadScene(1);
        s.Host.Step();
        Assert.Same(first, PackagedResources.LoadShaderVariants(CollectionPath));
        Assert.True(ShaderWarmupManager.HasWarmed(first!));
        s.Host.Step(5);
        // The first scene's manager is gone with its scene: nothing warms the collection any more.
        Assert.Equal(3, first!.warmUpCount);
    }

    static EffectGraph Effect(SceneContext ctx, string name)
    {
        var e = ctx.Create(name).AddComponent<EffectGraph>();
        // Keeps the effect from starting by itself, so that isPlaying shows what the manager did.
        e.playOnWake = false;
        return e;
    }

    [Fact]
    public void EachPresentEffectPlaysForOneFrameAfterTheDelay_AndTheMissingOneIsSkippedWithAWarning()
    {
        EffectGraph a = null!, c = null!;
        using var s = new Scene(ctx =>
        {
            a = Effect(ctx, "Sparks");
            c = Effect(ctx, "Trail");
            var m = ctx.Create("VFXWarmup").AddComponent<VFXWarmupManager>();
            // The gap sits in the middle to show that the effects after it are still played. The
            // warning counts from zero, so this one is "Effect 1".
            m.vfxToWarm = new EffectGraph?[] { a, null, c };
        });
        const string done = "[VFXWarmup] Warmup complete. All ComputeBuffers allocated.";

        s.Host.Step();     // starts here; the one-second wait begins
        // The wait takes 64 steps after the starting one: 63 here must still leave the effect
        // silent, and the next one starts it.
        s.Host.Step(63);
        Assert.False(a.isPlaying);
        s.Host.Step();     // 1 s later: the first effect plays
        Assert.True(a.isPlaying);
        Assert.False(c.isPlaying);
        s.Host.Step();     // the first stops, the missing one costs no frame, the third plays
        Assert.False(a.isPlaying);
        Assert.True(c.isPlaying);
        Assert.False(s.Log.Contains(done));
        s.Host.Step();
        Assert.False(c.isPlaying);
        Assert.Equal(done, Assert.Single(s.Log.Lines(LogLevel.Info)));
        var warning = Assert.Single(s.Log.Lines(LogLevel.Warning));
        Assert.Contains("Effect 1", warning);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnEmptyOrMissingListWarmsNothingAndSaysNothing(bool emptyList)
    {
        using var s = new Scene(ctx =>
        {
            var m = ctx.Create("VFXWarmup").AddComponent<VFXWarmupManager>();
            m.vfxToWarm = emptyList ? Array.Empty<EffectGraph?>() : null;
        });
        // Well past the 64 steps of the wait, so the silence cannot come from a warm-up that is
        // still pending.
        s.Host.Step(100);
        Assert.Empty(s.Log.Entries);
    }

    [Fact]
    public void TheEffectWarmUpWaitsInScaledTime()
    {
        EffectGraph a = null!;
        using var s = new Scene(ctx =>
        {
            a = Effect(ctx, "Sparks");
            ctx.Create("VFXWarmup").AddComponent<VFXWarmupManager>().vfxToWarm = new EffectGraph?[] { a };
        });
        s.Host.Step();
        s.Host.World.TimeScale = 0f;
        // More than three times the steps the wait needs, yet at time scale 0 none of them count.
        // The full 64 are still required once the scale is back at 1.
        s.Host.Step(200);
        Assert.False(a.isPlaying);
        s.Host.World.TimeScale = 1f;
        s.Host.Step(64);
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void EveryScreenAndLevelOfTheGame_WarmsTheShippedShadersAndListsThem_TheMenusCleanUp()
    {
        Log.WriteToConsole = false;
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var list = BuildList.Create(assets);
        using var host = new HeadlessHost(list, new Preferences());
        host.World.Platform.PackagedDataPath = assets;
        host.Launch();
        host.Step(2);
        int scenes = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Build == null) continue;
            // A new capture for each scene, opened before the load, so a message from the previous
            // scene cannot satisfy the checks of this one.
            using var log = new LogCapture();
            host.World.LoadScene(i);
            // Long enough for the one-second wait and the frames in which the effects play, so the
            // completion message is due by now.
            host.StepSeconds(1.3f);
            string scene = list[i].Name;
            Assert.True(host.World.FindFirst<ShaderWarmupManager>() != null, scene + " has no shader warm-up");
            Assert.True(host.World.FindFirst<ActiveShaderLogger>() != null, scene + " lists no shaders");
            Assert.DoesNotContain(log.Lines(LogLevel.Error), l => l.Contains("Shader variant collection not found", StringComparison.Ordinal));
            // The menus a level returns to free what it left behind.
            if (scene is "StartScreen" or "LevelSelect" or "LevelSelectEasy")
                Assert.Contains("Memory cleanup complete in scene: " + scene, log.Lines(LogLevel.Info));
            Assert.Contains(log.Lines(LogLevel.Info), l => l.StartsWith("Shaders active in the scene (", StringComparison.Ordinal));
            var collection = PackagedResources.LoadShaderVariants(CollectionPath);
            // The last warm-up must be in the very frame just stepped, which shows that warming
            // still goes on and did not stop after the start.
            Assert.True(collection != null && collection.variantCount > 0 && collection.lastWarmUpFrame == host.World.FrameCount, scene);

            // A level warms its runner's effect through a copy: the trail the player sees is left to the runner.
            var runner = Objects.FindWithTag(Velmora.Game.Common.Tags.Player);
            if (runner != null)
            {
                Assert.Contains("[VFXWarmup] Warmup complete. All ComputeBuffers allocated.", log.Lines(LogLevel.Info));
                var warmed = host.World.FindFirst<VFXWarmupManager>()!.vfxToWarm!;
                Assert.DoesNotContain(runner.GetComponentInChildren<EffectGraph>(includeInactive: true), warmed);
            }
            scenes++;
        }
        // Guards against a pass in which nearly all entries were skipped for having no build code.
        Assert.True(scenes > 6, $"only {scenes} scenes were built");
    }
}
