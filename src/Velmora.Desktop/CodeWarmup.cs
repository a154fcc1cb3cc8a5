using System.Collections.Concurrent;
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
        // The screens' code first: the start screen is built as soon as the window is up. The compiler runs on
        // several workers at once, so the engine and the painters are ready by then too, not only the game.
        var types = new List<Type>(4096);
        AddTypes(typeof(BuildList).Assembly, types);
        AddTypes(typeof(World).Assembly, types);
        AddTypes(typeof(CodeWarmup).Assembly, types);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };
        Parallel.ForEach(Partitioner.Create(types, EnumerablePartitionerOptions.NoBuffering), options, Prepare);
        WarmPreferenceWriter();
    }

    /// <summary>
    /// The first preference save of a run spent some 10 ms in code no method list reaches (the JSON writer and the
    /// sorted walk over the entries, generic over the store's own types). A throwaway store in memory, private to
    /// this thread, is written once here; the game's store and its file are not touched.
    /// </summary>
    static void WarmPreferenceWriter()
    {
        var scratch = new Preferences();
        scratch.SetInt("int", 1);
        scratch.SetFloat("float", 0.5f);
        scratch.SetString("string", "text");
        scratch.Serialize();
    }

    static void AddTypes(Assembly assembly, List<Type> into)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        foreach (var type in types)
            if (!type.ContainsGenericParameters) into.Add(type);
    }

    static void Prepare(Type type)
    {
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var method in type.GetMethods(all)) Prepare(method);
        foreach (var ctor in type.GetConstructors(all)) Prepare(ctor);
    }

    static void Prepare(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || method.GetMethodBody() == null) return;
        try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
        catch (Exception) { /* a method the runtime will not compile ahead is compiled when first called */ }
    }
}
