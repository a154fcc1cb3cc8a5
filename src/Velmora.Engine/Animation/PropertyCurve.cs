namespace Velmora.Engine;

/// <summary>
/// One driven property: the object at <see cref="Path"/> below the animated object ("" for the object itself,
/// child names joined by '/'), the property name, and the curve that gives its value over clip time.
/// </summary>
public sealed class PropertyCurve
{
    public string Path { get; }
    public string Property { get; }
    public AnimationCurve Curve { get; }

    public PropertyCurve(string path, string property, AnimationCurve curve)
    {
        Path = path ?? "";
        Property = property ?? "";
        Curve = curve;
    }
}
