/*
 * Exercises ScreenShake through its visible effects: the gain and offset of the camera's noise,
 * the lines it logs and the shared ScreenShake.Instance. Most tests build a Level, which launches
 * a headless host with one scene and steps it once, then call Shake or ShakeButtonTest and advance
 * the host by hand. Time moves only with those steps, at 64 frames to the second, so a duration
 * turns into an exact frame count. Each test disposes its Level, which ends both the log capture
 * and the host.
 */
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

public class NoiseShakeTests
{
    /// <summary>A level whose virtual camera carries the shaker; stepped once, so the shaker has woken and started.</summary>
    sealed class Level : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly LogCapture Log = new();
        public ScreenShake Shaker = null!;
        public Camera2D? Camera;

        /// <summary>
        /// The scene lambda stores what it creates in this Level's fields, so a reload of the scene
        /// overwrites Shaker with the new component. With camera false, Camera stays null and Gain
        /// can't be read.
        /// </summary>
        public Level(bool camera = true, bool secondShaker = false)
        {
            // Needs the full name, because the field Log hides the engine's type here. That field
            // is initialized before this body runs, so messages logged while the scene wakes are
            // captured too.
            Velmora.Engine.Log.WriteToConsole = false;
            Host = new HeadlessHost(new[] { new SceneDefinition("Level 1", ctx =>
            {
                var cam = ctx.Create("Virtual Camera");
                if (camera) Camera = cam.AddComponent<Camera2D>();
                Shaker = cam.AddComponent<ScreenShake>();
                if (secondShaker)
                {
                    var other = ctx.Create("Second Camera");
                    other.AddComponent<Camera2D>();
                    other.AddComponent<ScreenShake>();
                }
            }) });
            Host.Launch();
            Host.Step();
        }

        public float Gain => Camera!.noiseAmplitudeGain;
        public int Count(string line) => Log.Entries.Count(e => e.Message == line);
        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    const string Ended = "Shake ended. Stopping.";

    [Fact]
    public void TheTestButtonShakesAtTenForHalfASecond_ThenStillsTheCamera()
    {
        using var l = new Level();
        l.Shaker.ShakeButtonTest();
        Assert.Equal(1, l.Count("Shake started: intensity 10, duration 0.5"));
        Assert.Equal(10f, l.Gain);

        // 31 frames are about 0.484 s, the last frame count still inside the half second.
        l.Host.Step(31);
        Assert.Equal(10f, l.Gain);
        Assert.NotEqual(System.Numerics.Vector2.Zero, l.Camera!.noiseOffset);
        l.Host.Step();    // 32 frames of 1/64 s: half a second
        Assert.Equal(0f, l.Gain);
        l.Host.Step(40);
        Assert.Equal(1, l.Count(Ended));
        Assert.Equal(System.Numerics.Vector2.Zero, l.Camera.noiseOffset);
    }

    [Fact]
    public void AShakeDuringAShakeReplacesItsGainAndItsTimeLeft()
    {
        using var l = new Level();
        l.Shaker.Shake(10f, 0.5f);
        l.Host.StepSeconds(0.3f);
        // The first shake had about 0.2 s left. If it still counted, the gain would fall some 13
        // frames from now, well within the 63 stepped below; the new second needs all 64.
        l.Shaker.Shake(4f, 1f);
        Assert.Equal(4f, l.Gain);
        l.Host.Step(63);
        Assert.Equal(4f, l.Gain);   // past the first shake's end, still on the second
        l.Host.Step();
        Assert.Equal(0f, l.Gain);
        Assert.Equal(1, l.Count(Ended));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AShakeWithNoTimeEndsAtOnce_RatherThanShakingForever(float duration)
    {
        using var l = new Level();
        l.Shaker.Shake(6f, duration);
        // Read before any step: the call itself has to end the shake and log the line.
        Assert.Equal(0f, l.Gain);
        Assert.Equal(1, l.Count(Ended));
        l.Host.Step(10);
        Assert.Equal(0f, l.Gain);
        Assert.Equal(1, l.Count(Ended));
    }

    [Fact]
    public void APauseHoldsTheShake()
    {
        using var l = new Level();
        l.Shaker.Shake(3f, 0.25f);
        l.Host.World.TimeScale = 0f;
        // 200 frames would outlast 0.25 s many times over, so the gain survives only if paused
        // frames take nothing off. The 16 frames after the pause are the full 0.25 s.
        l.Host.Step(200);
        Assert.Equal(3f, l.Gain);
        l.Host.World.TimeScale = 1f;
        l.Host.Step(16);
        Assert.Equal(0f, l.Gain);
    }

    [Fact]
    public void WithoutACameraTheWakeLogsAnError_AndEveryShakeOnlyWarns()
    {
        using var l = new Level(camera: false);
        Assert.Single(l.Log.Lines(LogLevel.Error));
        l.Shaker.Shake(5f, 1f);
        l.Shaker.ShakeButtonTest();
        l.Host.Step(64);
        Assert.Equal(new[] { "Cannot shake: noise is null.", "Cannot shake: noise is null." }, l.Log.Lines(LogLevel.Warning).ToArray());
        Assert.False(l.Log.Contains("Shake started"));
    }

    [Fact]
    public void ASecondShakerInTheSceneRemovesItsObject_AndAReloadedSceneGetsItsOwn()
    {
        using var l = new Level(secondShaker: true);
        Assert.Same(l.Shaker, ScreenShake.Instance);
        Assert.Null(l.Host.World.Find("Second Camera"));
        Assert.Single(l.Host.World.FindAll<ScreenShake>(includeInactive: true));

        var old = l.Shaker;
        l.Host.World.LoadScene(0);
        l.Host.Step();
        Assert.NotSame(old, l.Shaker);
        Assert.Same(l.Shaker, ScreenShake.Instance);
        Assert.False(l.Shaker.IsDestroyed);
    }
}
