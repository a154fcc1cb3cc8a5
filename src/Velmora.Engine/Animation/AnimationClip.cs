namespace Velmora.Engine;

/// <summary>
/// A clip built in scene code: a length, a loop flag, curves that drive properties of the animated object
/// or of a child, and events at clip times.
/// Built-in transform properties (local values): "position.x", "position.y", "scale" (x and y together),
/// "scale.x", "scale.y", "rotation" (degrees) and "active" (shown while the value is above 0.5).
/// Any other name goes to the target's <see cref="IAnimatable"/> components.
/// </summary>
public sealed class AnimationClip
{
    readonly List<PropertyCurve> curves = new();
    readonly List<AnimationEvent> events = new();

    public string Name { get; }
    /// <summary>Seconds; a clip of length 0 or less counts as one second long.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<PropertyCurve> Curves => curves;
    /// <summary>Sorted by time; events at the same time keep the order they were added in.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name ?? "";
        if (!(length > 0f))
        {
            Log.Warning($"Animation clip \"{Name}\" has length {Log.Str(length)}; it plays as one second long.");
            length = 1f;
        }
        Length = length;
        Loop = loop;
    }

    /// <summary>Drives a property of the object at the path ("" is the animated object itself).</summary>
    public AnimationClip Curve(string path, string property, AnimationCurve curve)
    {
        curves.Add(new PropertyCurve(path, property, curve));
        return this;
    }

    public AnimationClip Curve(string path, string property, CurveInterpolation interpolation, params Keyframe[] keys) =>
        Curve(path, property, new AnimationCurve(interpolation, keys));

    public AnimationClip Event(float time, string method) => AddEvent(time, method, null);
    public AnimationClip Event(float time, string method, int argument) => AddEvent(time, method, argument);
    public AnimationClip Event(float time, string method, float argument) => AddEvent(time, method, argument);
    public AnimationClip Event(float time, string method, string argument) => AddEvent(time, method, argument);

    AnimationClip AddEvent(float time, string method, object? argument)
    {
        if (time < 0f || time > Length)
        {
            Log.Warning($"Animation clip \"{Name}\": event \"{method}\" at {Log.Str(time)} s lies outside 0..{Log.Str(Length)} and is moved inside.");
            time = Math.Clamp(time, 0f, Length);
        }
        var e = new AnimationEvent(time, method, argument);
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > time) at--;
        events.Insert(at, e);
        return this;
    }
}
