using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class UiScrollRectTests
{
    /// <summary>Hears the drags of the scroll view it sits beside.</summary>
    public sealed class DragObserver : Component, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> Journal = new();
        public void OnBeginDrag(PointerEventData e) => Journal.Add("begin");
        public void OnEndDrag(PointerEventData e) => Journal.Add("end");
    }

    sealed class Fixture : IDisposable
    {
        public HeadlessHost Host = null!;
        public FakeInput Input = null!;
        public ScrollRect Scroll = null!;
        public RectTransform Content = null!;
        public DragObserver Observer = null!;
        public Button Page0 = null!;
        public void Dispose() => Host.Dispose();
    }

    // A 1000 x 400 view in the middle of the canvas (left edge at 40) over a 3000-wide strip whose left edge
    // starts on the view's left edge: the strip's anchored x runs from 0 (start) to -2000 (end).
    static Fixture Build(int screenWidth = 1080, int screenHeight = 1920)
    {
        var f = new Fixture();
        f.Host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            var view = ImageBox(ctx, canvas, "View", 540, 960, 1000, 400);
            f.Scroll = view.gameObject.AddComponent<ScrollRect>();
            f.Observer = view.gameObject.AddComponent<DragObserver>();
            f.Content = ctx.Create("Strip", view.gameObject).AddComponent<RectTransform>();
            f.Content.anchorMin = f.Content.anchorMax = f.Content.pivot = Vector2.Zero;
            f.Content.sizeDelta = new(3000, 400);
            f.Scroll.content = f.Content;
            f.Page0 = ButtonBox(ctx, f.Content.gameObject, "Page0", 500, 200, 600, 300);
        });
        f.Input = Attach(f.Host);
        f.Input.Width = screenWidth; f.Input.Height = screenHeight;
        f.Host.Step();
        return f;
    }

    [Fact]
    public void Drag_MovesTheContentWithThePointer_AndSiblingsHearBeginAndEnd()
    {
        using var f = Build(540, 960);   // half size: one screen pixel is two canvas units
        var values = new List<Vector2>();
        f.Scroll.onValueChanged.AddListener(values.Add);
        f.Scroll.inertia = false;

        f.Host.Press(f.Input, 400, 480);
        f.Host.MoveTo(f.Input, 395, 480);   // under the drag threshold: nothing yet
        Assert.Empty(f.Observer.Journal);
        Assert.Equal(0f, f.Content.anchoredPosition.X);

        f.Host.MoveTo(f.Input, 300, 480);
        Assert.Equal(new[] { "begin" }, f.Observer.Journal);
        Assert.Equal(-200f, f.Content.anchoredPosition.X, 3);   // measured from the press
        Assert.True(f.Scroll.isDragging);

        f.Host.MoveTo(f.Input, 250, 470);   // only x scrolls
        Assert.Equal(new Vector2(-300f, 0f), f.Content.anchoredPosition);
        f.Host.Release(f.Input, 250, 470);

        Assert.Equal(new[] { "begin", "end" }, f.Observer.Journal);
        Assert.False(f.Scroll.isDragging);
        Assert.Equal(-300f, f.Content.anchoredPosition.X, 3);
        Assert.Equal(0.15f, values[^1].X, 4);   // 300 of the 2000 there is to scroll
    }

    [Fact]
    public void DragThatStartsOnAButton_TakesThePress_SoTheButtonGetsNoClick()
    {
        using var f = Build();
        var journal = f.Page0.gameObject.AddComponent<PressJournal>();
        var clicks = 0;
        f.Page0.onClick.AddListener(() => clicks++);

        f.Host.Press(f.Input, 540, 960);
        f.Host.MoveTo(f.Input, 480, 960);
        f.Host.MoveTo(f.Input, 540, 960);   // back over the button before letting go
        f.Host.Release(f.Input, 540, 960);
        Assert.Equal(0, clicks);
        Assert.Equal(new[] { "j.down", "j.up" }, journal.Journal);   // the press ended when the drag began

        f.Host.Tap(f.Input, 540, 960);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ClampedDrag_StopsAtTheEnds_AndTheNormalizedPositionMovesTheStrip()
    {
        using var f = Build();
        f.Scroll.inertia = false;
        f.Host.Press(f.Input, 900, 960);
        f.Host.MoveTo(f.Input, 1000, 960);   // towards the start, already there
        Assert.Equal(0f, f.Content.anchoredPosition.X, 3);
        f.Host.MoveTo(f.Input, -3000, 960);  // far past the end
        Assert.Equal(-2000f, f.Content.anchoredPosition.X, 3);
        Assert.Equal(1f, f.Scroll.horizontalNormalizedPosition, 4);
        f.Host.Release(f.Input, -3000, 960);

        f.Scroll.horizontalNormalizedPosition = 0.25f;
        Assert.Equal(-500f, f.Content.anchoredPosition.X, 3);
    }

    [Fact]
    public void Inertia_GlidesOnAfterRelease_UntilCodeWritesThePosition()
    {
        using var f = Build();
        f.Host.Press(f.Input, 800, 960);
        for (int i = 1; i <= 6; i++) f.Host.MoveTo(f.Input, 800 - 30 * i, 960);
        Assert.Equal(-180f, f.Content.anchoredPosition.X, 3);
        f.Host.Release(f.Input, 620, 960);   // the glide starts in the frame of the release

        f.Host.Step(3);
        float gliding = f.Content.anchoredPosition.X;
        Assert.True(gliding < -180f - 30f, $"expected a glide past -180, at {gliding}");
        f.Host.Step(1);
        Assert.True(f.Content.anchoredPosition.X < gliding, "still gliding");

        f.Content.anchoredPosition = new Vector2(-1000f, 0f);   // a snap written by game code
        f.Host.Step(5);
        Assert.Equal(-1000f, f.Content.anchoredPosition.X);
        Assert.Equal(Vector2.Zero, f.Scroll.velocity);
    }

    [Fact]
    public void WithoutInertia_TheStripStopsWhereItWasLetGo()
    {
        using var f = Build();
        f.Scroll.inertia = false;
        f.Host.Press(f.Input, 800, 960);
        for (int i = 1; i <= 6; i++) f.Host.MoveTo(f.Input, 800 - 30 * i, 960);
        f.Host.Release(f.Input, 620, 960);
        f.Host.Step(5);
        Assert.Equal(-180f, f.Content.anchoredPosition.X, 3);
    }
}
