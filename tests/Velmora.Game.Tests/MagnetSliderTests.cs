/*
 * Times the magnet countdown on its own: it shows a full slider, drains it evenly and hides its
 * object when the time is up. Countdown builds the hidden object and steps the level once, then
 * each test calls StartMagnetUI and moves time through the host. The world's time scale governs
 * the drain, so a pause holds it.
 */
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Tests;

public class MagnetSliderTests
{
    /// <summary>A hidden magnet countdown with its slider, in a level stepped once.</summary>
    sealed class Countdown : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly LogCapture Log = new();
        /// <summary>
        /// Filled in by the scene's build callback, so it is null until the host has launched.
        /// </summary>
        public MagnetSliderUI UI = null!;
        public Slider Slider = null!;

        public Countdown(bool slider = true)
        {
            // The full name is needed because the Log field of this class hides the engine's Log.
            Velmora.Engine.Log.WriteToConsole = false;
            Host = new HeadlessHost(new[] { new SceneDefinition("Level 1", ctx =>
            {
                var go = ctx.Create("MagnetCountdown");
                UI = go.AddComponent<MagnetSliderUI>();
                Slider = go.AddComponent<Slider>();
                // The Slider component is there in both cases; only the link to it is left out for
                // the test without a slider.
                if (slider) UI.magnetSlider = Slider;
                go.SetActive(false);
            }) });
            Host.Launch();
            Host.Step();
        }

        public bool Shown => UI.gameObject.ActiveSelf;
        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    [Fact]
    public void ThreeSecondsShowAFullSlider_HalfEmptyAtOneAndAHalf_HiddenAtThree()
    {
        using var c = new Countdown();
        c.UI.StartMagnetUI(3f);
        Assert.True(c.Shown);
        Assert.Equal(1f, c.Slider.value, 0.01f);

        c.Host.StepSeconds(1.5f);
        Assert.Equal(0.5f, c.Slider.value, 0.01f);
        // Stops one frame short of 3 s: 191 frames leave it shown, and the 192nd hides it.
        c.Host.StepSeconds(1.5f - 1f / 64f);
        Assert.True(c.Shown);
        c.Host.Step();
        Assert.False(c.Shown);
        Assert.Equal(0f, c.Slider.value);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void NoDurationHidesTheObjectAtOnce(float duration)
    {
        using var c = new Countdown();
        c.UI.StartMagnetUI(duration);
        Assert.False(c.Shown);
    }

    [Fact]
    public void ASecondMagnetStartsTheCountdownAgainFromFull()
    {
        using var c = new Countdown();
        c.UI.StartMagnetUI(1f);
        c.Host.StepSeconds(0.75f);
        c.UI.StartMagnetUI(1f);
        // One frame drains 1/64, about 0.016, from a one-second countdown, so the tolerance here
        // is 0.02 instead of 0.01.
        Assert.Equal(1f, c.Slider.value, 0.02f);

        c.Host.StepSeconds(0.5f);   // past where the first countdown would have hidden the slider
        Assert.True(c.Shown);
        Assert.Equal(0.5f, c.Slider.value, 0.02f);
        c.Host.StepSeconds(0.5f);
        Assert.False(c.Shown);
    }

    [Fact]
    public void APauseHoldsTheDrain()
    {
        using var c = new Countdown();
        c.UI.StartMagnetUI(2f);
        c.Host.StepSeconds(1f);
        c.Host.World.TimeScale = 0f;
        // These 300 frames would be about 4.7 s, far more than the second that is left, if the
        // pause did not hold.
        c.Host.Step(300);
        Assert.True(c.Shown);
        Assert.Equal(0.5f, c.Slider.value, 0.01f);
    }

    [Fact]
    public void WithoutASliderTheCountdownWarnsAndStaysHidden()
    {
        using var c = new Countdown(slider: false);
        c.UI.StartMagnetUI(3f);
        Assert.False(c.Shown);
        // Single also fails on a second warning, so the missing slider may be reported only once.
        Assert.Contains("magnet slider", Assert.Single(c.Log.Lines(LogLevel.Warning)));
    }
}
