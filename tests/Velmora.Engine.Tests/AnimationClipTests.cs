/*
 * Tests animation from the inside out: a curve evaluated alone, then a clip played by an Animator
 * on a small object tree, then a clip built from unusable values. Graphic and Deaf are receivers
 * for the second test; one accepts two properties and the other refuses everything, which shows
 * how a property finds its component. That test steps its host in two stages and compares each
 * target with the curve's value at that time.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class AnimationClipTests
{
    [Theory]
    [InlineData(CurveInterpolation.Linear, -1f, 2f)]      // constant before the first key
    [InlineData(CurveInterpolation.Linear, 0.25f, 3f)]
    [InlineData(CurveInterpolation.Linear, 1f, 6f)]       // on a key
    [InlineData(CurveInterpolation.Linear, 1.5f, 3f)]     // second segment goes down
    [InlineData(CurveInterpolation.Linear, 9f, 0f)]       // constant after the last key
    [InlineData(CurveInterpolation.Smooth, 0.25f, 2.625f)] // smoothstep(0.25) = 0.15625
    [InlineData(CurveInterpolation.Smooth, 0.5f, 4f)]
    [InlineData(CurveInterpolation.Smooth, 1.75f, 0.9375f)]
    public void Curve_InterpolatesBetweenKeys_AndHoldsOutside(CurveInterpolation mode, float t, float expected)
    {
        // Keys given out of order on purpose: the curve sorts them.
        var curve = new AnimationCurve(mode, new Keyframe(2f, 0f), new Keyframe(0f, 2f), new Keyframe(1f, 6f));
        // In order the keys are (0, 2), (1, 6) and (2, 0). Linear at 1.5 gives 6 - 6 x 0.5 = 3.
        // Smooth at 0.25 gives 2 + 4 x 0.15625 = 2.625, and at 1.75 it gives 6 - 6 x 0.84375 =
        // 0.9375.
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    class Graphic : Component, IAnimatable
    {
        public float alpha = 1f, red = 1f;
        /// <summary>
        /// The result says whether the property was taken; false lets the search go on to the next
        /// component.
        /// </summary>
        public bool TrySetAnimatedFloat(string property, float value)
        {
            switch (property)
            {
                case "alpha": alpha = value; return true;
                case "color.r": red = value; return true;
                default: return false;
            }
        }
    }

    /// <summary>Takes nothing; stands before the graphic to show the property goes to a component that takes it.</summary>
    class Deaf : Component, IAnimatable
    {
        public int Asked;
        public bool TrySetAnimatedFloat(string property, float value) { Asked++; return false; }
    }

    [Fact]
    public void Clip_DrivesTransformAndComponentProperties_OfTheObjectAndOfChildPaths()
    {
        // Paths start at the object holding the Animator, with "" for that object itself. "scale"
        // sets both axes, "scale.x" only one. The "active" curve stays at 0 until 0.49 and reaches
        // 1 at 0.51, so it is off at the first check and on at the second. The last two curves
        // have no target on purpose: one names a missing object, the other a property nobody
        // takes.
        var clip = new AnimationClip("Reveal", 1f)
            .Curve("", "scale", CurveInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 2f))
            .Curve("", "rotation", AnimationCurve.Linear(0f, 0f, 1f, 90f))
            .Curve("Body", "position.x", AnimationCurve.Linear(0f, 0f, 1f, 10f))
            .Curve("Body", "position.y", AnimationCurve.Linear(0f, 0f, 1f, -4f))
            .Curve("Body/Icon", "alpha", AnimationCurve.Linear(0f, 0f, 1f, 1f))
            .Curve("Body/Icon", "color.r", AnimationCurve.Constant(0.25f))
            .Curve("Body/Icon", "scale.x", AnimationCurve.Linear(0f, 1f, 1f, 3f))
            .Curve("Body/Icon", "scale.y", AnimationCurve.Constant(0.5f))
            .Curve("Medal", "active", new AnimationCurve(CurveInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(0.49f, 0f), new Keyframe(0.51f, 1f)))
            .Curve("Nowhere/Else", "alpha", AnimationCurve.Constant(0f))
            .Curve("", "glow", AnimationCurve.Constant(1f));
        var c = new AnimatorController();
        c.AddState("Reveal", clip);

        GameObject root = null!, body = null!, icon = null!, medal = null!;
        Graphic graphic = null!;
        Deaf deaf = null!;
        using var log = new LogCapture();
        using var host = TestScene.Host(ctx =>
        {
            root = ctx.Create("Button");
            body = ctx.Create("Body", root);
            icon = ctx.Create("Icon", body);
            // Must be added before the Graphic, so that it is the first to be asked.
            deaf = icon.AddComponent<Deaf>();
            graphic = icon.AddComponent<Graphic>();
            medal = ctx.Create("Medal", root);
            medal.SetActive(false);
            root.AddComponent<Animator>().controller = c;
        });

        // A quarter of the one-second clip: rotation is 90 x 0.25 = 22.5, and the icon's x scale
        // is 1 + 2 x 0.25 = 1.5.
        host.StepSeconds(0.25f);
        Assert.False(medal.ActiveSelf);
        Assert.Equal(0.5f, root.transform.localScale.X, 5);
        Assert.Equal(0.5f, root.transform.localScale.Y, 5);
        Assert.Equal(22.5f, root.transform.localRotation, 4);
        Assert.Equal(2.5f, body.transform.localPosition.X, 5);
        Assert.Equal(-1f, body.transform.localPosition.Y, 5);
        Assert.Equal(0.25f, graphic.alpha, 5);
        Assert.Equal(0.25f, graphic.red);
        Assert.Equal(1.5f, icon.transform.localScale.X, 5);
        Assert.Equal(0.5f, icon.transform.localScale.Y);

        // Time adds up to 0.75, past the switch of the "active" curve.
        host.StepSeconds(0.5f);
        Assert.True(medal.ActiveSelf);   // a hidden child is still found and shown
        Assert.Equal(0.75f, graphic.alpha, 5);

        // Once the taker is known, the component in front of it is not asked again every frame.
        Assert.Equal(2, deaf.Asked);   // alpha and color.r, once each on the first frame
        Assert.True(log.Contains(LogLevel.Warning, "no object at path \"Nowhere/Else\""));
        // Many frames have run by now, yet the property without a taker is reported once.
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("\"glow\""));
    }

    [Fact]
    public void Clip_WithBadLengthOrEventTime_IsWarnedAndMadeUsable()
    {
        using var log = new LogCapture();
        // The capture has to exist first, because the warnings come while the clip is built.
        // Length 0 becomes 1, and the event times are then limited to 0..1: 5 becomes 1 and -1
        // becomes 0. That makes three corrections with a warning each, and the events come back in
        // time order, not in the order added.
        var clip = new AnimationClip("Zero", 0f).Event(5f, "Late").Event(-1f, "Early");
        Assert.Equal(1f, clip.Length);
        Assert.Equal(new[] { 0f, 1f }, clip.Events.Select(e => e.Time));
        Assert.Equal(3, log.Lines(LogLevel.Warning).Count());
    }
}
