namespace Velmora.Engine;

/// <summary>
/// A component whose float properties clips may drive by name, so animation needs no knowledge of UI or
/// rendering types. Graphics answer "alpha" and the colour channels "color.r", "color.g", "color.b",
/// "color.a"; anything else is up to the component. Return false for a name you do not know.
/// </summary>
public interface IAnimatable
{
    bool TrySetAnimatedFloat(string property, float value);

    /// <summary>The colour names every graphic answers: "alpha" (or "color.a") and "color.r/g/b".</summary>
    public static bool TrySetColor(ref Color color, string property, float value)
    {
        switch (property)
        {
            case "alpha": case "color.a": color.a = value; return true;
            case "color.r": color.r = value; return true;
            case "color.g": color.g = value; return true;
            case "color.b": color.b = value; return true;
            default: return false;
        }
    }
}
