using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>Marks the page navigation of a level-select screen; it has no behaviour of its own.</summary>
public sealed class PageNavigator : Component
{
}
