using System.Numerics;

namespace Velmora.Desktop;

/// <summary>
/// Decides which taps heard by the release listener the window's loop missed. The loop keeps only the button's
/// state once a frame, so a press and release between two frames leave no trace there; the listener hears them.
/// It also hears every release the loop did see, up to a frame late, and a swipe is no tap: those are not lost taps.
/// </summary>
struct LostTaps
{
    /// <summary>Window pixels a tap may travel from its press to its release; the UI's drags start at about this distance.</summary>
    public const float Slop = 10f;

    // Frames a release seen by the loop may still come in from the listener.
    const int LateFrames = 2;
    int framesSinceSeenRelease;
    bool seenAny;

    /// <summary>A press and a release heard over the game's window make a tap when the pointer barely moved between them.</summary>
    public static bool IsTap(bool pressedOverGame, Vector2 pressedAt, bool releasedOverGame, Vector2 releasedAt) =>
        pressedOverGame && releasedOverGame && Vector2.Distance(pressedAt, releasedAt) <= Slop;

    /// <summary>
    /// Called once a frame with the listener's taps and the button as the loop saw it last frame and now: true
    /// when the frame should play a tap the loop missed.
    /// </summary>
    public bool Take(int heardTaps, bool heldBefore, bool heldNow)
    {
        if (heldBefore && !heldNow) { framesSinceSeenRelease = 0; seenAny = true; }
        else if (seenAny && framesSinceSeenRelease <= LateFrames) framesSinceSeenRelease++;
        bool late = seenAny && framesSinceSeenRelease <= LateFrames;
        return heardTaps > 0 && !heldBefore && !heldNow && !late;
    }
}
