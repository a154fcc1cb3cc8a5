namespace Velmora.Engine;

/// <summary>
/// Turns real time into whole simulation steps. The world always steps by <see cref="Step"/>, whatever the display
/// does, so the same presses give the same ride at any frame rate: a host adds each drawn frame's real time and runs
/// as many steps as are due, then draws between the last two (<see cref="Alpha"/>).
/// </summary>
public sealed class FixedClock
{
    /// <summary>Simulation steps per second: twice a 60 Hz display's rate, so 30, 60 and 120 Hz frames take whole
    /// steps, and a press is taken within about eight milliseconds of when the game heard it.</summary>
    public const int StepsPerSecond = 120;
    public const float Step = 1f / StepsPerSecond;
    /// <summary>At most this many steps per drawn frame (the longest frame the world takes, <see cref="World.MaxFrameTime"/>):
    /// after a stall the game runs behind rather than spending every frame catching up on the one before.</summary>
    public const int MaxStepsPerFrame = (int)(World.MaxFrameTime * StepsPerSecond + 0.5f);

    // Real time not stepped yet, in steps.
    double owed;

    /// <summary>Steps run so far.</summary>
    public long Steps { get; private set; }

    /// <summary>Where the drawn frame lies between the step before the last (0) and the last (1).</summary>
    public float Alpha => (float)Math.Clamp(owed, 0.0, 1.0);

    /// <summary>Adds a drawn frame's real time and says how many steps to run now (0 when a fast display's frame
    /// falls between two steps). A time that is not positive or not a number adds nothing.</summary>
    public int Advance(float realDeltaTime)
    {
        if (realDeltaTime > 0f) owed += Math.Min(realDeltaTime, World.MaxFrameTime) * (double)StepsPerSecond;
        // Frames of exactly 1/60 s must give exactly two steps, not one and then three, whatever the rounding.
        int n = (int)Math.Floor(owed + 1e-6);
        if (n > MaxStepsPerFrame) { n = MaxStepsPerFrame; owed = n; }
        owed = Math.Max(0.0, owed - n);
        Steps += n;
        return n;
    }
}
