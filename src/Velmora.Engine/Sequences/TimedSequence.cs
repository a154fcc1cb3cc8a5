using System.Collections;

namespace Velmora.Engine;

/// <summary>Handle of a running routine. Stopping an ended one does nothing.</summary>
public sealed class TimedSequence
{
    internal enum WaitKind { None, Frame, Scaled, Unscaled, Condition, EndOfFrame, Child, Async }

    internal readonly IEnumerator Routine;
    internal WaitKind Kind;
    internal long IssuedFrame;
    internal double Remaining;
    internal Func<bool>? Condition;
    internal IAsyncOperation? Async;
    internal TimedSequence? Child;
    // Parents waiting on this one: nearly always a single one, kept in a field so that a nested wait makes no list.
    internal TimedSequence? FirstWaiter;
    internal List<TimedSequence>? MoreWaiters;
    readonly SequenceScheduler scheduler;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;
    public bool IsDone => !IsRunning;

    internal TimedSequence(SequenceScheduler scheduler, Component owner, IEnumerator routine)
    {
        this.scheduler = scheduler;
        Owner = owner;
        Routine = routine;
    }

    public void Stop() { if (IsRunning) scheduler.Finish(this, resumeWaiters: false); }
}
