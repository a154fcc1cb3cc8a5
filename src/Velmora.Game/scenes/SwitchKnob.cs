using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// The knob of a switch: it sits on the left while the switch is off and slides to the right when it is on
/// (the other way round with a negative travel, for a right-to-left screen).
/// It watches the switch rather than listening to it, because the settings holder clears a switch's run-time
/// listeners whenever it binds it.
/// </summary>
public sealed class SwitchKnob : Component
{
    public Toggle? toggle;
    public float travel = 38f;
    public float speed = 10f;
    float place = float.NaN;

    protected override void OnUpdate()
    {
        if (!toggle.IsPresent()) return;
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        float target = toggle.isOn ? travel : -travel;
        place = float.IsNaN(place) ? target : place + (target - place) * MathUtil.Clamp01(GameTime.unscaledDeltaTime * speed);
        rt.anchoredPosition = new Vector2(place, 0f);
    }
}
