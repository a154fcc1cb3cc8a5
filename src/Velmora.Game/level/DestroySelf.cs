using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>A destroy hook for buttons and animation events.</summary>
public sealed class DestroySelf : Component
{
    public void DestroyThis() => Objects.Destroy(gameObject);
}
