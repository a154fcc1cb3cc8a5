using System.Diagnostics;

namespace Velmora.Desktop.Tests;

/// <summary>A paced frame ends no sooner than its share of a second after the last one, and a late one waits not at all.</summary>
public class FramePacerTests
{
    [Theory]
    [InlineData(60, 0.0)]     // a frame that took no time waits all of its sixtieth
    [InlineData(60, 0.010)]   // one that took 10 ms waits the rest
    [InlineData(144, 0.002)]
    [InlineData(30, 0.020)]
    public void AFrameEndsAtItsDeadlineAndNotBefore(int framesPerSecond, double alreadySpent)
    {
        long lastEnd = Stopwatch.GetTimestamp() - (long)(alreadySpent * Stopwatch.Frequency);
        long deadline = lastEnd + Stopwatch.Frequency / framesPerSecond;
        long end = FramePacer.Pace(lastEnd, framesPerSecond);
        Assert.True(end >= deadline, $"ended {(double)(deadline - end) / Stopwatch.Frequency * 1000:0.000} ms before the deadline");
        Assert.True(end <= Stopwatch.GetTimestamp());
        // A loaded machine may wake the thread late; a wait that lost its deadline (a wrong clock, seconds for
        // nanoseconds) would be far later than this.
        Assert.True((double)(end - deadline) / Stopwatch.Frequency < 0.25, "woke far past the deadline");
    }

    [Theory]
    [InlineData(60, 0.030)]   // already late: shows at once
    [InlineData(0, 0.0)]      // unpaced
    public void ALateOrUnpacedFrameDoesNotWait(int framesPerSecond, double alreadySpent)
    {
        long lastEnd = Stopwatch.GetTimestamp() - (long)(alreadySpent * Stopwatch.Frequency);
        long before = Stopwatch.GetTimestamp();
        long end = FramePacer.Pace(lastEnd, framesPerSecond);
        Assert.True((double)(end - before) / Stopwatch.Frequency < 0.010);
    }
}
