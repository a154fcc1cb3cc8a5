/*
 * Tests the limiter that holds scrolled content on an outline, first as plain geometry and then
 * inside a running scene. The geometry tests call ClosestOnOutline directly with a corner array
 * and a count. The scene tests use Host, which builds a view with the limiter, a content object
 * and a Mover that shifts the content in each update, so that a step shows whether the limiter has
 * the last word.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

public class ScrollLimiterTests
{
    /// <summary>
    /// The order of corners matters: the bottom edge is the first segment, which settles the tie at
    /// (0.5, 0.5), where all four edges are equally near.
    /// </summary>
    static readonly Vector2[] UnitSquare = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };

    [Theory]
    [InlineData(0.5f, 0.2f, 0.5f, 0f)]    // inside: still pulled onto the outline
    [InlineData(2f, 0.5f, 1f, 0.5f)]
    [InlineData(2f, 2f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f)]    // a tie: the first segment wins
    public void APoint_GoesToTheNearestPointOfTheOutline(float px, float py, float ex, float ey)
    {
        var r = ScrollViewLimiter.ClosestOnOutline(UnitSquare, 4, new Vector2(px, py));
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(ey, r.Y, 5);
    }

    [Fact]
    public void CoincidentCorners_AreSkipped_AndAllOfThemLeaveThePointAlone()
    {
        // The doubled corner makes a segment of no length, which has no direction to project onto.
        // The answer must equal that of the plain square.
        var withDouble = new[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        Assert.Equal(new Vector2(0.5f, 0f), ScrollViewLimiter.ClosestOnOutline(withDouble, 5, new Vector2(0.5f, 0.2f)));
        // Here no usable segment is left, so the point comes back as it was.
        var allSame = new[] { new Vector2(3, 3), new Vector2(3, 3), new Vector2(3, 3) };
        var r = ScrollViewLimiter.ClosestOnOutline(allSame, 3, new Vector2(7f, 8f));
        Assert.Equal(new Vector2(7f, 8f), r);
    }

    /// <summary>
    /// Plays the part of a scroll gesture. Its step is zero until a test sets it, so the host's
    /// first step shows the limiter's work alone.
    /// </summary>
    sealed class Mover : Component
    {
        public RectTransform? target;
        public Vector2 step;
        protected override void OnUpdate() { if (target != null) target.anchoredPosition += step; }
    }

    /// <summary>
    /// The scene's builder fills content and mover, so they are set only once the host has
    /// launched. The caller must dispose the host.
    /// </summary>
    static (HeadlessHost host, RectTransform content, Mover mover) Host(int points, Vector3 parentPosition, float parentScale)
    {
        Log.WriteToConsole = false;
        RectTransform? content = null;
        Mover? mover = null;
        var host = new HeadlessHost(new[] { new SceneDefinition("Select", ctx =>
        {
            var view = ctx.Create("View");
            view.transform.localPosition = parentPosition;
            view.transform.localScale = new Vector3(parentScale, parentScale, 1f);
            var c = new GameObject(ctx.World, "Content", view);
            content = c.AddComponent<RectTransform>();
            content.anchoredPosition = new Vector2(0.5f, 0.2f);
            var limiter = view.AddComponent<ScrollViewLimiter>();
            limiter.content = content;
            var corners = new Transform?[points];
            // Indices 0 to 3 give (0,0), (10,0), (10,10) and (0,10); two points leave just the
            // bottom edge's ends.
            for (int i = 0; i < points; i++)
            {
                // The square (0,0)-(10,10) in the view's own space, laid out in world space.
                var local = new Vector2(i == 1 || i == 2 ? 10f : 0f, i >= 2 ? 10f : 0f);
                var p = ctx.Create("Corner " + i);
                // Corners are not children of the view, so its offset and scale are applied by
                // hand: with (100, 50) and scale 2, corner 2 lies at (120, 70).
                p.transform.localPosition = new Vector3(parentPosition.X + local.X * parentScale, parentPosition.Y + local.Y * parentScale, 0f);
                corners[i] = p.transform;
            }
            limiter.customBoundaryPoints = corners;
            mover = view.AddComponent<Mover>();
            mover.target = content;
        }) });
        host.Launch();
        host.Step();
        return (host, content!, mover!);
    }

    [Fact]
    public void CornersAreReadInTheParentsSpace_AndAMoveInUpdateIsUndoneBeforeDrawing()
    {
        var (host, content, mover) = Host(4, new Vector3(100f, 50f, 0f), 2f);
        using (host)
        {
            // The content began at (0.5, 0.2), and the first step has pulled it down to the bottom
            // edge.
            Assert.Equal(0.5f, content.anchoredPosition.X, 4);
            Assert.Equal(0f, content.anchoredPosition.Y, 4);
            // The move leads from (0.5, 0) to (30.5, 5), and the nearest outline point is (10, 5)
            // on the right edge. Corners left in world space would give a far different place.
            mover.step = new Vector2(30f, 5f);   // far out to the right
            host.Step();
            Assert.Equal(10f, content.anchoredPosition.X, 4);
            Assert.Equal(5f, content.anchoredPosition.Y, 4);
        }
    }

    [Fact]
    public void TwoPoints_WarnEveryFrame_AndTheContentMovesFreely()
    {
        // Capture has to begin before the host is built, so that warnings from its first frames
        // are caught too.
        using var log = new LogCapture();
        var (host, content, mover) = Host(2, Vector3.Zero, 1f);
        using (host)
        {
            mover.step = new Vector2(3f, 0f);
            host.Step(4);
            int warnings = log.Lines(LogLevel.Warning).Count(l => l == ScrollViewLimiter.TooFewPointsWarning);
            // Four steps need at least four warnings; the host's own first step may add to them.
            Assert.True(warnings >= 4, $"warned {warnings} times");
            // Four moves of 3 from 0.5 reach 12.5, past the last corner at 10, so nothing held the
            // content back.
            Assert.True(content.anchoredPosition.X > 10f);
        }
    }
}
