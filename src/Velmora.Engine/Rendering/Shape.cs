namespace Velmora.Engine;

/// <summary>The procedural shapes a sprite draws; the game ships no images.</summary>
public enum Shape { Circle, Ring, RoundedBox, Box, Diamond, Arrow, Triangle, Capsule }
