using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>Placeholder component of the settings screen; the settings live in <see cref="SettingsChecker"/>.</summary>
public sealed class SettingsController : Component
{
}
