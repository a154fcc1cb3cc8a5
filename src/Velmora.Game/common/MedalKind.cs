namespace Velmora.Game.Common;

/// <summary>Orbs, Clock and Color are earned in normal levels; Chain and PerfectFlow in easy levels.</summary>
public enum MedalKind
{
    Orbs,
    Clock,
    Color,
    Chain,
    PerfectFlow,
}
