using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// Dims a button's picture while the button cannot be pressed, such as an arrow at the end of the carousel.
/// The colour is written when the button's state changes, not every frame, so a fade of the picture (photo
/// mode's) is not undone behind its back.
/// </summary>
public sealed class InteractableTint : Component
{
    public Button? button;
    public Graphic? target;
    public Color normalColor = Color.White;
    public Color disabledColor = new(1f, 1f, 1f, 0.25f);

    bool? shownInteractable;
    Graphic? shownOn;

    protected override void OnLateUpdate()
    {
        if (!button.IsPresent() || !target.IsPresent()) return;
        bool interactable = button.interactable;
        if (shownInteractable == interactable && ReferenceEquals(shownOn, target)) return;
        shownInteractable = interactable;
        shownOn = target;
        target.color = interactable ? normalColor : disabledColor;
    }
}
