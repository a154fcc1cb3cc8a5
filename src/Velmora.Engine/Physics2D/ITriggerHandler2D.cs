namespace Velmora.Engine;

/// <summary>A component that hears trigger contacts of its object. Implement only what you need.</summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}
