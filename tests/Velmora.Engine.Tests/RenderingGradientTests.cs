/*
 * Checks that a gradient sorts its keys, interpolates colour and alpha on separate key lists,
 * holds the end keys outside their range, and has a defined result without keys.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RenderingGradientTests
{
    static Gradient Fixture()
    {
        var g = new Gradient();
        // Given out of order on purpose: keys are put in time order.
        g.SetKeys(new[] { new GradientColorKey(new Color(0f, 0f, 1f), 1f), new GradientColorKey(new Color(1f, 0f, 0f), 0.2f),
                          new GradientColorKey(new Color(0f, 1f, 0f), 0.6f) },
                  new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 0.5f) });
        return g;
    }

    /// <summary>
    /// At 0.4 the colour is halfway from red (0.2) to green (0.6), giving (0.5, 0.5, 0), while
    /// alpha has run 0.4 / 0.5 of its way from 1 to 0, giving 0.2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f, 0f, 0f, 1f)]       // before the first colour key: that key holds
    [InlineData(0.2f, 1f, 0f, 0f, 0.6f)]
    [InlineData(0.4f, 0.5f, 0.5f, 0f, 0.2f)]
    [InlineData(0.8f, 0f, 0.5f, 0.5f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 0f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]        // clamped to 1
    public void ColourAndAlphaAreInterpolatedSeparately(float t, float r, float g, float b, float a)
    {
        var c = Fixture().Evaluate(t);
        Assert.Equal(r, c.r, 5); Assert.Equal(g, c.g, 5); Assert.Equal(b, c.b, 5); Assert.Equal(a, c.a, 5);
    }

    [Fact]
    public void AGradientWithoutKeysIsOpaqueWhite_AndTwoKeysAtOneTimeMakeAStep()
    {
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
        var step = new Gradient();
        // The two keys at 0.5 must keep their given order. Swapped, black would blend towards
        // white from 0 on, and 0.49 would give 0.98 instead of 0.
        step.SetKeys(new[] { new GradientColorKey(Color.Black, 0f), new GradientColorKey(Color.Black, 0.5f),
                             new GradientColorKey(Color.White, 0.5f), new GradientColorKey(Color.White, 1f) }, null);
        Assert.Equal(0f, step.Evaluate(0.49f).r);
        Assert.Equal(1f, step.Evaluate(0.51f).r);
        var two = new Gradient(Color.Yellow, Color.Yellow.WithAlpha(0f));
        Assert.Equal(0.5f, two.Evaluate(0.5f).a, 5);
    }
}
