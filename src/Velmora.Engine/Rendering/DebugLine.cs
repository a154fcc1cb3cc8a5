using System.Numerics;

namespace Velmora.Engine;

/// <summary>A developer's line in the world, drawn until its time runs out.</summary>
public struct DebugLine
{
    public Vector3 From;
    public Vector3 To;
    public Color Color;
    /// <summary>Scaled seconds left; a line with none left is drawn for the frame it was made in.</summary>
    public float Remaining;
}
