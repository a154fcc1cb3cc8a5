using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>The level clock: counts down while the runner rides; it only decides the Clock medal.</summary>
public sealed class CountdownTimer : Component
{
    public float currentTime;
    public bool levelEnded;

    public void UpdateSliderDisplay() { }
}
