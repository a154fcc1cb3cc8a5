/*
 * Loads a normal level, projects the waiting runner onto the screen and checks that the area
 * around it stays clear of the start button's rectangle.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The start button is pressed while the runner waits on its marker: the button must not hide it.</summary>
public class StartButtonPlaceTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Theory]
    [InlineData(1)]   // the tutorial
    [InlineData(2)]
    [InlineData(5)]
    public void TheStartButtonLeavesTheWaitingRunnerInSight(int level)
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(BuildList.Create(Assets), new Preferences());
        host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex + level - 1);
        host.Step(41);
        var start = host.World.FindAll<Button>().First(b => b.name == "StartButton");
        Assert.True(start.gameObject.ActiveInHierarchy);
        var runner = host.World.FindWithTag(Tags.Player)!;
        var canvas = start.gameObject.GetComponentInParent<Canvas>()!.gameObject;

        Span<Vector3> c = stackalloc Vector3[4];
        canvas.GetComponent<RectTransform>()!.GetWorldCorners(c);
        // The canvas's own size serves as the screen size, so the runner's projection and the
        // button's corners share one scale. It is taken now because the button's corners overwrite
        // the same buffer below.
        int w = (int)MathF.Round(c[2].X - c[0].X), h = (int)MathF.Round(c[2].Y - c[0].Y);
        var camera = Camera2D.Main!;
        var at = camera.WorldToScreen(runner.transform.position, w, h);
        float radius = 0.6f * camera.PixelsPerUnit(h);   // the runner with its glow ring
        start.GetComponent<RectTransform>()!.GetWorldCorners(c);
        // Clear of one side is enough: a runner at Y 500 with radius 60 reaches down to 440, which
        // passes a button ending at 400. Merely touching counts as hidden.
        bool apart = at.Y - radius > c[2].Y || at.Y + radius < c[0].Y || at.X - radius > c[2].X || at.X + radius < c[0].X;
        Assert.True(apart, $"the runner at {at} (radius {radius}) lies under the start button {c[0]}..{c[2]} on a {w}x{h} screen");
    }
}
