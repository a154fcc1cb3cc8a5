namespace Velmora.Engine;

/// <summary>A texture stretched over a rectangle (a captured photo, for one); it hits on its whole rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>An image of the drawing backend's own kind; the engine only carries it.</summary>
    public object? texture;
}
