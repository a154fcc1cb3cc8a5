/*
 * Checks where RectTransform puts a box on the screen and which points it contains, on a canvas
 * with a 1080 x 1920 reference layout. Most tests build their scene in the TestScene.Host
 * callback, attach a FakeInput whose Width and Height act as the screen size, and step one frame
 * so the canvas takes that size before corners are read. Build supplies the layouts of the corner
 * theory, and the other tests make their own boxes. Corners and Contains work in screen pixels
 * with y growing upwards, while anchoredPosition and sizeDelta are in canvas units.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class UiRectTransformTests
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter; a less accessible enum
    /// would not compile there.
    /// </summary>
    public enum Layout { LowerLeftPivot, Centred, UpperRightInset, StretchedInset, BottomBar, ScaledParentCorner }

    /// <summary>
    /// Returns the rectangle to measure, which for ScaledParentCorner is the child and not the box
    /// itself. Properties a case leaves unset keep their defaults, and the expected corners depend
    /// on those.
    /// </summary>
    static RectTransform Build(SceneContext ctx, Layout layout)
    {
        var canvas = MakeCanvas(ctx).gameObject;
        var rt = ctx.Create("Box", canvas).AddComponent<RectTransform>();
        switch (layout)
        {
            case Layout.LowerLeftPivot:
                rt.anchorMin = rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new(100, 200); rt.sizeDelta = new(300, 400);
                break;
            // Relies on the default anchors and pivot being central: 200 x 100 around (540, 960)
            // spans 440 to 640 and 910 to 1010.
            case Layout.Centred:
                rt.sizeDelta = new(200, 100);
                break;
            case Layout.UpperRightInset:
                rt.anchorMin = rt.anchorMax = Vector2.One; rt.pivot = Vector2.One;
                rt.anchoredPosition = new(-10, -20); rt.sizeDelta = new(100, 100);
                break;
            // With stretched anchors sizeDelta is added to the parent's size, so -100 and -200
            // leave margins of 50 at the sides and 100 above and below.
            case Layout.StretchedInset:
                rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
                rt.sizeDelta = new(-100, -200);
                break;
            case Layout.BottomBar:
                rt.anchorMin = Vector2.Zero; rt.anchorMax = new(1, 0); rt.pivot = new(0.5f, 0);
                rt.anchoredPosition = new(0, 50); rt.sizeDelta = new(0, 120);
                break;
            // The parent's 400 units shrink to 200 and span 100 to 300; the child's 100 shrink to
            // 50 in its upper right corner, so it spans 250 to 300.
            case Layout.ScaledParentCorner:
                rt.anchorMin = rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new(100, 100); rt.sizeDelta = new(400, 400);
                rt.transform.localScale = new Vector3(0.5f, 0.5f, 1);
                var child = ctx.Create("Child", rt.gameObject).AddComponent<RectTransform>();
                child.anchorMin = child.anchorMax = Vector2.One; child.pivot = Vector2.One;
                child.anchoredPosition = Vector2.Zero; child.sizeDelta = new(100, 100);
                return child;
        }
        return rt;
    }

    /// <summary>
    /// The corners are canvas units times the smaller of w/1080 and h/1920. For UpperRightInset at
    /// 1920 x 1080 the scale is 0.5625: the right edge is 1920 - 10 * 0.5625 = 1914.375, and the
    /// left edge lies 100 * 0.5625 = 56.25 before it, at 1858.125.
    /// </summary>
    [Theory]
    [InlineData(Layout.LowerLeftPivot, 1080, 1920, 100, 200, 400, 600)]
    [InlineData(Layout.LowerLeftPivot, 540, 960, 50, 100, 200, 300)]
    [InlineData(Layout.LowerLeftPivot, 1920, 1080, 56.25f, 112.5f, 225, 337.5f)]
    [InlineData(Layout.Centred, 1080, 1920, 440, 910, 640, 1010)]
    [InlineData(Layout.Centred, 540, 960, 220, 455, 320, 505)]
    [InlineData(Layout.UpperRightInset, 1080, 1920, 970, 1800, 1070, 1900)]
    [InlineData(Layout.UpperRightInset, 540, 960, 485, 900, 535, 950)]
    [InlineData(Layout.UpperRightInset, 1920, 1080, 1858.125f, 1012.5f, 1914.375f, 1068.75f)]
    [InlineData(Layout.StretchedInset, 1080, 1920, 50, 100, 1030, 1820)]
    [InlineData(Layout.StretchedInset, 1920, 1080, 28.125f, 56.25f, 1891.875f, 1023.75f)]
    [InlineData(Layout.BottomBar, 1080, 1920, 0, 50, 1080, 170)]
    [InlineData(Layout.BottomBar, 540, 960, 0, 25, 540, 85)]
    [InlineData(Layout.ScaledParentCorner, 1080, 1920, 250, 250, 300, 300)]
    [InlineData(Layout.ScaledParentCorner, 540, 960, 125, 125, 150, 150)]
    public void WorldCorners_AreScreenPixelsFromTheLowerLeft(Layout layout, int w, int h, float llx, float lly, float urx, float ury)
    {
        RectTransform rt = null!;
        using var host = TestScene.Host(ctx => rt = Build(ctx, layout));
        var input = Attach(host);
        input.Width = w; input.Height = h;
        // The size must be set before this frame, since the canvas picks it up from the sampled
        // input.
        host.Step();

        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // The array runs clockwise from the lower left: lower left, upper left, upper right, lower
        // right.
        AssertNear(new(llx, lly), c[0]);
        AssertNear(new(llx, ury), c[1]);
        AssertNear(new(urx, ury), c[2]);
        AssertNear(new(urx, lly), c[3]);
        Assert.True(rt.Contains(new Vector2((llx + urx) / 2, (lly + ury) / 2)));
        Assert.False(rt.Contains(new Vector2(urx + 1, ury)));
    }

    /// <summary>
    /// The scale is the smaller of the two ratios and the canvas size is the screen divided by it.
    /// At 1080 x 2400 the ratios are 1 and 1.25, so the scale is 1; at 1920 x 1080 they are about
    /// 1.78 and 0.5625, so the canvas is about 3413 units wide.
    /// </summary>
    [Fact]
    public void Canvas_ScalesByTheSmallerRatio_SoTheReferenceLayoutAlwaysFits()
    {
        Canvas canvas = null!;
        using var host = TestScene.Host(ctx => canvas = MakeCanvas(ctx));
        var input = Attach(host);

        input.Width = 1080; input.Height = 2400;   // a taller phone: the width decides, the height gains room
        host.Step();
        Assert.Equal(1f, canvas.scaleFactor, 4);
        AssertNear(new(1080, 2400), canvas.size);

        input.Width = 1920; input.Height = 1080;   // a desktop window on its side: the height decides
        host.Step();
        Assert.Equal(0.5625f, canvas.scaleFactor, 4);
        AssertNear(new(1920 / 0.5625f, 1920), canvas.size);
    }

    [Fact]
    public void AnchoredPosition_HoldsWhenTheParentChanges_AndFollowsDirectTransformWrites()
    {
        RectTransform panel = null!, child = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            panel = ctx.Create("Panel", canvas).AddComponent<RectTransform>();
            panel.sizeDelta = new(400, 400);
            child = ctx.Create("Child", panel.gameObject).AddComponent<RectTransform>();
            child.anchorMin = child.anchorMax = new(1, 0.5f);   // the panel's right edge
            child.anchoredPosition = new(20, 0);
            child.sizeDelta = new(10, 10);
        });
        var input = Attach(host);
        host.Step();
        var c = new Vector3[4];
        child.GetWorldCorners(c);
        // Screen centre 540, half the panel 200, offset 20, less half the child's own width 5,
        // gives a left edge at 755.
        AssertNear(new(540 + 200 + 20 - 5, 960 - 5), c[0]);

        panel.sizeDelta = new(600, 400);   // read at once, no frame in between
        child.GetWorldCorners(c);
        AssertNear(new(540 + 300 + 20 - 5, 960 - 5), c[0]);
        AssertNear(new(20, 0), child.anchoredPosition);

        input.Width = 540; input.Height = 960;
        host.Step();
        child.GetWorldCorners(c);
        AssertNear(new((540 + 300 + 20 - 5) / 2f, (960 - 5) / 2f), c[0]);
        AssertNear(new(20, 0), child.anchoredPosition);

        // The move is in canvas units even though the screen is now half size, so the anchored
        // position grows by exactly 7 and 3.
        child.transform.localPosition += new Vector3(7, 3, 0);
        AssertNear(new(27, 3), child.anchoredPosition);
    }

    /// <summary>
    /// The bar covers x 340 to 740 and y 940 to 980. Turned by 90 degrees it covers x 520 to 560
    /// and y 760 to 1160, so the two probe points swap between inside and outside without a frame
    /// in between.
    /// </summary>
    [Fact]
    public void Contains_FollowsRotation()
    {
        RectTransform rt = null!;
        using var host = TestScene.Host(ctx =>
        {
            rt = ctx.Create("Bar", MakeCanvas(ctx).gameObject).AddComponent<RectTransform>();
            rt.sizeDelta = new(400, 40);
        });
        Attach(host);
        host.Step();
        Assert.True(rt.Contains(new(540 + 150, 960)));
        rt.transform.localRotation = 90f;
        Assert.False(rt.Contains(new(540 + 150, 960)));
        Assert.True(rt.Contains(new(540, 960 + 150)));
    }

    [Fact]
    public void GetWorldCorners_WithTooSmallAnArray_LogsAndLeavesItAlone()
    {
        RectTransform rt = null!;
        using var host = TestScene.Host(ctx => rt = ctx.Create("Box", MakeCanvas(ctx).gameObject).AddComponent<RectTransform>());
        host.Step();
        using var log = new LogCapture();
        // Two slots where four are needed; both must still be zero afterwards, which rules out a
        // partial write.
        var c = new Vector3[2];
        rt.GetWorldCorners(c);
        Assert.True(log.Contains(LogLevel.Error, "needs room for 4 corners"));
        Assert.All(c, v => Assert.Equal(Vector3.Zero, v));
    }

    static void AssertNear(Vector2 expected, Vector3 actual) => AssertNear(expected, new Vector2(actual.X, actual.Y));

    /// <summary>
    /// Compares each axis within a thousandth, because scales and divisions such as 1920 / 0.5625
    /// do not come out exact in floats.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
