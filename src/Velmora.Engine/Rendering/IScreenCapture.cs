namespace Velmora.Engine;

/// <summary>
/// Reads back the frame as drawn. Only meaningful in the end-of-frame phase (a sequence that has yielded
/// <see cref="Wait.EndOfFrame"/>), when this frame's drawing is complete. The picture has the screen's size, lower-left
/// origin, and belongs to the caller. Null when there is no screen to read.
/// </summary>
public interface IScreenCapture
{
    Texture2D? CaptureAtEndOfFrame();
}
