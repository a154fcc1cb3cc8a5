using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The pointer as the UI sees it, handed to every handler. One instance is reused for the whole run:
/// read it inside the call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin lower-left.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 delta;
    /// <summary>Where the pointer went down.</summary>
    public Vector2 pressPosition;
    /// <summary>The object of the topmost graphic under the pointer when the event was sent.</summary>
    public GameObject? hitObject;
    /// <summary>The object that got the pointer down (and gets the pointer up).</summary>
    public GameObject? pressedObject;
    /// <summary>The object that gets the drag events of this press.</summary>
    public GameObject? dragObject;
    public bool dragging;
}
