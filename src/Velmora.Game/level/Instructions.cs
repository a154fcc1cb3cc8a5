using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>Holds a tip timeline and its menu for a scene; it does nothing by itself.</summary>
public sealed class Instructions : Component
{
    public Timeline? InstructionsDirector;
    public GameObject? InstructionMenu;
}
