using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>A marker component some level scenes carry; it does nothing.</summary>
public sealed class CircuitEnemyGenerator : Component
{
}
