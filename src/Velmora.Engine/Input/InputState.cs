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

    /// <summary>Sets where the pointer is and whether it is held; down and up follow from the last frame's held state.</summary>
    public void SetPointer(Vector2 position, bool held)
    {
        pointerDown = held && !pointerHeld;
        pointerUp = !held && pointerHeld;
        pointerHeld = held;
        pointerPosition = position;
    }

    /// <summary>Edges and fingers belong to one frame; where the pointer is and whether it is held carry over.</summary>
    internal void BeginFrame()
    {
        pointerDown = false;
        pointerUp = false;
        touches.Clear();
    }
}
