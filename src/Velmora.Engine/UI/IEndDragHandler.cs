namespace Velmora.Engine;

/// <summary>Called on components of the nearest object (the hit one or a parent) that handles it: the pointer of a drag came up.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
