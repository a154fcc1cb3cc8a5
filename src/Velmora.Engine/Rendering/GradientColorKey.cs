namespace Velmora.Engine;

/// <summary>A colour (red, green, blue; alpha is ignored) at a time 0..1 of a gradient.</summary>
public readonly record struct GradientColorKey(Color color, float time);
