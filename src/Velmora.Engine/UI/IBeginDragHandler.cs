namespace Velmora.Engine;

/// <summary>Called on components of the nearest object (the hit one or a parent) that handles it: a press on the object or below it moved past the drag threshold.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
