using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>Shows a 0..1 slider's value in per cent beside it; the text changes only when the number does.</summary>
public sealed class SliderValueText : Component
{
    public Slider? slider;
    public TextLabel? label;
    int shown = -1;

    protected override void OnUpdate()
    {
        if (!slider.IsPresent() || !label.IsPresent()) return;
        int percent = (int)MathF.Round(MathUtil.Clamp01(slider.normalizedValue) * 100f);
        if (percent == shown) return;
        shown = percent;
        label.text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
