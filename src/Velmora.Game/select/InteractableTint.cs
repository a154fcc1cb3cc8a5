using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>Dims a button's picture while the button cannot be pressed, such as an arrow at the end of the carousel.</summary>
public sealed class InteractableTint : Component
{
    public Button? button;
    public Graphic? target;
    public Color normalColor = Color.White;
    public Color disabledColor = new(1f, 1f, 1f, 0.25f);

    protected override void OnLateUpdate()
    {
        if (!button.IsPresent() || !target.IsPresent()) return;
        target!.color = button!.interactable ? normalColor : disabledColor;
    }
}
