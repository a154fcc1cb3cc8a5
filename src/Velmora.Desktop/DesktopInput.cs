using System.Numerics;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>Feeds the mouse (or the first finger on a touch screen) to the engine as the player's finger.</summary>
sealed class DesktopInput : IInputBackend
{
    readonly DesktopHost host;
    readonly Dictionary<int, Vector2> lastTouch = new();

    DesktopInput(DesktopHost host) { this.host = host; }

    public static void Install(World world, DesktopHost host) =>
        world.GetSystem<InputSystem>().Backend = new DesktopInput(host);

    public void Sample(InputState state)
    {
        state.screenWidth = Math.Max(1, host.ViewWidth);
        state.screenHeight = Math.Max(1, host.ViewHeight);
        state.ClearTouches();
        int touches = RL.GetTouchPointCount();
        if (touches > 0)
        {
            // A touch screen: the first finger is the pointer; every finger is a touch.
            for (int i = 0; i < touches; i++)
            {
                int id = RL.GetTouchPointId(i);
                var pos = host.ToView(RL.GetTouchPosition(i));
                var phase = lastTouch.TryGetValue(id, out var before) ? (before == pos ? TouchPhase.Stationary : TouchPhase.Moved) : TouchPhase.Began;
                state.AddTouch(new Touch(id, pos, phase, lastTouch.TryGetValue(id, out var b) ? pos - b : Vector2.Zero));
                lastTouch[id] = pos;
            }
            state.SetPointer(host.ToView(RL.GetTouchPosition(0)), true);
            return;
        }
        lastTouch.Clear();
        bool held = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        state.SetPointer(host.ToView(RL.GetMousePosition()), held);
    }
}
