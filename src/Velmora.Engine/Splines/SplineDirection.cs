namespace Velmora.Engine;

/// <summary>Which way a follower travels: toward percent 1 or toward percent 0.</summary>
public enum SplineDirection { Forward, Backward }
