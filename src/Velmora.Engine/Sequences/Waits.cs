namespace Velmora.Engine;

/// <summary>Waits a sequence can yield. Yielding null waits one frame.</summary>
public abstract class SequenceWait { }

/// <summary>Scaled seconds: stands still while the time scale is 0. A wait of 0 or less resumes next frame.</summary>
public sealed class WaitSeconds : SequenceWait
{
    public readonly float Seconds;
    public WaitSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds : SequenceWait
{
    public readonly float Seconds;
    public WaitRealSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Resumes in the first later frame in which the condition holds (tested every frame, also at time scale 0).</summary>
public sealed class WaitUntil : SequenceWait
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) { Condition = condition; }
}

/// <summary>Resumes at the end of the frame in which it was asked, after drawing.</summary>
public sealed class WaitEndOfFrame : SequenceWait
{
    public static readonly WaitEndOfFrame Instance = new();
    WaitEndOfFrame() { }
}

/// <summary>An operation of the platform that finishes some frames later.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>An operation completed from outside (a platform call that reports back later).</summary>
public sealed class AsyncOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }
    public int ErrorCode { get; private set; }
    public void Complete(int errorCode = 0) { ErrorCode = errorCode; IsDone = true; }
    public static AsyncOperation Done(int errorCode = 0) { var o = new AsyncOperation(); o.Complete(errorCode); return o; }
}

public static class Wait
{
    // A wait is read once, when it is yielded, and never changes, so one object per length serves every sequence
    // that asks for it; a game asks for a few dozen lengths, and beyond a bound a wait is simply made.
    const int MaxKept = 256;
    [ThreadStatic] static Dictionary<float, WaitSeconds>? scaled;
    [ThreadStatic] static Dictionary<float, WaitRealSeconds>? real;

    public static WaitSeconds Seconds(float s) => Kept(ref scaled, s, static x => new WaitSeconds(x));
    public static WaitRealSeconds RealSeconds(float s) => Kept(ref real, s, static x => new WaitRealSeconds(x));

    static T Kept<T>(ref Dictionary<float, T>? kept, float s, Func<float, T> make) where T : SequenceWait
    {
        kept ??= new Dictionary<float, T>();
        if (kept.TryGetValue(s, out var w)) return w;
        w = make(s);
        if (kept.Count < MaxKept && !float.IsNaN(s)) kept[s] = w;
        return w;
    }

    public static WaitUntil Until(Func<bool> c) => new(c);
    public static WaitUntil While(Func<bool> c) => new(() => !c());
    public static WaitEndOfFrame EndOfFrame => WaitEndOfFrame.Instance;
}
