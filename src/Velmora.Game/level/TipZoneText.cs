using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>
/// A tip zone that says what the new thing ahead does, in its own entry of the tip table, instead of the
/// mode's numbered text; its record names what its continue press does (often nothing).
/// </summary>
public sealed class TipZoneText : Component
{
    public string entry = "";
    public InstructionData record = new();
}
