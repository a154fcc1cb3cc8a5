using System.Diagnostics;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Waits out the rest of a frame by sleeping to its deadline. The window library's own wait sleeps most of the time
/// and then spins on the clock until the deadline, which a paced frame paid in every scene (some 7 to 10 % of a
/// ride's CPU samples); the monotonic clock's absolute sleep wakes within a fraction of a millisecond of the deadline,
/// which a frame at 60 per second does not notice, and costs nothing while it waits.
/// </summary>
static partial class FramePacer
{
    const int ClockMonotonic = 1, AbsoluteTime = 1, Interrupted = 4;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
    private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);

    // The stopwatch reads the monotonic clock in nanoseconds here, so its timestamps are that clock's own deadlines.
    static readonly bool sleepsOnTheClock = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;
    static bool broken;

    /// <summary>Waits until a frame begun at <paramref name="lastEnd"/> (a stopwatch timestamp) has lasted its share of
    /// a second at <paramref name="framesPerSecond"/> (0: no wait); the timestamp of the frame's end.</summary>
    public static long Pace(long lastEnd, int framesPerSecond)
    {
        long now = Stopwatch.GetTimestamp();
        if (framesPerSecond <= 0) return now;
        long deadline = lastEnd + Stopwatch.Frequency / framesPerSecond;
        if (deadline <= now) return now;
        if (!sleepsOnTheClock || broken || !SleepUntil(deadline)) RL.WaitTime((double)(deadline - Stopwatch.GetTimestamp()) / Stopwatch.Frequency);
        return Stopwatch.GetTimestamp();
    }

    static bool SleepUntil(long deadline)
    {
        var at = new TimeSpec { Seconds = deadline / 1_000_000_000, Nanoseconds = deadline % 1_000_000_000 };
        try
        {
            int result;
            do result = ClockNanosleep(ClockMonotonic, AbsoluteTime, at, IntPtr.Zero);
            while (result == Interrupted);
            if (result == 0) return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        broken = true;   // the window library's wait from now on
        return false;
    }
}
