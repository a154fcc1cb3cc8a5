namespace Velmora.Engine;

/// <summary>A component that hears when its object starts touching another solid object.</summary>
public interface ICollisionHandler2D
{
    void OnCollisionEnter2D(Collision2D collision);
}
