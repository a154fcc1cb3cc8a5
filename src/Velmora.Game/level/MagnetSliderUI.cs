using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// A magnet countdown that works on its own: started with a duration, it shows its object, drains its slider
/// from full to empty in scaled time and hides the object again.
/// </summary>
public sealed class MagnetSliderUI : Component
{
    internal Slider? magnetSlider;
    TimedSequence? drain;

    public void StartMagnetUI(float duration)
    {
        if (!magnetSlider.IsPresent())
        {
            Log.Warning($"MagnetSliderUI on '{name}' has no magnet slider; the countdown is not shown.");
            return;
        }
        gameObject.SetActive(true);
        // A new magnet starts the countdown again from full; an older drain would hide the slider too early.
        StopSequence(drain);
        drain = StartSequence(ReduceSlider(duration));
    }

    IEnumerator ReduceSlider(float duration)
    {
        float timer = 0f;
        magnetSlider!.value = 1f;
        while (timer < duration)
        {
            timer += GameTime.deltaTime;
            if (magnetSlider.IsPresent()) magnetSlider.value = 1f - MathF.Min(timer / duration, 1f);
            yield return null;
        }
        gameObject.SetActive(false);
    }
}
