using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop.Tests;

/// <summary>A track is left out only when neither it nor its halo can reach the view.</summary>
public class WorldPainterTests
{
    [Fact]
    public void ATrackWhoseHaloReachesInIsDrawnAndOneFarAwayIsNot()
    {
        var world = new World();
        world.GetSystem<RenderSystem>();
        var cam = new GameObject(world, "Main Camera").AddComponent<Camera2D>();
        cam.orthographicSize = 8f;   // 60 pixels a unit in a 540 x 960 view: 4.5 units either side of the middle
        void Track(string name, float x)
        {
            var go = new GameObject(world, name);
            var t = go.AddComponent<SplineTrack>();
            t.SetPoints(new Vector2(x, -6f), new Vector2(x, 0f), new Vector2(x, 6f));
            var r = go.AddComponent<SplineRenderer>();
            r.spline = t; r.width = 0.12f;
        }
        Track("Beside", -4.65f);   // 9 pixels left of the view; its halo is 14 pixels wide each way
        Track("Far", 100f);
        Track("Inside", 1f);
        world.Step(1f / 60f);

        var d = new DrawList();
        d.Begin(540, 960);
        new WorldPainter().Paint(world, d);
        int beside = 0, inside = 0, far = 0;
        for (int i = 0; i < d.Count; i++)
        {
            if (d.Op(i).Kind is not (DrawKind.Spline or DrawKind.Band)) continue;
            var b = d.BoundsOf(i);
            if (b.X1 <= 10) beside++;
            else if (b.X0 > 540) far++;
            else inside++;
        }
        Assert.Equal(3, inside);   // halo and glow beside the core, and the core
        Assert.Equal(1, beside);   // only the wide halo reaches in
        Assert.Equal(0, far);
    }
}
