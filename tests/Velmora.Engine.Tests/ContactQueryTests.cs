/*
 * Checks what Physics2D.OverlapBoxAll returns for colliders placed by hand in a headless world.
 * Each test steps the host once, then builds its objects straight in the world and queries with no
 * further step, so the query must see transforms and switches as they stand at the call. The two
 * theories shrink the query box to almost a point and use it as a probe for the edge of a turned
 * and scaled collider.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class ContactQueryTests
{
    static Collider2D Circle(World w, string name, float x, float y, float r = 0.2f, bool trigger = false)
    {
        var c = new GameObject(w, name).At(x, y).AddComponent<CircleCollider2D>();
        c.radius = r;
        c.isTrigger = trigger;
        return c;
    }

    [Fact]
    public void OverlapBoxAll_UsesTheBoxsRotation_IncludesTriggers_AndSkipsSwitchedOffColliders()
    {
        using var host = TestScene.Host(_ => { });
        host.Step();
        var w = host.World;
        var onDiagonal = Circle(w, "Diagonal", 3, 3);
        // The distance from (3, 0) to the 45 degree line is about 2.12, far more than the half
        // height 0.25 plus the radius 0.2.
        var onAxis = Circle(w, "Axis", 3, 0);            // inside the same box if it were not turned
        var trigger = Circle(w, "Trigger", -2, -2, trigger: true);
        var disabled = Circle(w, "Disabled", 1, 1);
        disabled.enabled = false;
        var hidden = Circle(w, "Hidden", -1, -1);
        hidden.gameObject.SetActive(false);
        var box = new GameObject(w, "Plank").At(4.5f, 4.5f).AddComponent<BoxCollider2D>();
        box.size = new Vector2(0.2f, 0.2f);

        // The list starts with a collider that must not be found, so the exact comparison below
        // also shows that old contents are replaced and that results come in creation order.
        var results = new List<Collider2D> { onAxis };
        int n = Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(14, 0.5f), 45f, results);
        Assert.Equal(3, n);
        Assert.Equal(new Collider2D[] { onDiagonal, trigger, box }, results);

        Assert.Equal(1, Physics2D.OverlapBoxAll(Vector2.Zero, new Vector2(14, 0.5f), 0f, results));
        Assert.Same(onAxis, results[0]);
    }

    [Theory]
    // A 4 x 0.2 box on an object turned 90 degrees and scaled 2: it reaches 4 units up, 0.2 units across.
    [InlineData(0f, 3.8f, true)]
    [InlineData(0f, 4.3f, false)]
    [InlineData(3f, 0f, false)]
    [InlineData(0.15f, -3f, true)]
    [InlineData(0.25f, -3f, false)]
    public void BoxCollider_TurnsAndScalesWithItsObject(float x, float y, bool touching)
    {
        using var host = TestScene.Host(_ => { });
        host.Step();
        var parent = new GameObject(host.World, "Parent");
        parent.transform.localScale = new Vector3(2, 2, 1);
        var go = new GameObject(host.World, "Bar", parent);
        go.transform.localRotation = 90f;
        go.AddComponent<BoxCollider2D>().size = new Vector2(4, 0.2f);
        var results = new List<Collider2D>();
        // The probe's half size of 0.005 is small against the margins: at x 0.25 its near edge is
        // 0.245, still outside the bar's 0.2.
        Physics2D.OverlapBoxAll(new Vector2(x, y), new Vector2(0.01f, 0.01f), 0f, results);
        Assert.Equal(touching, results.Count == 1);
    }

    [Theory]
    [InlineData(1f, 1f, 0.45f, true)]
    [InlineData(1f, 1f, 0.55f, false)]
    [InlineData(1f, 4f, 1.9f, true)]    // the circle takes the larger axis of the scale
    [InlineData(1f, 4f, 2.1f, false)]
    [InlineData(4f, 1f, 1.9f, true)]
    public void CircleCollider_ScalesByTheLargerAxisOfTheLossyScale_AndItsOffsetTurnsWithIt(float sx, float sy, float dist, bool touching)
    {
        using var host = TestScene.Host(_ => { });
        host.Step();
        var go = new GameObject(host.World, "Ball").At(10, 0);
        go.transform.localScale = new Vector3(sx, sy, 1);
        go.transform.localRotation = 90f;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 0.5f;
        c.offset = new Vector2(1, 0);   // local +x: scaled to sx, then turned to world +y
        var results = new List<Collider2D>();
        // The circle's centre ends at (10, sx), so the probe lies exactly dist to its right. With
        // scale 1 by 4 the radius is 0.5 * 4 = 2, which 1.9 reaches and 2.1 misses.
        Physics2D.OverlapBoxAll(new Vector2(10 + dist, sx), new Vector2(0.001f, 0.001f), 0f, results);
        Assert.Equal(touching, results.Count == 1);
    }
}
