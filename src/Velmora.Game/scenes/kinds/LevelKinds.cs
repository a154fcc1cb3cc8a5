using System.Collections.ObjectModel;

namespace Velmora.Game.Scenes;

/// <summary>
/// Every kind a layout can place, found once among this assembly's <see cref="LevelKind"/>s and kept in name
/// order, and every field an object can hold. Read-only once made, so every thread may read it.
/// </summary>
public static class LevelKinds
{
    /// <summary>Every kind, in the order of their names.</summary>
    public static readonly IReadOnlyList<LevelKind> All;
    static readonly ReadOnlyDictionary<string, LevelKind> byName;
    static readonly ReadOnlyDictionary<string, ObjectField> fields;
    static readonly ObjectField[] allFields;

    static LevelKinds()
    {
        var kinds = new List<LevelKind>();
        foreach (var type in typeof(LevelKind).Assembly.GetTypes())
            if (type.IsSubclassOf(typeof(LevelKind)) && !type.IsAbstract)
                kinds.Add((LevelKind)Activator.CreateInstance(type, nonPublic: true)!);
        kinds.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        var names = new Dictionary<string, LevelKind>(StringComparer.Ordinal);
        var known = new Dictionary<string, ObjectField>(StringComparer.Ordinal);
        foreach (var f in ObjectFields.Common) known.Add(f.Name, f);
        foreach (var k in kinds)
        {
            if (!names.TryAdd(k.Name, k)) throw new InvalidOperationException($"two level kinds are named \"{k.Name}\"");
            foreach (var f in k.Fields)
                // Kinds share a field by sharing its declaration, so a name always reads the same way.
                if (known.TryGetValue(f.Name, out var same) ? same != f : !known.TryAdd(f.Name, f))
                    throw new InvalidOperationException($"the level kind \"{k.Name}\" declares its own field \"{f.Name}\", which another kind declares too");
        }
        All = kinds.ToArray();
        byName = names.AsReadOnly();
        fields = known.AsReadOnly();
        allFields = known.Values.ToArray();
    }

    /// <summary>The kind of that name, or null.</summary>
    public static LevelKind? Find(string? name) => name != null && byName.TryGetValue(name, out var k) ? k : null;

    /// <summary>The one kind of that type.</summary>
    public static T Get<T>() where T : LevelKind
    {
        foreach (var k in All) if (k is T t) return t;
        throw new InvalidOperationException($"no level kind {typeof(T).Name}");
    }

    /// <summary>Every field an object can hold.</summary>
    public static IReadOnlyList<ObjectField> Fields => allFields;

    /// <summary>The object field of that name, whichever kind takes it, or null.</summary>
    public static ObjectField? Field(string name) => fields.TryGetValue(name, out var f) ? f : null;
}
