using System.Numerics;

namespace Velmora.Engine;

/// <summary>A recorded trail point and the scaled game time at which it was laid.</summary>
public readonly record struct TrailPoint(Vector3 position, double time);
