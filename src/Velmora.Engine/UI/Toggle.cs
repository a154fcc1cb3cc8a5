namespace Velmora.Engine;

/// <summary>An on/off switch: a click flips it. The check graphic, when set, shows while it is on.</summary>
public sealed class Toggle : UiWidget, IPointerClickHandler
{
    bool on = true;

    public Graphic? graphic;
    public readonly UiEvent<bool> onValueChanged = new();

    /// <summary>Setting a different value notifies the listeners.</summary>
    public bool isOn { get => on; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) isOn = !on;
    }

    protected override void OnStart() => ShowGraphic();

    void Set(bool value, bool notify)
    {
        if (on == value) return;
        on = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    void ShowGraphic()
    {
        if (graphic.IsPresent()) graphic.enabled = on;
    }
}
