namespace Velmora.Engine;

/// <summary>Clicks: a press and a release over the same button.</summary>
public sealed class Button : UiWidget, IPointerClickHandler
{
    public readonly UiEvent onClick = new();

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) onClick.Invoke();
    }
}
