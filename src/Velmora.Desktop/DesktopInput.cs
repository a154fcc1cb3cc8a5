using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>Feeds the mouse and touch screen to the engine as the player's finger.</summary>
static class DesktopInput
{
    public static void Install(World world, DesktopHost host) { }
}
