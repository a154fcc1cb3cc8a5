using System.Collections;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Resumes timed sequences and delayed calls, in the order they were started.</summary>
public sealed class SequenceScheduler
{
    readonly World world;
    readonly List<TimedSequence> running = new();
    List<TimedSequence> endOfFrame = new();
    List<TimedSequence> endOfFrameNext = new();
    readonly List<DelayedCall> calls = new();
    bool inEndOfFrame;
    int finishedSinceCompact;

    sealed class DelayedCall
    {
        public Component Owner = null!;
        public string Method = "";
        public double Remaining;
        public long IssuedFrame;
        public bool Dead;
    }

    internal SequenceScheduler(World world) { this.world = world; }

    public int RunningCount { get { int n = 0; for (int i = 0; i < running.Count; i++) if (running[i].IsRunning) n++; return n; } }

    /// <summary>Starts a routine owned by the component and runs its first step now; the handle is ended at once when it cannot run.</summary>
    public TimedSequence Start(Component owner, IEnumerator? routine)
    {
        var seq = new TimedSequence(this, owner, routine ?? Array.Empty<object>().GetEnumerator());
        if (routine == null)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.name}' was asked to start a routine that is null.");
            seq.IsRunning = false;
            return seq;
        }
        if (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.name}' is inactive or destroyed ({owner.GetType().Name}).");
            seq.IsRunning = false;
            return seq;
        }
        (owner.sequences ??= new List<TimedSequence>()).Add(seq);
        running.Add(seq);
        Step(seq);
        return seq;
    }

    /// <summary>Runs the routine until its next wait, or its end.</summary>
    void Step(TimedSequence seq)
    {
        while (seq.IsRunning)
        {
            bool more;
            try { more = seq.Routine.MoveNext(); }
            catch (Exception ex)
            {
                world.ReportFault(seq.Owner, ex);
                Finish(seq, resumeWaiters: true);
                return;
            }
            if (!seq.IsRunning) return;    // stopped itself during the step
            if (!more) { Finish(seq, resumeWaiters: true); return; }

            seq.IssuedFrame = world.FrameCount;
            seq.Child = null; seq.Condition = null; seq.Async = null;
            switch (seq.Routine.Current)
            {
                case null: seq.Kind = TimedSequence.WaitKind.Frame; return;
                case WaitSeconds w: seq.Kind = TimedSequence.WaitKind.Scaled; seq.Remaining = w.Seconds; return;
                case WaitRealSeconds w: seq.Kind = TimedSequence.WaitKind.Unscaled; seq.Remaining = w.Seconds; return;
                case WaitUntil w: seq.Kind = TimedSequence.WaitKind.Condition; seq.Condition = w.Condition; return;
                case WaitEndOfFrame:
                    seq.Kind = TimedSequence.WaitKind.EndOfFrame;
                    (inEndOfFrame ? endOfFrameNext : endOfFrame).Add(seq);
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    seq.Kind = TimedSequence.WaitKind.Async; seq.Async = op; return;
                case TimedSequence child:
                    if (!child.IsRunning) continue;
                    WaitOn(seq, child); return;
                case IEnumerator nested:
                    var started = Start(seq.Owner, nested);
                    if (!started.IsRunning) continue;
                    WaitOn(seq, started); return;
                default:
                    seq.Kind = TimedSequence.WaitKind.Frame; return;   // anything else waits a frame
            }
        }
    }

    static void WaitOn(TimedSequence parent, TimedSequence child)
    {
        parent.Kind = TimedSequence.WaitKind.Child;
        parent.Child = child;
        if (child.FirstWaiter == null) child.FirstWaiter = parent;
        else (child.MoreWaiters ??= new List<TimedSequence>(1)).Add(parent);
    }

    /// <summary>
    /// Ends a sequence. A child that runs to its end (or fails) lets its waiting parents go on at once, in
    /// the same frame; a stopped child runs nobody's code inside the stop: its parents go on at the next
    /// resume phase (unless they were stopped too, as when the owner is hidden).
    /// </summary>
    internal void Finish(TimedSequence seq, bool resumeWaiters)
    {
        if (!seq.IsRunning) return;
        seq.IsRunning = false;
        seq.Kind = TimedSequence.WaitKind.None;
        seq.Condition = null; seq.Async = null; seq.Child = null;
        seq.Owner.sequences?.Remove(seq);
        finishedSinceCompact++;
        var first = seq.FirstWaiter;
        if (first == null) return;
        var more = seq.MoreWaiters;
        seq.FirstWaiter = null; seq.MoreWaiters = null;
        if (!resumeWaiters) return;
        ResumeWaiter(seq, first);
        if (more == null) return;
        for (int i = 0; i < more.Count; i++) ResumeWaiter(seq, more[i]);
    }

    void ResumeWaiter(TimedSequence child, TimedSequence p)
    {
        if (p.IsRunning && p.Kind == TimedSequence.WaitKind.Child && p.Child == child) Step(p);
    }

    /// <summary>Frame phase: delayed calls, then sequences in start order.</summary>
    internal void Resume(float dt, float unscaledDt)
    {
        long frame = world.FrameCount;
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (c.Dead) continue;
            if (c.Owner.IsDestroyed) { c.Dead = true; continue; }
            if (c.IssuedFrame >= frame) continue;
            c.Remaining -= dt;
            if (c.Remaining > 1e-9) continue;
            c.Dead = true;
            Call(c.Owner, c.Method);
        }
        calls.RemoveAll(static c => c.Dead);   // the predicate is static: no allocation

        int n = running.Count;
        for (int i = 0; i < n && i < running.Count; i++)
        {
            var s = running[i];
            if (!s.IsRunning || s.IssuedFrame >= frame) continue;
            switch (s.Kind)
            {
                case TimedSequence.WaitKind.Frame:
                    Step(s); break;
                case TimedSequence.WaitKind.Scaled:
                    s.Remaining -= dt;
                    if (s.Remaining <= 1e-9) Step(s);
                    break;
                case TimedSequence.WaitKind.Unscaled:
                    s.Remaining -= unscaledDt;
                    if (s.Remaining <= 1e-9) Step(s);
                    break;
                case TimedSequence.WaitKind.Condition:
                    bool ok;
                    try { ok = s.Condition!(); }
                    catch (Exception ex) { world.ReportFault(s.Owner, ex); Finish(s, resumeWaiters: true); break; }
                    if (ok) Step(s);
                    break;
                case TimedSequence.WaitKind.Child:
                    if (!s.Child!.IsRunning) Step(s);   // the child was stopped rather than ended
                    break;
                case TimedSequence.WaitKind.Async:
                    if (s.Async!.IsDone) Step(s);
                    break;
            }
        }
    }

    /// <summary>Frame phase after drawing: end-of-frame waits in the order they asked.</summary>
    internal void ResumeEndOfFrame()
    {
        inEndOfFrame = true;
        for (int i = 0; i < endOfFrame.Count; i++)
        {
            var s = endOfFrame[i];
            if (s.IsRunning && s.Kind == TimedSequence.WaitKind.EndOfFrame) Step(s);
        }
        endOfFrame.Clear();
        (endOfFrame, endOfFrameNext) = (endOfFrameNext, endOfFrame);
        inEndOfFrame = false;
    }

    internal void Compact()
    {
        if (finishedSinceCompact == 0) return;
        running.RemoveAll(static s => !s.IsRunning);
        finishedSinceCompact = 0;
    }


    /// <summary>Calls the method after the given scaled seconds (at the earliest next frame); dropped when the owner is destroyed.</summary>
    public void ScheduleCall(Component owner, string method, float delay)
    {
        if (owner.IsDestroyed) return;
        if (float.IsNaN(delay)) delay = 0f;
        if (ReflectionCache.FindMethod(owner.GetType(), method) == null)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.name}' has no method named \"{method}\" to call later.");
            return;
        }
        calls.Add(new DelayedCall { Owner = owner, Method = method, Remaining = delay, IssuedFrame = world.FrameCount });
    }

    public void CancelCalls(Component owner) { for (int i = 0; i < calls.Count; i++) if (calls[i].Owner == owner) calls[i].Dead = true; }

    public bool HasPendingCall(Component owner, string method)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            if (!c.Dead && c.Owner == owner && c.Method == method) return true;
        }
        return false;
    }

    /// <summary>Calls a method by name on a component (animation events, delayed calls, scene-bound buttons).</summary>
    public void Call(Component target, string method, object? argument = null)
    {
        var m = ReflectionCache.FindMethod(target.GetType(), method);
        if (m == null) { Log.Error($"{target.GetType().Name} on '{target.name}' has no method named \"{method}\"."); return; }
        try
        {
            var ps = m.GetParameters();
            object? result = ps.Length == 0 ? m.Invoke(target, null) : m.Invoke(target, new[] { argument });
            if (result is IEnumerator routine && !target.IsDestroyed) target.StartSequence(routine);
        }
        catch (TargetInvocationException ex) { world.ReportFault(target, ex.InnerException ?? ex); }
        catch (ArgumentException ex) { world.ReportFault(target, ex); }
    }
}
