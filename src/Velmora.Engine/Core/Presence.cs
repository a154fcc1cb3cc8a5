using System.Diagnostics.CodeAnalysis;

namespace Velmora.Engine;

/// <summary>Anything that can be destroyed: objects and components.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}

public static class Presence
{
    /// <summary>Present means: set, and not destroyed (a component also counts as gone once its object is).</summary>
    public static bool IsPresent([NotNullWhen(true)] this IDestroyable? thing) => thing != null && !thing.IsDestroyed;
}
