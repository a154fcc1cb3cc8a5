namespace Velmora.Engine;

/// <summary>
/// A component whose float properties clips may drive by name, so animation needs no knowledge of UI or
/// rendering types. Graphics answer "alpha" and the colour channels "color.r", "color.g", "color.b",
/// "color.a"; anything else is up to the component. Return false for a name you do not know.
/// </summary>
public interface IAnimatable
{
    bool TrySetAnimatedFloat(string property, float value);
}
