namespace Velmora.Engine;

/// <summary>
/// How an image's fill amount cuts it: not at all, from the left edge, from the bottom edge,
/// or clockwise around the centre starting at the top (the clock ring).
/// </summary>
public enum UiFillMethod { None, Horizontal, Vertical, Radial }
