using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>Marks the selected-level indicator of a level-select screen; it has no behaviour of its own.</summary>
public sealed class SelectedLevelIndicator : Component
{
}
