using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The input of the running world's current frame. The mouse calls are the primary pointer: button 0 is
/// the left button on the desktop and the first finger on a touch screen; other buttons are never held.
/// </summary>
public static class Input
{
    static InputState S => Current.W.GetSystem<InputSystem>().State;

    public static Vector2 pointerPosition => S.pointerPosition;
    public static bool pointerHeld => S.pointerHeld;
    public static bool pointerDown => S.pointerDown;
    public static bool pointerUp => S.pointerUp;

    public static Vector2 mousePosition => S.pointerPosition;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUp;

    /// <summary>The back gesture was made this frame.</summary>
    public static bool backPressed => S.backPressed;

    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);

    /// <summary>The size in pixels of the screen the positions are measured on.</summary>
    public static int screenWidth => S.screenWidth;
    public static int screenHeight => S.screenHeight;
}
