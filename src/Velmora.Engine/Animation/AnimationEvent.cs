namespace Velmora.Engine;

/// <summary>A call of a method by name at a clip time, with an optional int, float or string argument.</summary>
public sealed class AnimationEvent
{
    public float Time { get; }
    public string Method { get; }
    /// <summary>Boxed once here, so firing the event boxes nothing.</summary>
    public object? Argument { get; }

    public AnimationEvent(float time, string method, object? argument = null)
    {
        Time = time;
        Method = method ?? "";
        Argument = argument;
    }
}
