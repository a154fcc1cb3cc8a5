/*
 * Checks the device-facing helpers in a headless world: the profile kept across scene loads, its
 * post-processing switch, the memory cleaner, the unloading of packaged resources, the shader list
 * and the debug circles. Scenes are given as small build callbacks, and the tests then advance
 * whole frames, because starts, unloads and line expiry show up only as frames pass. Outcomes are
 * read from world queries, captured log lines and the debug line list.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class DeviceTests
{
    /// <summary>
    /// Launches the scenes but steps no frame, so a caller must Step before it relies on anything
    /// that components do as they start. The caller also disposes the host.
    /// </summary>
    static HeadlessHost Host(params SceneDefinition[] scenes)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(scenes);
        host.Launch();
        return host;
    }

    /// <summary>
    /// Creates a new object with each call, so a scene that is loaded twice yields two profiles.
    /// The volume may be null, which is the case the warning test and the survival test use.
    /// </summary>
    static Vuze12SafeProfile Profile(SceneContext ctx, PostProcessVolume? volume = null)
    {
        var p = ctx.Create("DeviceProfile").AddComponent<Vuze12SafeProfile>();
        p.postProcessVolume = volume;
        return p;
    }

    [Fact]
    public void TheFirstProfileOutlivesSceneLoads_AndALaterScenesCopyRemovesItsObject()
    {
        Vuze12SafeProfile? first = null;
        Vuze12SafeProfile second = null!;
        // Scene 0 is built twice in this test; ??= keeps the reference to the profile from the
        // first build, the one that must survive.
        using var host = Host(
            new SceneDefinition("StartScreen", ctx => { var p = Profile(ctx); first ??= p; }),
            new SceneDefinition("Level 1", ctx => second = Profile(ctx)));
        host.Step();
        host.World.LoadScene(1);
        host.Step();
        host.World.LoadScene(0);   // back to the first scene: its new copy goes too
        host.Step();

        // Inactive objects are included so that a duplicate that was only hidden, not removed,
        // would still be counted.
        var alive = host.World.FindAll<Vuze12SafeProfile>(includeInactive: true);
        Assert.Same(first, Assert.Single(alive));
        Assert.True(second.IsDestroyed);
        // The survivor belongs to no scene, which is how it escapes the unloading of the scene
        // that created it.
        Assert.Null(first!.gameObject.Scene);
        Assert.Equal(0.7f, first.renderScale);
        Assert.True(first.disablePostProcessing);
    }

    [Fact]
    public void EveryScenesServicesCarryTheProfile_AndOneIsLeftAfterALoad()
    {
        using var log = new LogCapture();
        using var host = Host(
            new SceneDefinition("StartScreen", ctx => SceneParts.Services(ctx)),
            new SceneDefinition("Level 1", ctx => SceneParts.Services(ctx)));
        host.Step();
        host.World.LoadScene(1);
        host.Step(2);
        // Both scenes add their own services, so without the duplicate removal there would be two
        // profiles here.
        Assert.Single(host.World.FindAll<Vuze12SafeProfile>(includeInactive: true));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void EnablePostProcessingSwitchesTheVolumeOn_AndWithoutOneOnlyWarns()
    {
        using var log = new LogCapture();
        PostProcessVolume volume = null!;
        Vuze12SafeProfile profile = null!;
        using var host = Host(new SceneDefinition("StartScreen", ctx =>
        {
            volume = ctx.Create("Volume").AddComponent<PostProcessVolume>();
            volume.enabled = false;
            profile = Profile(ctx, volume);
        }));
        host.Step(3);
        Assert.False(volume.enabled);   // the profile changes nothing by itself
        profile.EnablePostProcessing();
        Assert.True(volume.enabled);
        Assert.Empty(log.Lines(LogLevel.Warning));

        volume.enabled = false;
        // The test's reference is still non-null after this, so the profile must recognise a
        // destroyed volume as missing: it leaves enabled alone and logs one warning.
        Objects.DestroyImmediate(volume.gameObject);
        profile.EnablePostProcessing();
        Assert.False(volume.enabled);
        Assert.Contains("post-processing volume", Assert.Single(log.Lines(LogLevel.Warning)));
    }

    [Fact]
    public void TheMemoryCleanerLogsItsOwnScenesName_OnlyOnceTheUnloadHasCompleted()
    {
        using var log = new LogCapture();
        using var host = Host(new SceneDefinition("Level 4_EZ", ctx => ctx.Create("Cleaner").AddComponent<MemoryCleaner>()));
        host.Step();      // starts, waits a frame
        host.Step();      // asks for the unload, which completes at the end of this frame
        Assert.False(log.Contains("Memory cleanup complete"));
        host.Step();
        Assert.Equal("Memory cleanup complete in scene: Level 4_EZ", Assert.Single(log.Lines(LogLevel.Info)));
        // Ten more frames show that the cleanup is done once per scene and not repeated.
        host.Step(10);
        Assert.Single(log.Lines(LogLevel.Info));
    }

    [Fact]
    public void AnUnloadForgetsCollectedResources_AndKeepsTheOnesStillHeld()
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(new[] { new SceneDefinition("Level 1", _ => { }) });
        // The files carry an extension that the load calls leave out, so the loader must add it.
        // Held and Dropped differ only in whether a reference is kept.
        var files = new FakePackagedFiles().Add("Shaders/Held.shadervariants", "Sprite").Add("Shaders/Dropped.shadervariants", "Glow");
        host.World.Platform.PackagedFiles = files;
        host.Launch();
        host.Step();
        var held = PackagedResources.LoadShaderVariants("Shaders/Held");
        LoadAndDrop();
        var cache = host.World.GetSystem<PackagedResourceCache>();
        Assert.Equal(2, cache.LoadedCount);

        // Collection has to come before the unload, which forgets just those resources the
        // collector has already reclaimed.
        PackagedResources.CollectGarbage();
        var op = PackagedResources.UnloadUnusedAssets();
        Assert.False(op.IsDone);
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, cache.LoadedCount);
        // Getting the same instance shows that the cache kept its entry. This use also keeps held
        // reachable through the collection above.
        Assert.Same(held, PackagedResources.LoadShaderVariants("Shaders/Held"));
    }

    /// <summary>
    /// Inlining could leave the loaded object in the caller's stack frame, where the collector may
    /// still see it as in use and the count would stay at 2.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LoadAndDrop() => Assert.NotNull(PackagedResources.LoadShaderVariants("Shaders/Dropped"));

    [Fact]
    public void TheShaderListNamesEachShaderOnce_InactiveRenderersIncluded()
    {
        using var log = new LogCapture();
        using var host = Host(new SceneDefinition("Level 1", ctx =>
        {
            var sprite = new Material("Orb", "Sprite");
            ctx.Create("A").AddComponent<SpriteRenderer>().sharedMaterial = sprite;
            // A different material with the same shader as A: the list goes by shader, so "Sprite"
            // appears once. The renderers without a material or shader add nothing, which leaves a
            // total of 2.
            ctx.Create("B").AddComponent<SpriteRenderer>().sharedMaterial = new Material("Orb 2", "Sprite");
            var hidden = ctx.Create("Hidden");
            hidden.AddComponent<SpriteRenderer>().sharedMaterial = new Material("Halo", "Glow");
            hidden.SetActive(false);
            ctx.Create("NoMaterial").AddComponent<SpriteRenderer>().sharedMaterial = null;
            ctx.Create("NoShader").AddComponent<SpriteRenderer>().sharedMaterial = new Material("Bare", shader: null);
            ctx.Create("Logger").AddComponent<ActiveShaderLogger>();
        }));
        host.Step(3);
        Assert.Equal(new[] { "Shaders active in the scene (2 total):", "Sprite", "Glow" }, log.Lines(LogLevel.Info).ToArray());
    }

    /// <summary>
    /// Allows for the tiny errors that sine and cosine leave at quarter turns, where a coordinate
    /// comes out close to 0 but not equal to it.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void ACircleAboutUpRunsThroughItsQuarterPointsAndCloses_AndLastsItsDuration()
    {
        using var host = Host(new SceneDefinition("Level 1", _ => { }));
        host.Step();
        var lines = host.World.GetSystem<DebugLineSystem>();
        var red = new Color(1f, 0f, 0f, 1f);
        DebugExtension.DrawCircle(new Vector3(2f, 0f, 0f), Vector3.UnitY, red, 1f, duration: 0.1f, segments: 4);

        Assert.Equal(4, lines.Lines.Count);
        // Four segments need five points, the last repeating the first to close the ring. With
        // centre (2, 0, 0) and radius 1 the arm starts at +x and turns toward -z.
        var expected = new[] { new Vector3(3, 0, 0), new Vector3(2, 0, -1), new Vector3(1, 0, 0), new Vector3(2, 0, 1), new Vector3(3, 0, 0) };
        for (int k = 0; k < 4; k++)
        {
            AssertNear(expected[k], lines.Lines[k].From);
            AssertNear(expected[k + 1], lines.Lines[k].To);
            Assert.Equal(red, lines.Lines[k].Color);
        }
        host.Step(6);     // 6/64 s < 0.1 s
        Assert.Equal(4, lines.Lines.Count);
        // The seventh frame reaches 7/64 s, about 0.109, which is past the duration of 0.1.
        host.Step();
        Assert.Empty(lines.Lines);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 36, 36)]   // about x: the arm never leaves x, a circle of zero size
    [InlineData(0f, 0f, 0f, 12, 12)]   // no axis: no sweep and no NaN
    [InlineData(0f, 1f, 0f, 0, 0)]
    [InlineData(0f, 1f, 0f, -3, 0)]
    public void DegenerateCirclesDrawOnlyPointsAtTheirArm_OrNothing(float ux, float uy, float uz, int segments, int lineCount)
    {
        using var host = Host(new SceneDefinition("Level 1", _ => { }));
        host.Step();
        var lines = host.World.GetSystem<DebugLineSystem>();
        DebugExtension.DrawCircle(Vector3.One, new Vector3(ux, uy, uz), Color.White, 2f, segments: segments);
        Assert.Equal(lineCount, lines.Lines.Count);
        for (int i = 0; i < lines.Lines.Count; i++)
        {
            AssertNear(new Vector3(3f, 1f, 1f), lines.Lines[i].From);
            AssertNear(new Vector3(3f, 1f, 1f), lines.Lines[i].To);
        }
        host.Step();    // a duration of 0 lasts one frame
        Assert.Empty(lines.Lines);
    }
}
