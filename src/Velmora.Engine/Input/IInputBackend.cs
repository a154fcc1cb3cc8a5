namespace Velmora.Engine;

/// <summary>
/// What the host's window or device gives us once per frame. The backend writes the primary pointer
/// (mouse button 0, or the first finger on a touch screen), the fingers and the screen size into the state.
/// A desktop mouse must not also be reported as a touch, or a press would count twice.
/// </summary>
public interface IInputBackend
{
    void Sample(InputState state);
}
