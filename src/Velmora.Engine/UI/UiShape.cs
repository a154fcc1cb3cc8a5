namespace Velmora.Engine;

/// <summary>
/// The procedural shapes an image draws when it has no texture, fitted to its rectangle.
/// The arrow points to the local +x side (flip it with a negative x scale).
/// </summary>
public enum UiShape { Rect, RoundedRect, Circle, Ring, Diamond, Arrow }
