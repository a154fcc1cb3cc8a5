namespace Velmora.Engine;

/// <summary>
/// Marks a static that every thread of the process shares on purpose (the log, a cache of what reflection or the
/// files gave), each use of which is guarded. Worlds run on threads of their own, so any other static of the
/// engine and the game must be thread-local or immutable; a test holds every static to that.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SharedAcrossThreadsAttribute(string guard) : Attribute
{
    /// <summary>How each use is made safe: the lock taken, or why a race cannot matter.</summary>
    public string Guard { get; } = guard;
}
