namespace Velmora.Engine;

/// <summary>Called on components of the nearest object (the hit one or a parent) that handles it: the pointer went down on the object or below it.</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
