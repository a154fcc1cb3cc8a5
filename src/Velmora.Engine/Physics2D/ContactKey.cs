namespace Velmora.Engine;

/// <summary>One contact: an object pair (lower id first) and whether it is a trigger contact.</summary>
internal readonly record struct ContactKey(long Lo, long Hi, bool Trigger);
