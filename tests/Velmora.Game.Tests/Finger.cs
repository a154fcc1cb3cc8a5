using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The primary pointer of a 1080 x 1920 screen as a finger or a mouse gives it to the engine: a tap is a press in one
/// frame and a release in the next, at a point in screen pixels (origin lower-left).
/// </summary>
sealed class Finger : IInputBackend
{
    public Vector2 Position;
    public bool Held;

    public void Sample(InputState s) { s.screenWidth = 1080; s.screenHeight = 1920; s.SetPointer(Position, Held); }

    public static Finger On(HeadlessHost host)
    {
        var finger = new Finger();
        host.World.GetSystem<InputSystem>().Backend = finger;
        return finger;
    }

    public void Tap(HeadlessHost host, Vector2 at)
    {
        Position = at;
        Held = true; host.Step();
        Held = false; host.Step();
    }

    /// <summary>Taps the object a fraction of the way across it, half way up (its centre by default).</summary>
    public void Tap(HeadlessHost host, GameObject go, float across = 0.5f) => Tap(host, Point(go, across));

    public static Vector2 Point(GameObject go, float across = 0.5f)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return new Vector2(c[0].X + (c[2].X - c[0].X) * across, (c[0].Y + c[2].Y) / 2f);
    }
}
