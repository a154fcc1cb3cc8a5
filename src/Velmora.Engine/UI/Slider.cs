using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A value between a minimum and a maximum, shown by a fill and a handle growing from the left. Pressing
/// or dragging on it sets the value from the pointer's x across the track (the fill's or the handle's
/// parent rectangle, else the slider's own). A fill image with a fill method shows the value as its fill
/// amount; any other fill is stretched by its anchors.
/// </summary>
public sealed class Slider : UiWidget, IPointerDownHandler, IDragHandler
{
    float min, max = 1f, current;
    bool whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public readonly UiEvent<float> onValueChanged = new();

    public float minValue { get => min; set { if (min == value) return; min = value; Set(current, notify: true); UpdateVisuals(); } }
    public float maxValue { get => max; set { if (max == value) return; max = value; Set(current, notify: true); UpdateVisuals(); } }
    public bool wholeNumbers { get => whole; set { if (whole == value) return; whole = value; Set(current, notify: true); UpdateVisuals(); } }

    /// <summary>Clamped to the range (and rounded with whole numbers); a change notifies the listeners.</summary>
    public float value { get => current; set => Set(value, notify: true); }

    /// <summary>0 at the minimum, 1 at the maximum; 0 when the range is empty.</summary>
    public float normalizedValue
    {
        get => max == min ? 0f : MathUtil.Clamp01((current - min) / (max - min));
        set => this.value = MathUtil.LerpUnclamped(min, max, MathUtil.Clamp01(value));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    public void OnPointerDown(PointerEventData eventData) => SetFromPointer(eventData.position);
    public void OnDrag(PointerEventData eventData) => SetFromPointer(eventData.position);

    protected override void OnStart() => UpdateVisuals();

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float c = MathUtil.Clamp(v, lo, hi);
        if (whole) c = MathF.Round(c);
        if (c == current) return;
        current = c;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(current);
    }

    void SetFromPointer(Vector2 screenPoint)
    {
        if (!IsInteractable()) return;
        var track = (fillRect.IsPresent() ? fillRect.parentRect : null)
                    ?? (handleRect.IsPresent() ? handleRect.parentRect : null)
                    ?? rectTransform;
        if (!track.ScreenPointToLocal(screenPoint, out var local)) return;
        var r = track.rect;
        if (r.width <= 0f) return;
        normalizedValue = (local.X - r.xMin) / r.width;
    }

    void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect.IsPresent())
        {
            var img = fillRect.GetComponent<Image>();
            if (img != null && img.fillMethod != UiFillMethod.None) img.fillAmount = n;
            else
            {
                fillRect.anchorMin = new Vector2(0f, fillRect.anchorMin.Y);
                fillRect.anchorMax = new Vector2(n, fillRect.anchorMax.Y);
            }
        }
        if (handleRect.IsPresent())
        {
            handleRect.anchorMin = new Vector2(n, handleRect.anchorMin.Y);
            handleRect.anchorMax = new Vector2(n, handleRect.anchorMax.Y);
        }
    }
}
