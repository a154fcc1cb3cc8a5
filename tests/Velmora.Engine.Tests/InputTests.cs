/*
 * Checks how pointer and touch input given to a headless scene reaches the static Input calls,
 * frame by frame. MouseWatcher notes what Input says during its own update, so the mouse test
 * compares one entry per frame instead of asking after the step. Touches are put on the attached
 * input before host.Step, which makes them current for that frame. BrokenBackend throws where it
 * should give a state, to show that the frame loop survives it.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

public class InputTests
{
    /// <summary>Notes what the mouse calls say inside each frame's update.</summary>
    sealed class MouseWatcher : Component
    {
        public readonly List<string> Frames = new();
        protected override void OnUpdate() =>
            Frames.Add($"{(Input.GetMouseButtonDown(0) ? "D" : "-")}{(Input.GetMouseButton(0) ? "H" : "-")}{(Input.GetMouseButtonUp(0) ? "U" : "-")}@{Input.mousePosition.X}");
    }

    [Fact]
    public void MouseButtonZero_IsDownAndUpOnlyInTheirFrames_AndHeldBetween()
    {
        MouseWatcher w = null!;
        using var host = TestScene.Host(ctx => w = ctx.Create("W").AddComponent<MouseWatcher>());
        var input = Attach(host);
        host.Step();
        // Drops the entry of the set-up frame, so the list starts at the press.
        w.Frames.Clear();

        host.Press(input, 10, 20);
        host.MoveTo(input, 30, 20);
        host.Release(input, 40, 20);
        host.Step();

        // Three pointer calls and one Step give four entries, so each pointer call runs a frame
        // itself. The release frame has U without H: the button no longer counts as held there.
        Assert.Equal(new[] { "DH-@10", "-H-@30", "--U@40", "---@40" }, w.Frames);
        Assert.False(Input.GetMouseButton(1));   // only the primary pointer exists
    }

    [Fact]
    public void Touches_AreThisFramesFingers_AndAMissingOneIsAnErrorNotACrash()
    {
        using var host = TestScene.Host(_ => { });
        var input = Attach(host);
        input.Touches.Add(new Touch(0, new Vector2(100, 200), TouchPhase.Began));
        input.Touches.Add(new Touch(1, new Vector2(300, 400), TouchPhase.Stationary));
        host.Step();

        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(300, 400), Input.GetTouch(1).position);

        input.Touches.Clear();
        host.Step();
        Assert.Equal(0, Input.touchCount);
        using var log = new LogCapture();
        // A missing index gives the default Touch plus an error line, not an exception.
        Assert.Equal(default, Input.GetTouch(0));
        Assert.True(log.Contains(LogLevel.Error, "There is no touch 0"));
    }

    sealed class BrokenBackend : IInputBackend
    {
        public void Sample(InputState state) => throw new IOException("device gone");
    }

    [Fact]
    public void BackendThatFails_IsLogged_AndTheFrameGoesOn()
    {
        MouseWatcher w = null!;
        using var host = TestScene.Host(ctx => w = ctx.Create("W").AddComponent<MouseWatcher>());
        host.World.GetSystem<InputSystem>().Backend = new BrokenBackend();
        using var log = new LogCapture();
        host.Step(2);
        // Two steps must still give two updates, although the backend throws.
        Assert.Equal(2, w.Frames.Count);
        Assert.True(log.Contains(LogLevel.Error, "device gone"));
    }
}
