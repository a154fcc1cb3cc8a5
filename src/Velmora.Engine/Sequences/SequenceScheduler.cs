using System.Collections;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Resumes timed sequences and delayed calls, in the order they were started.</summary>
public sealed class SequenceScheduler
{
    readonly World world;
    readonly List<SequenceRun> running = new();
    List<(SequenceRun run, int generation)> endOfFrame = new();
    List<(SequenceRun run, int generation)> endOfFrameNext = new();
    readonly Stack<SequenceRun> pool = new();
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

    /// <summary>Routines started so far, nested ones included: a frame that starts none is a steady frame.</summary>
    public long StartedCount { get; private set; }

    public int RunningCount { get { int n = 0; for (int i = 0; i < running.Count; i++) if (running[i].IsRunning) n++; return n; } }

    /// <summary>Starts a routine owned by the component and runs its first step now; the handle is ended at once when it cannot run.</summary>
    public TimedSequence Start(Component owner, IEnumerator? routine)
    {
        StartedCount++;
        if (routine == null)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.name}' was asked to start a routine that is null.");
            return new TimedSequence(owner);
        }
        if (owner.IsDestroyed || !owner.gameObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{owner.name}' is inactive or destroyed ({owner.GetType().Name}).");
            return new TimedSequence(owner);
        }
        var seq = pool.Count > 0 ? pool.Pop() : new SequenceRun(this);
        seq.Routine = routine;
        seq.Owner = owner;
        seq.IsRunning = true;
        seq.Kind = SequenceRun.WaitKind.None;
        var handle = new TimedSequence(seq);
        owner.runningSequences++;
        running.Add(seq);
        Step(seq);
        return handle;
    }

    /// <summary>Runs the routine until its next wait, or its end.</summary>
    void Step(SequenceRun seq)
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
                case null: seq.Kind = SequenceRun.WaitKind.Frame; return;
                case WaitSeconds w: seq.Kind = SequenceRun.WaitKind.Scaled; seq.Remaining = w.Seconds; return;
                case WaitRealSeconds w: seq.Kind = SequenceRun.WaitKind.Unscaled; seq.Remaining = w.Seconds; return;
                case WaitUntil w: seq.Kind = SequenceRun.WaitKind.Condition; seq.Condition = w.Condition; return;
                case WaitEndOfFrame:
                    seq.Kind = SequenceRun.WaitKind.EndOfFrame;
                    (inEndOfFrame ? endOfFrameNext : endOfFrame).Add((seq, seq.Generation));
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    seq.Kind = SequenceRun.WaitKind.Async; seq.Async = op; return;
                case TimedSequence child:
                    if (child.Run is not { IsRunning: true } running) continue;
                    WaitOn(seq, running); return;
                case IEnumerator nested:
                    var started = Start(seq.Owner, nested);
                    if (started.Run is not { IsRunning: true } run) continue;
                    WaitOn(seq, run); return;
                default:
                    seq.Kind = SequenceRun.WaitKind.Frame; return;   // anything else waits a frame
            }
        }
    }

    /// <summary>Stops every running routine of the owner, the latest started first.</summary>
    internal void StopAll(Component owner)
    {
        for (int i = running.Count - 1; i >= 0 && owner.runningSequences > 0; i--)
        {
            var s = running[i];
            if (s.IsRunning && s.Owner == owner) Finish(s, resumeWaiters: false);
        }
    }

    static void WaitOn(SequenceRun parent, SequenceRun child)
    {
        parent.Kind = SequenceRun.WaitKind.Child;
        parent.Child = child;
        parent.ChildGeneration = child.Generation;
        if (child.FirstWaiter == null) { child.FirstWaiter = parent; child.FirstWaiterGeneration = parent.Generation; }
        else (child.MoreWaiters ??= new List<(SequenceRun, int)>(1)).Add((parent, parent.Generation));
    }

    /// <summary>
    /// Ends a sequence. A child that runs to its end (or fails) lets its waiting parents go on at once, in
    /// the same frame; a stopped child runs nobody's code inside the stop: its parents go on at the next
    /// resume phase (unless they were stopped too, as when the owner is hidden).
    /// </summary>
    internal void Finish(SequenceRun seq, bool resumeWaiters)
    {
        if (!seq.IsRunning) return;
        seq.IsRunning = false;
        seq.Kind = SequenceRun.WaitKind.None;
        seq.Condition = null; seq.Async = null; seq.Child = null;
        seq.Owner.runningSequences--;
        finishedSinceCompact++;
        var first = seq.FirstWaiter;
        if (first == null) return;
        int firstGeneration = seq.FirstWaiterGeneration;
        var more = seq.MoreWaiters;
        seq.FirstWaiter = null;
        if (!resumeWaiters) { more?.Clear(); return; }
        ResumeWaiter(seq, first, firstGeneration);
        if (more == null) return;
        // Waiters resumed here may make this run wait again only after it is recycled, so the list is read to its end first.
        for (int i = 0; i < more.Count; i++) ResumeWaiter(seq, more[i].run, more[i].generation);
        more.Clear();
    }

    void ResumeWaiter(SequenceRun child, SequenceRun p, int generation)
    {
        if (p.Generation == generation && p.IsRunning && p.Kind == SequenceRun.WaitKind.Child && p.Child == child) Step(p);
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
                case SequenceRun.WaitKind.Frame:
                    Step(s); break;
                case SequenceRun.WaitKind.Scaled:
                    s.Remaining -= dt;
                    if (s.Remaining <= 1e-9) Step(s);
                    break;
                case SequenceRun.WaitKind.Unscaled:
                    s.Remaining -= unscaledDt;
                    if (s.Remaining <= 1e-9) Step(s);
                    break;
                case SequenceRun.WaitKind.Condition:
                    bool ok;
                    try { ok = s.Condition!(); }
                    catch (Exception ex) { world.ReportFault(s.Owner, ex); Finish(s, resumeWaiters: true); break; }
                    if (ok) Step(s);
                    break;
                case SequenceRun.WaitKind.Child:
                    if (!s.ChildRunning) Step(s);   // the child was stopped rather than ended
                    break;
                case SequenceRun.WaitKind.Async:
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
            var (s, generation) = endOfFrame[i];
            if (s.Generation == generation && s.IsRunning && s.Kind == SequenceRun.WaitKind.EndOfFrame) Step(s);
        }
        endOfFrame.Clear();
        (endOfFrame, endOfFrameNext) = (endOfFrameNext, endOfFrame);
        inEndOfFrame = false;
    }

    /// <summary>The frame's safe point: ended runs leave the list and go back to the pool under a new generation,
    /// so every handle and wait that still names them reads them as ended.</summary>
    internal void Compact()
    {
        if (finishedSinceCompact == 0) return;
        finishedSinceCompact = 0;
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            var s = running[i];
            if (s.IsRunning) { running[kept++] = s; continue; }
            s.Generation++;
            s.Routine = null!; s.Owner = null!;
            s.Condition = null; s.Async = null; s.Child = null; s.FirstWaiter = null;
            s.MoreWaiters?.Clear();
            pool.Push(s);
        }
        running.RemoveRange(kept, running.Count - kept);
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
            object? result = ReflectionCache.ParameterCount(m) == 0 ? m.Invoke(target, null) : m.Invoke(target, new[] { argument });
            if (result is IEnumerator routine && !target.IsDestroyed) target.StartSequence(routine);
        }
        catch (TargetInvocationException ex) { world.ReportFault(target, ex.InnerException ?? ex); }
        catch (ArgumentException ex) { world.ReportFault(target, ex); }
    }
}
