using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// Many colliders at once: the contacts found are exactly the overlapping pairs, delivered in the order a test
/// of every pair in registration order gives, however the colliders lie (a tall strip, a wide strip, a crowd).
/// </summary>
public class ContactSweepTests
{
    sealed class Journal : Component, ITriggerHandler2D
    {
        public List<string> Log = null!;
        public int Index;
        public void OnTriggerEnter2D(Collider2D other) => Log.Add($"enter {Index}:{other.GetComponent<Journal>()!.Index}");
        public void OnTriggerExit2D(Collider2D other) => Log.Add($"exit {Index}:{other.GetComponent<Journal>()!.Index}");
    }

    static Vector2[] Scatter(Random rng, int n, float width, float height)
    {
        var p = new Vector2[n];
        for (int i = 0; i < n; i++) p[i] = new Vector2((float)rng.NextDouble() * width, (float)rng.NextDouble() * height);
        return p;
    }

    /// <summary>What a test of every pair gives for circles of these radii: enters, then exits before them.</summary>
    static List<string> Expected(Vector2[] before, Vector2[]? after, float[] radius)
    {
        bool Touch(Vector2[] at, int i, int j) => Vector2.Distance(at[i], at[j]) <= radius[i] + radius[j];
        var exits = new List<string>();
        var enters = new List<string>();
        int n = radius.Length;
        for (int i = 0; i < n; i++)
            for (int j = i + 1; j < n; j++)
            {
                bool was = after != null && Touch(before, i, j), now = Touch(after ?? before, i, j);
                if (was && !now) { exits.Add($"exit {i}:{j}"); exits.Add($"exit {j}:{i}"); }
                if (now && !was) { enters.Add($"enter {i}:{j}"); enters.Add($"enter {j}:{i}"); }
            }
        exits.AddRange(enters);
        return exits;
    }

    [Theory]
    [InlineData(300, 4f, 200f)]    // a tall strip, like a level
    [InlineData(300, 200f, 4f)]    // a wide one
    [InlineData(200, 12f, 12f)]    // a crowd where most things touch something
    public void ContactsAreEveryOverlappingPairInRegistrationOrder(int n, float width, float height)
    {
        var rng = new Random(n + (int)width);
        var start = Scatter(rng, n, width, height);
        var moved = Scatter(rng, n, width, height);
        var radius = new float[n];
        for (int i = 0; i < n; i++) radius[i] = 0.2f + (float)rng.NextDouble() * 0.6f;
        var log = new List<string>();
        var objects = new GameObject[n];
        using var host = TestScene.Host(ctx =>
        {
            for (int i = 0; i < n; i++)
            {
                var go = objects[i] = ctx.Create("c" + i);
                go.transform.position = new Vector3(start[i], 0f);
                var c = go.AddComponent<CircleCollider2D>();
                c.radius = radius[i];
                c.isTrigger = true;
                var j = go.AddComponent<Journal>();
                j.Log = log; j.Index = i;
            }
        });
        host.Step();
        Assert.Equal(Expected(start, null, radius), log);

        log.Clear();
        for (int i = 0; i < n; i++) objects[i].transform.position = new Vector3(moved[i], 0f);
        host.Step();
        Assert.Equal(Expected(start, moved, radius), log);
    }

    [Fact]
    public void ManyCollidersNearEachOtherInALongLevel_StepWithoutGarbage()
    {
        using var host = TestScene.Host(ctx =>
        {
            for (int i = 0; i < 2000; i++)
            {
                var go = ctx.Create("orb" + i);
                go.transform.position = new Vector3(i % 2 * 1.5f, i * 0.4f, 0f);
                var c = go.AddComponent<CircleCollider2D>();
                c.radius = 0.3f;
                c.isTrigger = true;
            }
        });
        host.Step();
        Assert.Equal(0, AllocationProbe.Steady(() => host.Step(3)));
    }

    /// <summary>The sweep runs along the axis the colliders spread over most; a runner that rides out sideways
    /// past a tall level's width turns that axis, and the fresh sort this takes must make nothing either.</summary>
    [Fact]
    public void TheSpreadTurningFromOneAxisToTheOther_StepsWithoutGarbage()
    {
        GameObject runner = null!;
        using var host = TestScene.Host(ctx =>
        {
            for (int i = 0; i < 40; i++)
            {
                var go = ctx.Create("orb" + i);
                go.transform.position = new Vector3(0f, i * 2f, 0f);
                go.AddComponent<CircleCollider2D>().isTrigger = true;
            }
            runner = ctx.Create("runner");
            runner.AddComponent<CircleCollider2D>().isTrigger = true;
        });
        host.Step();
        Assert.Equal(0, AllocationProbe.Steady(() =>
        {
            runner.transform.position = new Vector3(200f, 40f, 0f);
            host.Step();
            runner.transform.position = new Vector3(0f, 40f, 0f);
            host.Step();
        }));
    }
}
