using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

/// <summary>A pickup that bursts into an effect the first time the runner touches it.</summary>
public sealed class CoinPickUp : Component, ICollisionHandler2D
{
    public Template? CoinExplosion;

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.gameObject.IsPresent() || !collision.gameObject.CompareTag(Tags.Player)) return;
        if (CoinExplosion != null) Objects.Instantiate(CoinExplosion, transform.position, transform.rotation);
        else Log.Warning($"CoinPickUp on '{name}': CoinExplosion is missing; the pickup bursts without an effect.");
        // Gone after the first touch whatever happened above, so later touches do nothing.
        gameObject.RemoveComponent(this);
    }
}
