/*
 * Checks how pointer input finds its way to UI objects, from the raycast that picks the topmost
 * graphic to the press, release and click that follow. Each test builds a small canvas, and those
 * that need input attach a fake one; the host runs a frame before anything is pressed or probed.
 * Clicks and pointer callbacks are collected in lists, so the assertions cover both what arrived
 * and in which order. Positions count from the parent's lower-left corner, and boxes are placed by
 * their centre.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class UiDispatchTests
{
    // Two buttons side by side: A centred at (300, 500), B at (700, 500), each 200 x 200.
    static (HeadlessHost host, FakeInput input, Button a, Button b, List<string> journal) TwoButtons()
    {
        Button a = null!, b = null!;
        var journal = new List<string>();
        var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            a = ButtonBox(ctx, canvas, "A", 300, 500, 200, 200);
            b = ButtonBox(ctx, canvas, "B", 700, 500, 200, 200);
        });
        // Input is attached before the first step, and the listeners only afterwards, on buttons
        // that have already been through a frame.
        var input = Attach(host);
        host.Step();
        a.onClick.AddListener(() => journal.Add("A"));
        b.onClick.AddListener(() => journal.Add("B"));
        return (host, input, a, b, journal);
    }

    /// <summary>
    /// A covers x 200 to 400 and B x 600 to 800, both y 400 to 600. So (380, 560) is still on A,
    /// while (500, 1200) is on neither.
    /// </summary>
    [Theory]
    [InlineData(300, 500, 300, 500, "A")]     // press and release on A
    [InlineData(300, 500, 380, 560, "A")]     // moved, but still over A
    [InlineData(300, 500, 700, 500, "")]      // pressed A, released over B
    [InlineData(700, 500, 300, 500, "")]      // pressed B, released over A
    [InlineData(500, 1200, 300, 500, "")]     // pressed empty screen, released over A
    [InlineData(300, 500, 500, 1200, "")]     // pressed A, released over nothing
    public void Click_OnlyOnReleaseOverThePressedButton(float px, float py, float rx, float ry, string expected)
    {
        var (host, input, _, _, journal) = TwoButtons();
        using (host)
        {
            // Press and release are separate calls here so that the journal can be checked in
            // between.
            host.Press(input, px, py);
            Assert.Empty(journal);   // nothing clicks on the way down
            host.Release(input, rx, ry);
            Assert.Equal(expected, string.Concat(journal));
        }
    }

    [Fact]
    public void PointerUp_GoesToTheObjectThatGotTheDown_WhereverTheReleaseIs()
    {
        PressJournal a = null!, b = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            a = ImageBox(ctx, canvas, "A", 300, 500, 200, 200).gameObject.AddComponent<PressJournal>();
            b = ImageBox(ctx, canvas, "B", 700, 500, 200, 200).gameObject.AddComponent<PressJournal>();
        });
        var input = Attach(host);
        host.Step();
        // Both probes write into one list, so a callback that wrongly reached B would show up
        // between A's entries.
        b.Journal = a.Journal;
        a.Label = "a"; b.Label = "b";

        host.Press(input, 300, 500);
        host.MoveTo(input, 700, 500);
        host.Release(input, 700, 500);
        // The up goes to A although the pointer is over B by then, and no click follows because
        // the release was not over A.
        Assert.Equal(new[] { "a.down", "a.up" }, a.Journal);
    }

    /// <summary>
    /// The icon is the topmost hit but has no handler, so the event climbs to its parent. Down, up
    /// and click all have to reach the panel that way.
    /// </summary>
    [Fact]
    public void PointerDown_BubblesFromAPlainChildToTheNearestHandler()
    {
        PressJournal panel = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            var p = ImageBox(ctx, canvas, "Panel", 540, 960, 600, 600);
            panel = p.gameObject.AddComponent<PressJournal>();
            // The icon is drawn over the panel but handles nothing itself.
            var icon = ctx.Create("Icon", p.gameObject).AddComponent<Image>();
            icon.rectTransform.sizeDelta = new Vector2(100, 100);
        });
        var input = Attach(host);
        host.Step();

        // The panel's centre, where the icon lies on top of it.
        host.Tap(input, 540, 960);
        Assert.Equal(new[] { "j.down", "j.up", "j.click" }, panel.Journal);
    }

    [Fact]
    public void TopmostHit_CanvasSortOrderThenLaterSiblingsThenChildren()
    {
        Image under = null!, over = null!, child = null!, front = null!;
        UiSystem ui = null!;
        using var host = TestScene.Host(ctx =>
        {
            // The front canvas is made first but sorts above the back one.
            var frontCanvas = MakeCanvas(ctx, "Front", sortOrder: 5).gameObject;
            var backCanvas = MakeCanvas(ctx, "Back", sortOrder: 0).gameObject;
            front = ImageBox(ctx, frontCanvas, "FrontImage", 900, 1700, 100, 100);
            // Under covers x 300 to 700 and Over x 500 to 900, both y 300 to 700, so they overlap
            // between x 500 and 700.
            under = ImageBox(ctx, backCanvas, "Under", 500, 500, 400, 400);
            // Under's corner is at (300, 300), so the child is centred at (400, 400) on the canvas
            // and covers 350 to 450 both ways.
            child = ImageBox(ctx, under.gameObject, "Child", 100, 100, 100, 100);   // in Under's lower-left corner
            over = ImageBox(ctx, backCanvas, "Over", 700, 500, 400, 400);
            // Larger than the front image and made after it, yet it must lose at (900, 1700),
            // since its canvas has the lower sort order.
            ImageBox(ctx, backCanvas, "Corner", 900, 1700, 300, 300);
            ui = ctx.World.GetSystem<UiSystem>();
        });
        Attach(host);
        host.Step();

        // Inside Under only: x is left of Over, and y is above the child.
        Assert.Same(under, ui.Raycast(new Vector2(400, 500)));
        Assert.Same(over, ui.Raycast(new Vector2(600, 500)));    // Over is a later sibling of Under
        Assert.Same(child, ui.Raycast(new Vector2(400, 400)));   // a child draws over its parent
        Assert.Same(front, ui.Raycast(new Vector2(900, 1700)));  // the higher sort order wins
        Assert.Null(ui.Raycast(new Vector2(1000, 100)));

        // Three ways to take a graphic out of the raycast, each letting the hit fall to what lies
        // behind: raycastTarget off, the object inactive, the component disabled.
        child.raycastTarget = false;
        Assert.Same(under, ui.Raycast(new Vector2(400, 400)));
        over.gameObject.SetActive(false);
        Assert.Same(under, ui.Raycast(new Vector2(600, 500)));
        // Made active again first, so that the next check depends on the disabled component alone.
        over.gameObject.SetActive(true);
        over.enabled = false;
        Assert.Same(under, ui.Raycast(new Vector2(600, 500)));
    }

    [Fact]
    public void CanvasGroup_ThatDoesNotBlockRaycasts_LetsTheClickThroughToWhatLiesBehind()
    {
        Button back = null!;
        CanvasGroup group = null!;
        var clicks = new List<string>();
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            back = ButtonBox(ctx, canvas, "Back", 540, 960, 400, 400);
            // Covers the button completely, and as a later sibling it lies in front of it.
            var cover = ImageBox(ctx, canvas, "Cover", 540, 960, 800, 800);
            group = cover.gameObject.AddComponent<CanvasGroup>();
            // A nested group cannot block again once a parent group stopped blocking.
            var inner = ImageBox(ctx, cover.gameObject, "Inner", 400, 400, 200, 200);
            inner.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = true;
        });
        var input = Attach(host);
        host.Step();
        back.onClick.AddListener(() => clicks.Add("back"));

        host.Tap(input, 540, 960);
        Assert.Empty(clicks);   // the cover catches it

        // One switch on the outer group has to open both the cover and the inner image, or the
        // second tap would still be caught.
        group.blocksRaycasts = false;
        host.Tap(input, 540, 960);
        Assert.Equal(new[] { "back" }, clicks);
    }

    [Fact]
    public void NonInteractableButton_DoesNotClick_ItselfOrThroughAGroup_AndStillCoversWhatIsBehind()
    {
        Button back = null!, front = null!;
        CanvasGroup group = null!;
        var clicks = new List<string>();
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            back = ButtonBox(ctx, canvas, "Back", 540, 960, 400, 400);
            var holder = Box(ctx, canvas, "Holder", 540, 960, 400, 400);
            group = holder.AddComponent<CanvasGroup>();
            // Centred in the 400 x 400 holder, so it hides the back button exactly.
            front = ButtonBox(ctx, holder, "Front", 200, 200, 400, 400);
        });
        var input = Attach(host);
        host.Step();
        back.onClick.AddListener(() => clicks.Add("back"));
        front.onClick.AddListener(() => clicks.Add("front"));

        // Four taps: enabled, button off, group off, both on again. Only the first and last count,
        // and the back button stays silent throughout because the front one still catches the
        // taps.
        host.Tap(input, 540, 960);
        front.interactable = false;
        host.Tap(input, 540, 960);
        front.interactable = true;
        group.interactable = false;
        host.Tap(input, 540, 960);
        group.interactable = true;
        host.Tap(input, 540, 960);

        Assert.Equal(new[] { "front", "front" }, clicks);
    }

    /// <summary>
    /// The circle has radius 90 around (540, 960). The point (460, 880) is 80 off on both axes,
    /// about 113 away: inside the box but outside the circle. The point (545, 1045) is about 85
    /// away, so it is just inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 540f, 960f, "Circle")]    // centre
    [InlineData(0f, 460f, 880f, "Circle")]    // corner of the box: threshold 0 takes the whole rectangle
    [InlineData(0.5f, 540f, 960f, "Circle")]
    [InlineData(0.5f, 460f, 880f, "Square")]  // outside the drawn circle: falls through to what is behind
    [InlineData(0.5f, 545f, 1045f, "Circle")] // just inside the circle's top
    [InlineData(1f, 540f, 960f, "Circle")]
    public void AlphaHitThreshold_ZeroTakesTheWholeRect_AboveZeroOnlyTheDrawnShape(float threshold, float x, float y, string expected)
    {
        Image circle = null!;
        UiSystem ui = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            ImageBox(ctx, canvas, "Square", 540, 960, 400, 400);
            circle = ImageBox(ctx, canvas, "Circle", 540, 960, 180, 180);
            circle.shape = UiShape.Circle;
            ui = ctx.World.GetSystem<UiSystem>();
        });
        Attach(host);
        host.Step();
        circle.alphaHitTestMinimumThreshold = threshold;

        Assert.Equal(expected, ui.Raycast(new Vector2(x, y))!.name);
    }

    /// <summary>
    /// The image is centred at (540, 960). A radial fill of 0.25 takes the quarter up and to the
    /// right of that point, and a horizontal fill of 0.5 takes the left half, x 440 to 540.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Radial, 0.25f, 560f, 1000f, true)]   // upper-right quarter is filled
    [InlineData(UiFillMethod.Radial, 0.25f, 520f, 1000f, false)]  // upper-left is not
    [InlineData(UiFillMethod.Horizontal, 0.5f, 500f, 960f, true)]
    [InlineData(UiFillMethod.Horizontal, 0.5f, 580f, 960f, false)]
    public void AlphaHitThreshold_FollowsTheFilledPart(UiFillMethod method, float fill, float x, float y, bool hits)
    {
        Image ring = null!;
        UiSystem ui = null!;
        using var host = TestScene.Host(ctx =>
        {
            ring = ImageBox(ctx, MakeCanvas(ctx).gameObject, "Ring", 540, 960, 200, 200);
            ring.alphaHitTestMinimumThreshold = 0.1f;
            ui = ctx.World.GetSystem<UiSystem>();
        });
        Attach(host);
        host.Step();
        // Set after the first frame, so the raycast has to follow the current fill and not the one
        // the image was built with.
        ring.fillMethod = method;
        ring.fillAmount = fill;

        Assert.Equal(hits, ui.Raycast(new Vector2(x, y)) == ring);
    }

    [Fact]
    public void Clicks_WorkAtTimeScaleZero()
    {
        var (host, input, _, _, journal) = TwoButtons();
        using (host)
        {
            // The extra step lets a frame pass with time stopped before the tap, as on a paused
            // screen.
            host.World.TimeScale = 0f;
            host.Step();
            host.Tap(input, 700, 500);
            Assert.Equal("B", string.Concat(journal));
        }
    }

    [Fact]
    public void HiddenPressedObject_GetsNoRelease_AndADestroyedOneDoesNotBreakTheFrame()
    {
        PressJournal a = null!;
        using var host = TestScene.Host(ctx =>
        {
            a = ImageBox(ctx, MakeCanvas(ctx).gameObject, "A", 300, 500, 200, 200).gameObject.AddComponent<PressJournal>();
        });
        var input = Attach(host);
        host.Step();
        using var log = new LogCapture();

        // First round: the object is hidden between press and release, so it gets a down but no
        // up.
        host.Press(input, 300, 500);
        a.gameObject.SetActive(false);
        host.Release(input, 300, 500);
        a.gameObject.SetActive(true);
        host.Press(input, 300, 500);
        // Second round: the pressed object is gone by the release. Its journal can still be read,
        // as the test holds the component itself.
        host.World.DestroyImmediate(a.gameObject);
        host.Release(input, 300, 500);

        Assert.Equal(new[] { "j.down", "j.down" }, a.Journal);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Dispatch_AllocatesNothingPerFrame()
    {
        ScrollRect scroll = null!;
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            var view = ImageBox(ctx, canvas, "View", 540, 960, 1000, 400);
            scroll = view.gameObject.AddComponent<ScrollRect>();
            // 3000 wide in a view 1000 wide, so there are 2000 units to scroll, and the drag
            // cannot run into the end at once.
            var content = Box(ctx, view.gameObject, "Content", 1500, 200, 3000, 400);
            scroll.content = content.GetComponent<RectTransform>();
            for (int i = 0; i < 6; i++) ButtonBox(ctx, content, "B" + i, 250 + 500 * i, 200, 400, 300);
            var group = ImageBox(ctx, canvas, "Overlay", 540, 1600, 300, 300).gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0.5f;
        });
        var input = Attach(host);
        host.Step();

        // One round of the work to be measured: a drag of 8 x 40 = 320 units to the left that
        // starts inside the scroll view, a release, some frames of gliding, and a tap on the
        // half-transparent overlay.
        void Gesture()
        {
            host.Press(input, 300, 960);
            for (int i = 1; i <= 8; i++) host.MoveTo(input, 300 - 40 * i, 960);
            host.Release(input, 0, 960);
            host.Step(4);   // the glide
            host.Tap(input, 540, 1600);
        }
        Gesture();   // warm up
        // Read after the warm-up, so the scroll distance checked at the end comes from the
        // measured rounds alone.
        float x0 = scroll.content!.anchoredPosition.X;
        Assert.Equal(0, AllocationProbe.Steady(Gesture));
        // Guards against a hollow pass: a gesture that missed the scroll view might allocate
        // nothing either.
        Assert.True(scroll.content.anchoredPosition.X < x0 - 200f, "the measured gesture really scrolled");
    }
}
