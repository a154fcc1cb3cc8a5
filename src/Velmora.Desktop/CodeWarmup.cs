using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Desktop;

/// <summary>
/// Compiles the game's code on a worker while the window opens, so the first visit of a screen does not
/// wait for the compiler. It only prepares methods: nothing runs, no state is touched.
/// </summary>
static class CodeWarmup
{
    static Task? running;

    public static void Start() => running ??= Task.Run(Run);

    static void Run()
    {
        // The screens' code first: the start screen is built as soon as the window is up.
        Prepare(typeof(BuildList).Assembly);
        Prepare(typeof(World).Assembly);
        Prepare(typeof(CodeWarmup).Assembly);
    }

    static void Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all)) Prepare(method);
            foreach (var ctor in type.GetConstructors(all)) Prepare(ctor);
        }
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception) { /* a method the runtime will not compile ahead is compiled when first called */ }
    }
}
