namespace Velmora.Engine;

/// <summary>Whether a scroll view keeps its content covering the viewport while it moves it.</summary>
public enum ScrollMovement { Unrestricted, Clamped }
