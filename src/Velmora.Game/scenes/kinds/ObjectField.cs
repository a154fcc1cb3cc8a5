using System.Text.Json;

namespace Velmora.Game.Scenes;

/// <summary>
/// One field of a placed object as the layout file holds it: its name, how it is read into the object and
/// written out of it, and whether it differs from its default (the writer leaves defaults out).
/// </summary>
public sealed class ObjectField
{
    public delegate void ReadInto(ref Utf8JsonReader r, LevelLayout.ObjectData o);

    public readonly string Name;
    internal readonly ReadInto Read;
    internal readonly Action<Utf8JsonWriter, LevelLayout.ObjectData> Write;
    /// <summary>False when the object holds the field's default.</summary>
    public readonly Func<LevelLayout.ObjectData, bool> IsSet;
    /// <summary>Whether two objects hold the same value.</summary>
    public readonly Func<LevelLayout.ObjectData, LevelLayout.ObjectData, bool> Same;

    ObjectField(string name, ReadInto read, Action<Utf8JsonWriter, LevelLayout.ObjectData> write,
        Func<LevelLayout.ObjectData, bool> isSet, Func<LevelLayout.ObjectData, LevelLayout.ObjectData, bool> same)
    {
        Name = name; Read = read; Write = write; IsSet = isSet; Same = same;
    }

    public override string ToString() => Name;

    public static ObjectField Text(string name, Func<LevelLayout.ObjectData, string> get, Action<LevelLayout.ObjectData, string> set, string unset = "") =>
        new(name, (ref Utf8JsonReader r, LevelLayout.ObjectData o) => set(o, LevelLayoutReader.Text(ref r, name)!),
            (w, o) => w.WriteString(name, get(o)),
            o => get(o) != unset, (a, b) => string.Equals(get(a), get(b), StringComparison.Ordinal));

    public static ObjectField Flag(string name, Func<LevelLayout.ObjectData, bool> get, Action<LevelLayout.ObjectData, bool> set) =>
        new(name, (ref Utf8JsonReader r, LevelLayout.ObjectData o) => set(o, LevelLayoutReader.Bool(ref r, name)),
            (w, o) => w.WriteBoolean(name, get(o)),
            o => get(o), (a, b) => get(a) == get(b));

    public static ObjectField Whole(string name, Func<LevelLayout.ObjectData, int> get, Action<LevelLayout.ObjectData, int> set, int unset = 0) =>
        new(name, (ref Utf8JsonReader r, LevelLayout.ObjectData o) => set(o, LevelLayoutReader.Int(ref r, name)),
            (w, o) => w.WriteNumber(name, get(o)),
            o => get(o) != unset, (a, b) => get(a) == get(b));

    public static ObjectField Number(string name, Func<LevelLayout.ObjectData, double> get, Action<LevelLayout.ObjectData, double> set, double unset = 0) =>
        new(name, (ref Utf8JsonReader r, LevelLayout.ObjectData o) => set(o, LevelLayoutReader.Double(ref r, name)),
            (w, o) => w.WriteNumber(name, get(o)),
            o => !get(o).Equals(unset), (a, b) => get(a).Equals(get(b)));

    /// <summary>A number that may be left out (or null): unset, the built object keeps its own value.</summary>
    public static ObjectField OptionalNumber(string name, Func<LevelLayout.ObjectData, float?> get, Action<LevelLayout.ObjectData, float?> set) =>
        new(name, (ref Utf8JsonReader r, LevelLayout.ObjectData o) => set(o, r.TokenType == JsonTokenType.Null ? null : LevelLayoutReader.Float(ref r, name)),
            (w, o) => { if (get(o) is float v) w.WriteNumber(name, v); else w.WriteNull(name); },
            o => get(o) != null, (a, b) => Nullable.Equals(get(a), get(b)));
}

/// <summary>The fields every object has, and those several kinds share.</summary>
public static class ObjectFields
{
    public static readonly ObjectField Kind = ObjectField.Text("kind", o => o.kind, (o, v) => o.kind = v);
    public static readonly ObjectField Track = ObjectField.Text("track", o => o.track, (o, v) => o.track = v);
    public static readonly ObjectField Percent = ObjectField.Number("percent", o => o.percent, (o, v) => o.percent = v);
    public static readonly ObjectField Lane = ObjectField.Whole("lane", o => o.lane, (o, v) => o.lane = v);
    /// <summary>Written for every object, in this order, whatever its kind.</summary>
    public static readonly ObjectField[] Common = { Kind, Track, Percent, Lane };

    /// <summary>"yellow" or "blue".</summary>
    public static readonly ObjectField Colour = ObjectField.Text("colour", o => o.colour, (o, v) => o.colour = v);
    /// <summary>A patrol crosses to the other lane where it turns.</summary>
    public static readonly ObjectField Circuit = ObjectField.Flag("circuit", o => o.circuit, (o, v) => o.circuit = v);
    /// <summary>A patrol sets off toward the track's start.</summary>
    public static readonly ObjectField Reverse = ObjectField.Flag("reverse", o => o.reverse, (o, v) => o.reverse = v);
    /// <summary>A patrol's follow speed; unset keeps the enemy's own.</summary>
    public static readonly ObjectField Speed = ObjectField.OptionalNumber("speed", o => o.speed, (o, v) => o.speed = v);

    /// <summary>Whether the text names one of the two colours.</summary>
    public static bool IsOrbColour(string? colour) => colour is "yellow" or "blue";
}
