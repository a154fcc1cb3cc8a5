namespace Velmora.Engine;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    Linear,
    /// <summary>Ease in and out (smoothstep) between each pair of keys.</summary>
    Smooth,
}
