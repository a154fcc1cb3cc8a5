using System.Globalization;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.LevelTool;

/// <summary>
/// A normal level's clock is a par: the clock time a clean ride that takes every speed pad uses (the clock
/// holds while a tip waits), one second more, rounded up to the half second. Leaving out a speed pad costs
/// more than that, so the clock medal asks for every boost; a death refills the clock but sends the runner
/// back to the start. The recorder sets it from its ride and the search from the replay it writes, both
/// through here, so the two cannot disagree on what a ride used.
/// </summary>
public static class Par
{
    /// <summary>What a clean ride has in hand against the clock.</summary>
    public const double Margin = 1.0;

    public static double ClockFor(double clockUsed) => Math.Ceiling((clockUsed + Margin) * 2.0) / 2.0;

    /// <summary>Writes <paramref name="seconds"/> as the layout file's clock, leaving the rest of the file as it is.</summary>
    public static void WriteClock(string file, double seconds)
    {
        string text = File.ReadAllText(file);
        text = Regex.Replace(text, "\"clockSeconds\": [0-9.]+", "\"clockSeconds\": " + seconds.ToString(CultureInfo.InvariantCulture));
        File.WriteAllText(file, text);
    }
}

/// <summary>
/// How much clock a ride uses, counted in the steps on which the clock ran. The clock's own float cannot tell:
/// far from zero a step's 1/120 s is rounded to what the float can hold (from 100000 s down, each step took
/// 1/128 s, and a 24 s ride read as 22.5 s), and near the clock's real time it stops at zero. Observe once
/// a step, after the step.
/// </summary>
public sealed class ClockMeter
{
    readonly CountdownTimer? clock;
    readonly InstructionsScript? tips;
    float last;
    int ran, overrun;

    public ClockMeter(CountdownTimer? clock, InstructionsScript? tips)
    {
        this.clock = clock;
        this.tips = tips;
        last = clock?.currentTime ?? 0f;
    }

    /// <summary>Seconds of clock used so far: the steps it ran, and once it is out, the steps it would have run.</summary>
    public double Used => (ran + overrun) / (double)FixedClock.StepsPerSecond;
    public bool RanOut { get; private set; }

    public void Observe(bool riding)
    {
        if (clock == null) return;
        float now = clock.currentTime;
        if (now < last) ran++;
        else if (RanOut && riding && !(tips?.TipWaiting ?? false)) overrun++;
        if (now <= 0f && last > 0f) RanOut = true;
        // A death refills it; the ride goes on from there.
        last = now;
    }
}
