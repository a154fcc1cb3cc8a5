/*
 * Pins down how anchors, pivot, size, scale and rotation turn into screen pixels measured from the
 * lower-left corner. Scenes are built in the host callback; where the screen size matters, the
 * fake input supplies it and a host step carries it to the canvas before corners are read. Build
 * provides the layouts for the corner theory, while the other tests set up their own trees for
 * canvas scale, parent changes, rotation, a short array and agreement with the draw list.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class UiRectTransformTests
{
    /// <summary>
    /// Public because the public theory method takes it as a parameter, and C# rejects a parameter
    /// type less accessible than its method.
    /// </summary>
    public enum Layout { LowerLeftPivot, Centred, UpperRightInset, StretchedInset, BottomBar, ScaledParentCorner }

    /// <summary>
    /// Returns the rectangle to be measured: the box itself, except for ScaledParentCorner, where
    /// it is the child. Whatever a case leaves unset keeps the component's default.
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
            case Layout.Centred:
                // The default anchors and pivot sit in the middle, so the lower-left corner is at
                // 540 - 100 = 440 and 960 - 50 = 910.
                rt.sizeDelta = new(200, 100);
                break;
            case Layout.UpperRightInset:
                rt.anchorMin = rt.anchorMax = Vector2.One; rt.pivot = Vector2.One;
                // Negative offsets move inwards from the upper-right corner: the box ends at 1080
                // - 10 = 1070 and 1920 - 20 = 1900.
                rt.anchoredPosition = new(-10, -20); rt.sizeDelta = new(100, 100);
                break;
            case Layout.StretchedInset:
                rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One;
                // With the anchors apart, sizeDelta is added to the span between them: 1080 - 100
                // = 980 wide and 1920 - 200 = 1720 high, which leaves margins of 50 and 100.
                rt.sizeDelta = new(-100, -200);
                break;
            case Layout.BottomBar:
                // Stretches in x only, so the width follows the canvas; the y anchors coincide, so
                // the height is a plain 120, from 50 to 170.
                rt.anchorMin = Vector2.Zero; rt.anchorMax = new(1, 0); rt.pivot = new(0.5f, 0);
                rt.anchoredPosition = new(0, 50); rt.sizeDelta = new(0, 120);
                break;
            case Layout.ScaledParentCorner:
                rt.anchorMin = rt.anchorMax = Vector2.Zero; rt.pivot = Vector2.Zero;
                rt.anchoredPosition = new(100, 100); rt.sizeDelta = new(400, 400);
                // Scaling about the lower-left pivot shrinks the parent to the span from 100 to
                // 300. The child's upper-right corner lands on 300 and its 100 units become 50
                // pixels, hence 250 to 300.
                rt.transform.localScale = new Vector3(0.5f, 0.5f, 1);
                var child = ctx.Create("Child", rt.gameObject).AddComponent<RectTransform>();
                child.anchorMin = child.anchorMax = Vector2.One; child.pivot = Vector2.One;
                child.anchoredPosition = Vector2.Zero; child.sizeDelta = new(100, 100);
                return child;
        }
        return rt;
    }

    /// <summary>
    /// Each row gives the layout, the screen size, then the lower-left and upper-right corners. A
    /// 1920 x 1080 screen scales by 1080 / 1920 = 0.5625, so UpperRightInset ends at 1920 - 10 x
    /// 0.5625 = 1914.375 and starts 56.25 before that.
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
        // Set before the step, since the fake hands its size over only when it is sampled.
        input.Width = w; input.Height = h;
        host.Step();

        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        // The corners run clockwise: lower left, upper left, upper right, lower right.
        AssertNear(new(llx, lly), c[0]);
        AssertNear(new(llx, ury), c[1]);
        AssertNear(new(urx, ury), c[2]);
        AssertNear(new(urx, lly), c[3]);
        Assert.True(rt.Contains(new Vector2((llx + urx) / 2, (lly + ury) / 2)));
        Assert.False(rt.Contains(new Vector2(urx + 1, ury)));
    }

    /// <summary>
    /// The factor is the smaller of width / 1080 and height / 1920, and canvas.size is the screen
    /// divided by it. A 1080 x 2400 screen gives min(1, 1.25) = 1; 1920 x 1080 gives min(1.78,
    /// 0.5625) = 0.5625 and a canvas about 3413 units wide.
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

    /// <summary>
    /// The anchored position is an offset from the anchor, so it stays (20, 0) while a new panel
    /// size or screen moves the corners. A write to localPosition does change it, by the same
    /// amount.
    /// </summary>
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
        // Canvas centre 540, half the panel 200, the offset 20, less half the child's width 5,
        // gives x = 755.
        AssertNear(new(540 + 200 + 20 - 5, 960 - 5), c[0]);

        panel.sizeDelta = new(600, 400);   // read at once, no frame in between
        child.GetWorldCorners(c);
        AssertNear(new(540 + 300 + 20 - 5, 960 - 5), c[0]);
        AssertNear(new(20, 0), child.anchoredPosition);

        input.Width = 540; input.Height = 960;
        host.Step();
        child.GetWorldCorners(c);
        // The half-size screen scales the whole sum, offset included: 855 / 2 = 427.5 and 955 / 2
        // = 477.5.
        AssertNear(new((540 + 300 + 20 - 5) / 2f, (960 - 5) / 2f), c[0]);
        AssertNear(new(20, 0), child.anchoredPosition);

        child.transform.localPosition += new Vector3(7, 3, 0);
        AssertNear(new(27, 3), child.anchoredPosition);
    }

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
        // No step follows the turn, so Contains has to use the new rotation at once. The bar
        // spanned 340 to 740 in x; now it spans 520 to 560 in x and 760 to 1160 in y, which leaves
        // x = 690 outside.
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
        var c = new Vector3[2];
        rt.GetWorldCorners(c);
        Assert.True(log.Contains(LogLevel.Error, "needs room for 4 corners"));
        // A new array starts as zeros, so zeros here show that no corner was written before the
        // array was refused.
        Assert.All(c, v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void DrawnCorners_FollowEveryScreenSize_DownNestedStretchedRectsAndAnObjectWithoutOne()
    {
        // What is drawn takes its corners from the frame's one walk down the tree; each rectangle asked on its own
        // climbs its chain instead. Both must agree after every change of the screen, back again included.
        Image box = null!, leaf = null!, scaled = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            var panel = ctx.Create("Panel", canvas).AddComponent<RectTransform>();
            panel.anchorMin = Vector2.Zero; panel.anchorMax = Vector2.One;
            panel.sizeDelta = new(-80, -200);
            var plain = ctx.Create("Plain", panel.gameObject);   // no rectangle: what hangs below sees a parent of no size
            var boxRect = ctx.Create("Box", plain).AddComponent<RectTransform>();
            boxRect.anchorMin = Vector2.Zero; boxRect.anchorMax = Vector2.One;
            // A parent of no size gives the stretched anchors nothing to span, so the size is just
            // 200 x 100.
            boxRect.sizeDelta = new(200, 100); boxRect.anchoredPosition = new(10, 20);
            box = boxRect.gameObject.AddComponent<Image>();
            var leafRect = ctx.Create("Leaf", panel.gameObject).AddComponent<RectTransform>();
            leafRect.anchorMin = leafRect.anchorMax = leafRect.pivot = Vector2.One;
            leafRect.sizeDelta = new(100, 50); leafRect.anchoredPosition = new(-10, -10);
            leaf = leafRect.gameObject.AddComponent<Image>();
            var strip = ctx.Create("Strip", leafRect.gameObject).AddComponent<RectTransform>();
            strip.anchorMin = new(0.2f, 0f); strip.anchorMax = new(0.8f, 1f); strip.pivot = new(0.25f, 0.75f);
            // The width is 0.6 x 100 - 4 = 56 and the height 50 + 6 = 56; the uneven scale then
            // draws the strip 28 by 112 about an off-centre pivot.
            strip.sizeDelta = new(-4, 6);
            strip.transform.localScale = new Vector3(0.5f, 2f, 1f);
            scaled = strip.gameObject.AddComponent<Image>();
        });
        var input = Attach(host);
        var c = new Vector3[4];
        // The first size returns at the end, so the fixed numbers below are checked again after
        // other shapes, and a corner left over from an earlier size would show.
        foreach (var (w, h) in new[] { (1080, 1920), (1920, 1080), (1080, 2400), (1080, 1920) })
        {
            input.Width = w; input.Height = h;
            host.Step();
            var items = host.World.GetSystem<UiSystem>().DrawItems;
            // Panel and Plain carry no graphic, so just the three images count; this also keeps
            // the loop below from passing on an empty list.
            Assert.Equal(3, items.Count);
            foreach (var item in items)
            {
                item.graphic.rectTransform.GetWorldCorners(c);
                AssertNear(new(c[0].X, c[0].Y), item.lowerLeft);
                AssertNear(new(c[2].X, c[2].Y), item.upperRight);
                AssertNear(new(c[1].X, c[1].Y), item.upperLeft);
            }
            if (w == 1080 && h == 1920)
            {
                // The panel spans (40, 100) to (1040, 1820); the box sits at the plain object's origin, the panel's centre.
                var drawnBox = items.First(i => i.graphic == box);
                AssertNear(new(450, 930), drawnBox.lowerLeft);
                AssertNear(new(650, 1030), drawnBox.upperRight);
                var drawnLeaf = items.First(i => i.graphic == leaf);
                AssertNear(new(930, 1760), drawnLeaf.lowerLeft);
                AssertNear(new(1030, 1810), drawnLeaf.upperRight);
            }
        }
        Assert.Contains(host.World.GetSystem<UiSystem>().DrawItems, i => i.graphic == scaled);
    }

    static void AssertNear(Vector2 expected, Vector3 actual) => AssertNear(expected, new Vector2(actual.X, actual.Y));

    /// <summary>
    /// Allows less than 0.001 on each axis, because results such as 1920 / 0.5625 are not exact in
    /// floats.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f,
            $"expected {expected}, got {actual}");
    }
}
