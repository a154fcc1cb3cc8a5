namespace Velmora.Engine;

/// <summary>
/// A screen the test paints on: every capture returns a fresh copy of <see cref="Screen"/> (the caller owns and
/// destroys it), or null while <see cref="Available"/> is off.
/// </summary>
public sealed class FakeScreenCapture : IScreenCapture
{
    public Texture2D Screen { get; set; }
    public bool Available { get; set; } = true;
    public int Calls { get; private set; }

    public FakeScreenCapture(int width, int height) { Screen = new Texture2D(width, height); }

    public Texture2D? CaptureAtEndOfFrame()
    {
        Calls++;
        if (!Available) return null;
        var copy = new Texture2D(Screen.width, Screen.height);
        copy.ReadPixels(Screen, 0, 0, Screen.width, Screen.height);
        copy.Apply();
        return copy;
    }
}
