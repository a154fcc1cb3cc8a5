using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// Worlds run on threads of their own (the tests side by side, the game's rehearsal of its screens beside the
/// player's world), which is safe only while no static of the engine or the game can carry one world's state into
/// another: each must be thread-local, immutable, or shared on purpose with every use guarded. It runs on its own,
/// after the others: reading every static runs every class constructor at once, which the allocation checks of
/// rides on other threads would otherwise see now and then.
/// </summary>
[Collection(nameof(StaticStateTests))]
public class StaticStateTests
{
    const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<string> Assemblies => new() { typeof(World).Assembly.GetName().Name!, typeof(BuildList).Assembly.GetName().Name! };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_static_is_thread_local_immutable_or_guarded(string assemblyName)
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().Single(a => a.GetName().Name == assemblyName);
        var wrong = Offenders(assembly.GetTypes()).ToList();
        Assert.True(wrong.Count == 0, "statics that one world could leave for another:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void A_planted_mutable_static_is_found()
    {
        var found = Offenders(new[] { typeof(Planted) }).ToList();
        Assert.Equal(new[] { $"{typeof(Planted).FullName}.counter (a field anyone can write)",
            $"{typeof(Planted).FullName}.Table (readonly, but its {nameof(List<int>)}`1 can be changed)",
            $"{typeof(Planted).FullName}.<Shared>k__BackingField (a field anyone can write)",
            $"{typeof(Planted).FullName}.Rows (readonly, but its IReadOnlyList`1 can be changed)" }, found);
    }

    static class Planted
    {
#pragma warning disable CS0169, CS0414, IDE0051
        static int counter = 0;
        [ThreadStatic] static int perThread;
        static readonly List<int> Table = new();
        static readonly int[] Primes = { 2, 3, 5 };
        static readonly string Name = "planted";
        const int Limit = 3;
        static int Shared { get; set; }
        static readonly IReadOnlyList<string> Names = new[] { "a", "b" };
        static readonly IReadOnlyList<List<int>> Rows = new[] { new List<int>() };
        [SharedAcrossThreads("locked")] static readonly Dictionary<int, int> Guarded = new();
#pragma warning restore CS0169, CS0414, IDE0051
    }

    static IEnumerable<string> Offenders(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            // The compiler's caches of lambdas that capture nothing and of method groups: written with an equal
            // value, whoever wins.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) && type.Name is "<>c" or "<>O") continue;
            foreach (var f in type.GetFields(Statics))
            {
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute))) continue;
                if (f.GetCustomAttribute<SharedAcrossThreadsAttribute>() is { } shared)
                {
                    if (string.IsNullOrWhiteSpace(shared.Guard)) yield return $"{type.FullName}.{f.Name} (shared, but says nothing of its guard)";
                    continue;
                }
                if (!f.IsInitOnly) yield return $"{type.FullName}.{f.Name} (a field anyone can write)";
                // Declared by what it may hold, a field is judged by what it holds: a read-only view of a table
                // made in the static constructor, or an empty array.
                else if (!Immutable(f.FieldType, new HashSet<Type>()) && !ImmutableValue(f.GetValue(null))) yield return $"{type.FullName}.{f.Name} (readonly, but its {f.FieldType.Name} can be changed)";
            }
        }
    }

    // Types that hold no state a world could change, or that are made for every thread at once.
    static readonly Type[] SafeTypes =
    {
        typeof(string), typeof(object), typeof(Type), typeof(JsonSerializerOptions), typeof(JsonReaderOptions),
        typeof(ConcurrentDictionary<,>), typeof(ConditionalWeakTable<,>), typeof(Lazy<>), typeof(ThreadLocal<>),
    };

    /// <summary>
    /// Whether this value can change: an array or a read-only view whose elements cannot (nothing else holds the
    /// collection behind a view made in a static constructor), or an object of a type that cannot.
    /// </summary>
    static bool ImmutableValue(object? value)
    {
        switch (value)
        {
            case null: return true;
            case Array a: return a.Length == 0 || a.Cast<object?>().All(ImmutableValue);
            case System.Collections.IDictionary d when IsView(value.GetType()):
                foreach (System.Collections.DictionaryEntry e in d) if (!ImmutableValue(e.Key) || !ImmutableValue(e.Value)) return false;
                return true;
            case System.Collections.IEnumerable list when IsView(value.GetType()): return list.Cast<object?>().All(ImmutableValue);
            default: return Immutable(value.GetType(), new HashSet<Type>());
        }
    }

    static bool IsView(Type t) => t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyDictionary<,>)
        || t.GetGenericTypeDefinition() == typeof(System.Collections.ObjectModel.ReadOnlyCollection<>));

    /// <summary>
    /// Whether a value of the type can change once made: primitives, strings, enums and delegates cannot; a struct
    /// or class can when any field of its (or of a base) is writable or of a type that can. Arrays count as tables
    /// filled where they are declared, so their elements are judged.
    /// </summary>
    static bool Immutable(Type t, HashSet<Type> seen)
    {
        if (t.IsPrimitive || t.IsEnum || typeof(Delegate).IsAssignableFrom(t)) return true;
        var open = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (Array.IndexOf(SafeTypes, open) >= 0) return true;
        if (t.IsArray) return Immutable(t.GetElementType()!, seen);
        if (t.IsInterface || t.IsAbstract && !t.IsSealed) return false;
        if (t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true && !t.IsValueType) return false;
        if (!seen.Add(t)) return true;
        for (var at = t; at != null && at != typeof(object) && at != typeof(ValueType); at = at.BaseType)
            foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !t.IsValueType || !Immutable(f.FieldType, seen)) return false;
        return true;
    }
}

[CollectionDefinition(nameof(StaticStateTests), DisableParallelization = true)]
public sealed class StaticStateTestsRunAlone;
