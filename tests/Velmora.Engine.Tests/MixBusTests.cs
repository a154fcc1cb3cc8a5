using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class MixBusTests
{
    [Theory]
    // (slider, gain in dB it reaches the device at)
    [InlineData(1f, 0f)]
    [InlineData(0.75f, -3f)]
    [InlineData(0.5f, -6f)]
    [InlineData(0.25f, -12.3f)]
    [InlineData(0.1f, -26.9f)]
    public void TheSliderCurveIsEvenInDecibelsAtTheTop_AndHalfSitsSixDecibelsDown(float slider, float db)
        => Assert.Equal(db, ClipLevels.Db(MixBus.Gain(slider)), 1);

    [Fact]
    public void TheCurveFallsSmoothlyToSilence_NeverRising_AndTakesNoNonsense()
    {
        Assert.Equal(0f, MixBus.Gain(0f));
        Assert.Equal(0f, MixBus.Gain(float.NaN));
        Assert.Equal(1f, MixBus.Gain(2f));
        float last = 0f, lastStep = 0f;
        for (int i = 1; i <= 1000; i++)
        {
            float g = MixBus.Gain(i / 1000f);
            Assert.True(g > last, $"not rising at {i / 1000f}");
            // no jump anywhere: the largest step of a thousandth of travel stays tiny
            Assert.True(g - last < 0.003f, $"a step of {g - last} at {i / 1000f}");
            lastStep = g - last;
            last = g;
        }
        Assert.True(MixBus.Gain(0.01f) < 0.001f);     // the bottom of the travel is as good as silent
        Assert.True(lastStep > 0f);
    }

    [Fact]
    public void FortyEffectsAtOnceAtFullVolumeLeaveTheLimiterUnderTheCeiling_AndAQuietMixUntouched()
    {
        const int rate = 44100;
        // forty clicks of a bright tone, each at nine tenths of full scale, all starting together
        var mix = new float[rate / 2 * 2];
        for (int v = 0; v < 40; v++)
            for (int i = 0; i < rate / 2; i++)
            {
                float s = 0.9f * MathF.Sin(MathF.Tau * (400f + 37f * v) * i / rate) * MathF.Exp(-i / (0.1f * rate));
                mix[2 * i] += s; mix[2 * i + 1] += s;
            }
        new Limiter(rate).Process(mix);
        foreach (var s in mix) Assert.True(MathF.Abs(s) <= MixBus.Ceiling, $"{s}");

        var quiet = new float[4000];
        for (int i = 0; i < 2000; i++) quiet[2 * i] = quiet[2 * i + 1] = 0.5f * MathF.Sin(MathF.Tau * 440f * i / rate);
        var copy = (float[])quiet.Clone();
        var limiter = new Limiter(rate);
        limiter.Process(quiet);
        int d = limiter.LatencyFrames;
        for (int i = d; i < 2000; i++) Assert.Equal(copy[2 * (i - d)], quiet[2 * i], 5);   // only delayed
    }
}
