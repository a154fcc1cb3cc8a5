namespace Velmora.Engine;

/// <summary>A call of a method by name on a component at a timeline time, with an optional argument.</summary>
public sealed class TimelineSignal
{
    public float Time { get; }
    public Component? Target { get; set; }
    public string Method { get; }
    /// <summary>Boxed once here, so firing the signal boxes nothing.</summary>
    public object? Argument { get; }

    public TimelineSignal(float time, Component? target, string method, object? argument = null)
    {
        Time = time;
        Target = target;
        Method = method ?? "";
        Argument = argument;
    }
}
