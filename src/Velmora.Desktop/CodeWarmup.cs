using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Desktop;

/// <summary>
/// Compiles the game's code ahead of its first use, so the first visit of a screen does not wait for the
/// compiler. No state of the game's is touched. Before the first frame one worker compiles the drawing code;
/// everything else is done by workers once the first frame is up (they
/// prepare every method, and play the first visits in a world of their own), since compiling on many threads
/// at once slows the window's opening more than it saves (every thread that runs makes the memory bookkeeping
/// of the others dearer).
/// </summary>
static class CodeWarmup
{
    static Task? running;

    /// <summary>Compiles the rest on workers, once the first frame is up.</summary>
    public static void Start() => running ??= Task.Run(Run);

    static Task? drawing;

    /// <summary>
    /// Compiles the painters, the presenter and the host on one worker from the start: the first frame is drawn
    /// with that code as soon as both the window and the start screen are ready, and the main thread, busy with the
    /// start screen until then, would otherwise compile it on the first frame's path.
    /// </summary>
    public static void DrawingCode()
    {
        drawing ??= Task.Run(static () =>
        {
            var types = new List<Type>(256);
            AddTypes(typeof(CodeWarmup).Assembly, types);
            foreach (var type in types) Prepare(type);
        });
    }

    static void Run()
    {
        var rehearsal = Task.Run(Rehearse);
        var types = new List<Type>(4096);
        AddTypes(typeof(BuildList).Assembly, types);
        AddTypes(typeof(World).Assembly, types);
        AddTypes(typeof(CodeWarmup).Assembly, types);
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 2, 1, 3) };
        Parallel.ForEach(Partitioner.Create(types, EnumerablePartitionerOptions.NoBuffering), options, Prepare);
        WarmPreferenceWriter();
        rehearsal.Wait();
    }

    /// <summary>
    /// A method list leaves out what only running reaches: generic code made for the game's own value types,
    /// class constructors, the runtime's first look-ups. So the first visits are played once, in a world of this
    /// worker's own (every world's singletons live on its thread) with a store in memory, no sound, no window and
    /// no log: the screens a player can reach from the start screen, the tutorial and a level of each mode, a few
    /// frames each. Nothing of the game's world, store or files is touched.
    /// </summary>
    static void Rehearse()
    {
        Log.SilentOnThisThread = true;
        try
        {
            var list = BuildList.Create();
            using var host = new HeadlessHost(list, new Preferences(), 1f / 60f);
            host.Launch(SceneBuildIndexPlan.ResetTargetBuildIndex);
            host.Step(3);
            var visits = new List<int> { SceneBuildIndexPlan.EasyLevelSelectBuildIndex, SceneBuildIndexPlan.NormalLevelSelectBuildIndex,
                SceneBuildIndexPlan.FirstNormalLevelBuildIndex, SceneBuildIndexPlan.SettingsBuildIndex, CreditsScene.BuildIndex };
            bool easyLevel = false, normalLevel = false;
            for (int i = 0; i < list.Count && !(easyLevel && normalLevel); i++)
            {
                if (list[i].Build == null || visits.Contains(i) || i == SceneBuildIndexPlan.ResetTargetBuildIndex) continue;
                bool easy = list[i].Name.EndsWith("_EZ", StringComparison.Ordinal);
                if (easy ? easyLevel : normalLevel) continue;
                visits.Add(i);
                if (easy) easyLevel = true; else normalLevel = true;
            }
            foreach (int index in visits)
            {
                host.World.LoadScene(index);
                host.Step(3);
            }
        }
        catch (Exception) { /* a rehearsal that breaks costs only the warmth it would have given */ }
        finally { Log.SilentOnThisThread = false; }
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
