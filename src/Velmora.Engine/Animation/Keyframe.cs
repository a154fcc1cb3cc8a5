namespace Velmora.Engine;

/// <summary>A value at a time (seconds) on a curve.</summary>
public readonly record struct Keyframe(float Time, float Value);
