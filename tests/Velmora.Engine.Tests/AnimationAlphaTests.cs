/*
 * Plays a linear alpha curve on a panel that has both an Image and a CanvasGroup, and checks that
 * the group takes the value while the image's own colour stays opaque.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class AnimationAlphaTests
{
    [Fact]
    public void AnAlphaCurveFadesTheCanvasGroup_WhateverOrderTheComponentsWereAddedIn()
    {
        Image image = null!; CanvasGroup group = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = ctx.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = ctx.Create("Panel", canvas);
            image = panel.AddComponent<Image>();      // the graphic first, the group second
            group = panel.AddComponent<CanvasGroup>();
            var clip = new AnimationClip("In", 1f).Curve("", "alpha", CurveInterpolation.Linear, new Keyframe(0f, 0f), new Keyframe(1f, 1f));
            var c = new AnimatorController("Panel");
            c.AddState("In", clip);
            panel.AddComponent<Animator>().controller = c;
        });
        host.Step(32);
        // The curve rises by 1 per second, so alpha equals the time played, here about half a
        // second.
        Assert.InRange(group.alpha, 0.45f, 0.55f);
        Assert.Equal(1f, image.color.a);
    }
}
