using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The input of the current frame. Positions are screen pixels with the origin at the lower-left corner.
/// Down and up are true only in the frame the pointer went down or came up.
/// </summary>
public sealed class InputState
{
    public int screenWidth = 1080;
    public int screenHeight = 1920;

    public Vector2 pointerPosition;
    public bool pointerHeld;
    public bool pointerDown;
    public bool pointerUp;
    /// <summary>The pointer went down and came up again inside this frame (a quick tap).</summary>
    public bool pointerTapped;
    /// <summary>The back gesture (a phone's back swipe or button, Escape on a desktop) was made this frame.</summary>
    public bool backPressed;
    bool downThisFrame;

    readonly List<Touch> touches = new();

    public int touchCount => touches.Count;

    public Touch GetTouch(int index)
    {
        if (index < 0 || index >= touches.Count)
        {
            Log.Error($"There is no touch {Log.Str(index)}: {Log.Str(touches.Count)} finger(s) on the screen.");
            return default;
        }
        return touches[index];
    }

    public void AddTouch(Touch touch) => touches.Add(touch);
    public void ClearTouches() => touches.Clear();

    /// <summary>
    /// Sets where the pointer is and whether it is held; down and up follow from the held state before. A backend
    /// that saw several changes since the last frame reports each in turn: a press and a release inside one frame
    /// (a quick tap) leave both edges set, and the UI takes them as one click.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        if (held && !pointerHeld) { pointerDown = true; downThisFrame = true; }
        if (!held && pointerHeld)
        {
            pointerUp = true;
            if (downThisFrame) pointerTapped = true;
        }
        pointerHeld = held;
        pointerPosition = position;
    }

    /// <summary>Edges and fingers belong to one frame; where the pointer is and whether it is held carry over.</summary>
    internal void BeginFrame()
    {
        pointerDown = false;
        pointerUp = false;
        pointerTapped = false;
        backPressed = false;
        downThisFrame = false;
        touches.Clear();
    }
}
