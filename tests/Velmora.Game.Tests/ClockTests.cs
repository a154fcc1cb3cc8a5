/*
 * Checks a level's countdown: when it starts, what stops or refills it, and how its ring and icon
 * warn that time is short. The nested Clock builds the scene, optionally without one of its parts,
 * and runs the first frame. Tests then play the runner by setting follow and died by hand, and
 * step frames to let time pass. The first follow starts the clock, a death holds it until the
 * relaunch, UpdateSliderDisplay refills it during that death, and levelEnded stops it for good.
 */
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

public class ClockTests
{
    /// <summary>
    /// A power of two, so 64 frames add up to exactly one second and the remaining time can be
    /// compared without a tolerance.
    /// </summary>
    const float Frame = 1f / 64f;

    /// <summary>A normal level's clock: its ring slider with a fill image, its icon, the level end and a runner whose flags the tests set.</summary>
    sealed class Clock : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Created before the constructor body runs, so what is logged during set-up is captured
        /// too.
        /// </summary>
        public readonly LogCapture Log = new();
        public CountdownTimer Timer = null!;
        public PlayerScript? Runner;
        public SplineFollower? Follower;
        public Slider? Ring;
        public Image? Fill;
        public Image? Icon;

        public Clock(bool slider = true, bool runner = true, bool endLevel = true, float startTime = 10f)
        {
            Velmora.Engine.Log.WriteToConsole = false;
            Host = new HeadlessHost(new[] { new SceneDefinition("Level 1", ctx =>
            {
                if (runner)
                {
                    var r = ctx.Create("Runner");
                    Runner = r.AddComponent<PlayerScript>();
                    // With its own updates off, nothing in the runner overwrites the flags that a
                    // test has set.
                    Runner.enabled = false;   // the tests move its flags by hand
                    Follower = r.AddComponent<SplineFollower>();
                    Runner.trackFollower = Follower;
                }
                var clockObject = ctx.Create("Clock");
                Timer = clockObject.AddComponent<CountdownTimer>();
                Timer.startTime = startTime;
                if (slider)
                {
                    Ring = ctx.Create("Ring", clockObject).AddComponent<Slider>();
                    Fill = ctx.Create("Fill", Ring.gameObject).AddComponent<Image>();
                    // The warning's colour and pulse are read from this image, so the ring has to
                    // know it as its fill.
                    Ring.fillRect = Fill.rectTransform;
                    Timer.radialSlider = Ring;
                }
                Icon = ctx.Create("Icon", clockObject).AddComponent<Image>();
                Timer.ClockImage = Icon;
                if (endLevel) Timer._EndLevelScriptRef = ctx.Create("EndLevel").AddComponent<EndLevel>();
            }) });
            Host.Launch();
            // The timer sets itself up in this frame; tests start from a full clock that is not
            // yet running.
            Host.Step();
        }

        /// <summary>
        /// Needs the ring: without it there is no fill image to read from.
        /// </summary>
        public float Intensity => Fill!.material!.GetFloat("_Intensity");
        public bool Red(Graphic g) => g.color == new Color(1f, 0f, 0f, 1f);

        /// <summary>The runner sets off and rides for the given frames.</summary>
        public void Ride(int frames) { Follower!.follow = true; Host.Step(frames); }

        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    public void AClockSetToNoTimeAtAll_TimesTenSeconds_AndSaysSo(float startTime)
    {
        // Zero and negative start times both fall back to 10 s. A clock left at 0 would also be
        // red from the start, which the last check excludes.
        using var c = new Clock(startTime: startTime);
        Assert.Equal(10f, c.Timer.currentTime);
        Assert.Contains(c.Log.Lines(LogLevel.Warning), l => l.Contains("startTime", StringComparison.Ordinal));
        c.Ride(64);
        Assert.Equal(9f, c.Timer.currentTime);
        Assert.False(c.Red(c.Fill!));
    }

    [Fact]
    public void TheClockWaitsForTheRunnerToSetOff_ThenCountsDownInScaledTime()
    {
        using var c = new Clock();
        Assert.Equal(10f, c.Timer.currentTime);
        Assert.Equal(1f, c.Ring!.value);
        Assert.Equal(2.25f, c.Intensity);
        // Almost half a second passes without follow, and the clock must not have begun.
        c.Host.Step(30);
        Assert.Equal(10f, c.Timer.currentTime);

        c.Ride(64);
        Assert.Equal(9f, c.Timer.currentTime);
        Assert.Equal(0.9f, c.Ring.value, 5);

        // A pause holds it; standing still on the track (a hop with follow off) does not.
        c.Host.World.TimeScale = 0f;
        c.Host.Step(64);
        Assert.Equal(9f, c.Timer.currentTime);
        c.Host.World.TimeScale = 1f;
        // Follow only starts the clock. Once it runs, turning follow off no longer holds it.
        c.Follower!.follow = false;
        c.Host.Step(64);
        Assert.Equal(8f, c.Timer.currentTime);
    }

    [Fact]
    public void AtAQuarterLeft_TheFillTurnsRedAndPulses_AndTheIconTurnsRedOnlyAtZero()
    {
        using var c = new Clock();
        // 479 frames are 7.484375 s, one frame short of the quarter mark.
        c.Ride(7 * 64 + 31);   // 2.515625 s left
        Assert.False(c.Red(c.Fill!));
        Assert.Equal(2.25f, c.Intensity);

        c.Host.Step();           // 2.5 s left: exactly a quarter counts
        Assert.Equal(2.5f, c.Timer.currentTime);
        Assert.True(c.Red(c.Fill!));
        // The pulse begins at its low point of 1.5 and climbs 0.75 in half a second; one frame in,
        // it stands at about 1.523.
        Assert.Equal(1.5f + 0.75f * (Frame / 0.5f), c.Intensity, 4);
        Assert.False(c.Red(c.Icon!));

        c.Host.Step(159);        // 1/64 s left
        Assert.False(c.Red(c.Icon!));
        // The first of these frames reaches zero and the second would go below it, so the time has
        // to be clamped.
        c.Host.Step(2);
        Assert.Equal(0f, c.Timer.currentTime);
        Assert.True(c.Red(c.Icon!));
        Assert.Equal(0f, c.Ring!.value);
        c.Host.Step(64);
        Assert.Equal(0f, c.Timer.currentTime);
    }

    [Fact]
    public void ADeath_StopsTheClock_TheRespawnsRedrawRefillsItOnce_AndTheRelaunchRunsItAgain()
    {
        using var c = new Clock();
        c.Ride(8 * 64);          // 2 s left, warning pulse looping
        c.Runner!.died = true;
        c.Host.Step(64);
        Assert.Equal(2f, c.Timer.currentTime);

        // This call does more than redraw: during a death it also puts the full time back and
        // clears the red.
        c.Timer.UpdateSliderDisplay();   // the respawn, about 5 s after the death
        Assert.Equal(10f, c.Timer.currentTime);
        Assert.Equal(1f, c.Ring!.value);
        Assert.False(c.Red(c.Fill!));
        Assert.False(c.Red(c.Icon!));

        // Four is a marker that no refill would produce, so it survives only if the second call
        // leaves the time alone.
        c.Timer.currentTime = 4f;        // a second redraw in the same death refills nothing
        c.Timer.UpdateSliderDisplay();
        Assert.Equal(4f, c.Timer.currentTime);
        c.Timer.currentTime = 10f;

        // Two seconds, twice the length of one pulse, so a pulse that looped would still be
        // moving.
        c.Host.Step(128);                // the refill's single pulse has ended and rests low
        Assert.Equal(1.5f, c.Intensity, 4);
        Assert.Equal(10f, c.Timer.currentTime);

        c.Runner.died = false;           // relaunch
        // Follow is still on from the ride, so clearing the death flag is enough to start the
        // count again.
        c.Host.Step(64);
        Assert.Equal(9f, c.Timer.currentTime);

        c.Runner.died = true;            // the next death refills again
        c.Host.Step();
        c.Timer.UpdateSliderDisplay();
        Assert.Equal(10f, c.Timer.currentTime);
    }

    [Fact]
    public void TheFinish_StopsTheClockForGood_AndADeathAfterItDoesNotRefillTheTimeLeft()
    {
        using var c = new Clock();
        c.Ride(3 * 64);
        c.Timer.levelEnded = true;
        c.Host.Step(64);
        // Three seconds were ridden, and the second after the finish takes nothing off.
        Assert.Equal(7f, c.Timer.currentTime);

        c.Runner!.died = true;
        c.Host.Step();
        // The same call refills the clock after an ordinary death; here the ended level takes
        // precedence and 7 s remain.
        c.Timer.UpdateSliderDisplay();
        c.Runner.died = false;
        c.Host.Step(64);
        Assert.Equal(7f, c.Timer.currentTime);
    }

    [Fact]
    public void ThePulse_DipsToOneAndAHalf_RisesToTwoAndAQuarter_AndFallsBack()
    {
        using var c = new Clock();
        c.Ride(7 * 64 + 32);             // the pulse starts in this frame
        // The starting frame counts as the pulse's first, so 31 more make 32 frames, or 0.5 s.
        c.Host.Step(31);                 // 0.5 s into the pulse: top
        Assert.Equal(2.25f, c.Intensity, 4);
        c.Host.Step(32);                 // 1.0 s: bottom
        Assert.Equal(1.5f, c.Intensity, 4);

        c.Runner!.died = true;           // a dying runner lets the looping pulse end after its cycle
        // 200 frames are not a whole number of cycles. A pulse still looping would stand at about
        // 1.69, so 1.5 shows that it has ended.
        c.Host.Step(200);
        Assert.Equal(1.5f, c.Intensity, 4);
    }

    [Theory]
    [InlineData(false, true, true, "Radial Slider is not assigned in the Inspector!")]
    [InlineData(true, false, true, "PlayerScript not found! Ensure it's added to the scene.")]
    [InlineData(true, true, false, "EndLevel script reference is missing!")]
    public void SetUpFailures_AreLogged_AndTheClockNeverThrowsLater(bool slider, bool runner, bool endLevel, string error)
    {
        using var c = new Clock(slider, runner, endLevel);
        Assert.Contains(error, c.Log.Lines(LogLevel.Error));
        // Without a runner nothing can set the clock off, so the same three seconds must leave it
        // at 10.
        if (runner) c.Ride(64 * 3);
        else c.Host.Step(64 * 3);
        c.Timer.UpdateSliderDisplay();
        // A failure inside an update would show up as a logged error and not as a failing call, so
        // the log is searched for it.
        Assert.DoesNotContain(c.Log.Lines(LogLevel.Error), e => e.StartsWith("Exception", StringComparison.Ordinal));
        Assert.Equal(runner ? 7f : 10f, c.Timer.currentTime);
    }
}
