namespace Velmora.Engine;

/// <summary>Called on the components of the object that got the pointer down, when that pointer comes up, wherever it is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
