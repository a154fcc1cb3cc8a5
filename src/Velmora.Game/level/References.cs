using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>The presence test for references a component needs: a missing one is reported by name and its step skipped.</summary>
static class References
{
    public static bool Require(this Component owner, [NotNullWhen(true)] IDestroyable? thing, string what)
    {
        if (thing.IsPresent()) return true;
        Log.Warning($"{owner.GetType().Name} on '{owner.name}': {what} is missing; that step is skipped.");
        return false;
    }
}
