using System.Numerics;
using Velmora.Engine;
using static Velmora.Engine.Tests.UiTests;

namespace Velmora.Engine.Tests;

/// <summary>
/// A backend that saw the button go down and up again since the last frame (a synthetic click, a quick touchpad
/// tap) reports both changes in one sample: the frame carries both edges, and the UI makes one click of them.
/// </summary>
public class UiQuickTapTests
{
    /// <summary>Plays, in each sample, the held states queued for it (a press and release pair is [true, false]).</summary>
    sealed class QueuedInput : IInputBackend
    {
        public readonly Queue<(Vector2 at, bool[] states)> Frames = new();
        public Vector2 Position;
        public bool Held;
        public void Sample(InputState state)
        {
            if (Frames.TryDequeue(out var f))
            {
                Position = f.at;
                foreach (var held in f.states) { state.SetPointer(Position, held); Held = held; }
                return;
            }
            state.SetPointer(Position, Held);
        }
    }

    [Theory]
    // Each row: the held states seen in frame 1 and frame 2 over button A, and the clicks that follow.
    [InlineData("down up", "", "A")]          // a press and release inside one frame
    [InlineData("down", "up", "A")]           // the ordinary click over two frames
    [InlineData("down up", "down up", "AA")]  // two quick taps in two frames
    [InlineData("down up down", "up", "AA")]  // a tap, then a press that ends in the next frame
    [InlineData("", "", "")]                  // nothing pressed
    public void EveryPressAndReleaseOverTheButtonIsOneClick(string first, string second, string expected)
    {
        Button a = null!;
        var journal = new List<string>();
        var pointerEdges = new List<string>();
        using var host = TestScene.Host(ctx =>
        {
            var canvas = MakeCanvas(ctx).gameObject;
            a = ButtonBox(ctx, canvas, "A", 300, 500, 200, 200);
        });
        var input = new QueuedInput();
        host.World.GetSystem<InputSystem>().Backend = input;
        host.Step();
        a.onClick.AddListener(() => journal.Add("A"));

        static bool[] States(string s) => s.Length == 0 ? Array.Empty<bool>() : Array.ConvertAll(s.Split(' '), w => w == "down");
        var at = new Vector2(300, 500);
        input.Frames.Enqueue((at, States(first)));
        input.Frames.Enqueue((at, States(second)));
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            if (Input.pointerDown) pointerEdges.Add("down");
            if (Input.pointerUp) pointerEdges.Add("up");
        }
        Assert.Equal(expected, string.Concat(journal));
        // Each frame's edges say what happened in it: a down edge in every frame that saw a press.
        int framesWithPress = (first.Contains("down") ? 1 : 0) + (second.Contains("down") ? 1 : 0);
        Assert.Equal(framesWithPress, pointerEdges.Count(e => e == "down"));
        Assert.False(Input.pointerHeld);
    }
}
