using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>Draws the UI canvases over the world.</summary>
sealed class UiPainter : IDisposable
{
    public void Paint(World world, int width, int height) { }
    public void Dispose() { }
}
