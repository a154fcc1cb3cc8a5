namespace Velmora.Engine;

/// <summary>Called on components of the nearest object (the hit one or a parent) that handles it: the pointer went down and came up over the object.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
