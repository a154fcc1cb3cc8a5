using System.Collections;

namespace Velmora.Engine;

/// <summary>
/// Handle of a started routine: a small value the owner keeps to ask whether the routine still runs and to
/// stop it. The run behind it is reused for later routines once it has ended, so a handle carries the
/// generation it was made for: a kept handle of an ended routine reads as ended and stopping it does nothing,
/// whatever runs in that place now.
/// </summary>
public readonly struct TimedSequence : IEquatable<TimedSequence>
{
    readonly SequenceRun? run;
    readonly int generation;

    /// <summary>The component that started it (or was asked to and could not).</summary>
    public Component Owner { get; }

    internal TimedSequence(SequenceRun run) { this.run = run; generation = run.Generation; Owner = run.Owner; }
    internal TimedSequence(Component owner) { run = null; generation = 0; Owner = owner; }

    /// <summary>The run while it is still this routine's, else null.</summary>
    internal SequenceRun? Run => run != null && run.Generation == generation ? run : null;

    public bool IsRunning => Run is { IsRunning: true };
    public bool IsDone => !IsRunning;

    public void Stop() => Run?.Stop();

    public bool Equals(TimedSequence other) => run == other.run && generation == other.generation && Owner == other.Owner;
    public override bool Equals(object? obj) => obj is TimedSequence t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(run, generation);
    public static bool operator ==(TimedSequence a, TimedSequence b) => a.Equals(b);
    public static bool operator !=(TimedSequence a, TimedSequence b) => !a.Equals(b);
}

/// <summary>
/// One running routine as the scheduler keeps it. Ended runs go back to the scheduler's pool at the end of the
/// frame and are handed out again with the next generation, so starting a routine makes no garbage.
/// </summary>
internal sealed class SequenceRun
{
    internal enum WaitKind { None, Frame, Scaled, Unscaled, Condition, EndOfFrame, Child, Async }

    internal IEnumerator Routine = null!;
    internal Component Owner = null!;
    internal int Generation;
    internal bool IsRunning;
    internal WaitKind Kind;
    internal long IssuedFrame;
    internal double Remaining;
    internal Func<bool>? Condition;
    internal IAsyncOperation? Async;
    // The run this one waits on, as of the generation it had when the wait began.
    internal SequenceRun? Child;
    internal int ChildGeneration;
    // Parents waiting on this one: nearly always a single one, kept in a field so that a nested wait makes no list.
    internal SequenceRun? FirstWaiter;
    internal int FirstWaiterGeneration;
    internal List<(SequenceRun run, int generation)>? MoreWaiters;
    readonly SequenceScheduler scheduler;

    internal SequenceRun(SequenceScheduler scheduler) { this.scheduler = scheduler; }

    internal bool ChildRunning => Child != null && Child.Generation == ChildGeneration && Child.IsRunning;

    internal void Stop() { if (IsRunning) scheduler.Finish(this, resumeWaiters: false); }
}
