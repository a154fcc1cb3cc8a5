using System.Numerics;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>Feeds the mouse (or the first finger on a touch screen) to the engine as the player's finger.</summary>
sealed class DesktopInput : IInputBackend, IDisposable
{
    readonly DesktopHost host;
    readonly Dictionary<int, Vector2> lastTouch = new();
    X11Releases? releases;
    bool listening;
    LostTaps lostTaps;

    DesktopInput(DesktopHost host) { this.host = host; }

    /// <summary>
    /// The window is up: the pointer over it is read, and its releases are listened for, from now on. Called on
    /// the thread that draws, after the first frame (finding the window among the server's takes a few
    /// milliseconds, and nobody taps a window that has not been drawn yet).
    /// </summary>
    public void WindowOpened()
    {
        if (listening) return;
        listening = true;
        releases = X11Releases.Watch();
    }

    public static DesktopInput Install(World world, DesktopHost host)
    {
        var input = new DesktopInput(host);
        world.GetSystem<InputSystem>().Backend = input;
        return input;
    }

    public void Dispose()
    {
        releases?.Dispose();
        releases = null;
    }

    /// <summary>
    /// Escape went down since the last frame. The window's queue of pressed keys is read as well as the key's
    /// state, since a press and release between two frames leave the state as it was; the game reads no other key.
    /// </summary>
    static bool EscapePressed()
    {
        bool pressed = RL.IsKeyPressed(Raylib_cs.KeyboardKey.Escape);
        for (int key = RL.GetKeyPressed(), guard = 0; key != 0 && guard < 32; key = RL.GetKeyPressed(), guard++)
            pressed |= key == (int)Raylib_cs.KeyboardKey.Escape;
        return pressed;
    }

    public void Sample(InputState state)
    {
        state.screenWidth = Math.Max(1, host.ViewWidth);
        state.screenHeight = Math.Max(1, host.ViewHeight);
        state.ClearTouches();
        state.backPressed = EscapePressed();
        // The first frame is built while the window is still opening: there is no pointer over it yet.
        if (!listening) { state.SetPointer(state.pointerPosition, false); return; }
        // Taken every frame, so a release the window's loop did see is never mistaken later for a lost tap.
        Vector2 releasedAt = default;
        int released = releases != null ? releases.TakeReleases(out releasedAt) : 0;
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
        if (lostTaps.Take(released, state.pointerHeld, held))
        {
            // Pressed and released between two frames: the window's loop saw neither; the release tells us.
            var at = host.ToView(releasedAt);
            state.SetPointer(at, true);
            state.SetPointer(at, false);
            return;
        }
        state.SetPointer(host.ToView(RL.GetMousePosition()), held);
    }
}
