using System.Text;
using System.Text.Json;

namespace Velmora.Game.Scenes;

/// <summary>
/// Reads a layout file token by token. The game reads every layout at start-up, and a general serializer first
/// builds its own machinery for each type it meets, which cost several times the reading of all the files
/// together. The rules are a serializer's strict ones: comments and trailing commas pass, numbers must be
/// numbers, a field the layout does not know is refused, a null leaves a list or text null for the layout's
/// own check to name. Any other fault is a <see cref="JsonException"/> that says where it is.
/// </summary>
static class LevelLayoutReader
{
    /// <summary>
    /// Skipped comments never show up as tokens, so the methods below need no case for them.
    /// </summary>
    static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The layout in the text; null when the text is the JSON null.</summary>
    public static LevelLayout? Read(string json)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json), Options);
        try
        {
            // A new reader stands before the first token, so it must step once before TokenType
            // means anything.
            Next(ref reader);
            var layout = reader.TokenType == JsonTokenType.Null ? null : Layout(ref reader);
            // Text after the layout is only noticed by reading on; without this step it would pass
            // unseen.
            if (reader.Read()) throw Fault(ref reader, "there is more after the layout");
            return layout;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            // GetString raises InvalidOperationException for text it cannot decode, such as an
            // escaped half of a surrogate pair. Wrapping it adds the byte position; a
            // JsonException passes by this catch unchanged.
            throw Fault(ref reader, ex.Message);
        }
    }

    /// <summary>
    /// A field that is absent keeps the value its property starts with, so a layout without
    /// "followSpeed" rides at 13.5. Names must match in case, and when a field is repeated the last
    /// one wins.
    /// </summary>
    static LevelLayout Layout(ref Utf8JsonReader r)
    {
        var l = new LevelLayout();
        Expect(ref r, JsonTokenType.StartObject, "the layout");
        while (NextMember(ref r, out string name))
        {
            switch (name)
            {
                case "scene": l.scene = Text(ref r, name)!; break;
                case "buildIndex": l.buildIndex = Int(ref r, name); break;
                case "isEasyMode": l.isEasyMode = Bool(ref r, name); break;
                case "inEasyModeLevel": l.inEasyModeLevel = Bool(ref r, name); break;
                case "lastLevel": l.lastLevel = Bool(ref r, name); break;
                case "unlockMoons": l.unlockMoons = Int(ref r, name); break;
                case "followSpeed": l.followSpeed = Float(ref r, name); break;
                case "clockSeconds": l.clockSeconds = Float(ref r, name); break;
                case "tracks": l.tracks = List(ref r, name, Track)!; break;
                // An Item receives only the reader, so the lambda supplies the field name that
                // Text needs for its message.
                case "ridingOrder": l.ridingOrder = List(ref r, name, static (ref Utf8JsonReader r) => Text(ref r, "ridingOrder"))!; break;
                case "objects": l.objects = List(ref r, name, Object)!; break;
                default: throw Unknown(ref r, name, "the layout");
            }
        }
        return l;
    }

    /// <summary>
    /// A null entry stays in the list as null, so Check can report it by its index.
    /// </summary>
    static LevelLayout.TrackData? Track(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        var t = new LevelLayout.TrackData();
        Expect(ref r, JsonTokenType.StartObject, "a track");
        while (NextMember(ref r, out string name))
        {
            switch (name)
            {
                case "id": t.id = Text(ref r, name)!; break;
                case "points": t.points = List(ref r, name, Point)!; break;
                default: throw Unknown(ref r, name, "a track");
            }
        }
        return t;
    }

    /// <summary>
    /// Takes any count of numbers: [1, 2, 3] comes back with length 3, and Check then refuses it
    /// with the track's id.
    /// </summary>
    static float[]? Point(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartArray, "a point");
        var xs = new List<float>(2);
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return xs.ToArray();
            xs.Add(Float(ref r, "points"));
        }
    }

    static LevelLayout.ObjectData? Object(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        var o = new LevelLayout.ObjectData();
        Expect(ref r, JsonTokenType.StartObject, "an object");
        // A member may come before "kind" does, so any kind's field is read, and the level check then asks the kind.
        while (NextMember(ref r, out string name))
        {
            var field = LevelKinds.Field(name) ?? throw Unknown(ref r, name, "an object");
            field.Read(ref r, o);
        }
        return o;
    }

    /// <summary>
    /// Func cannot stand in here: it has no ref parameters, and a copy of the reader would advance
    /// without moving the caller's.
    /// </summary>
    delegate T Item<T>(ref Utf8JsonReader r);

    /// <summary>
    /// An empty list gives an empty List, not null. Each item uses up its own closing bracket, so
    /// an EndArray seen in this loop closes this list: for [[0, 1], [2, 3]] Point consumes the two
    /// inner ends and the third ends the loop.
    /// </summary>
    static List<T>? List<T>(ref Utf8JsonReader r, string field, Item<T> item)
    {
        if (r.TokenType == JsonTokenType.Null) return null;
        Expect(ref r, JsonTokenType.StartArray, $"\"{field}\"");
        var list = new List<T>();
        while (true)
        {
            Next(ref r);
            if (r.TokenType == JsonTokenType.EndArray) return list;
            list.Add(item(ref r));
        }
    }

    /// <summary>Steps to the next member's value; false at the end of the object.</summary>
    static bool NextMember(ref Utf8JsonReader r, out string name)
    {
        // The reader must be on the object's opening brace or on the last token of the previous
        // member's value. A value left half read would have its remains taken for a name.
        Next(ref r);
        if (r.TokenType == JsonTokenType.EndObject) { name = ""; return false; }
        name = r.GetString()!;
        Next(ref r);
        return true;
    }

    /// <summary>
    /// For callers that need another token: running out of text becomes a fault instead of a false
    /// they would have to test.
    /// </summary>
    static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw Fault(ref r, "the text ends too soon");
    }

    /// <summary>
    /// Tests the current token without moving. The wording knows two cases, so any token other than
    /// StartObject is described as a list.
    /// </summary>
    static void Expect(ref Utf8JsonReader r, JsonTokenType token, string what)
    {
        if (r.TokenType != token) throw Fault(ref r, $"{what} should be {(token == JsonTokenType.StartObject ? "an object" : "a list")}, not {Describe(r.TokenType)}");
    }

    internal static string? Text(ref Utf8JsonReader r, string field) => r.TokenType switch
    {
        JsonTokenType.String => r.GetString(),
        JsonTokenType.Null => null,
        _ => throw Wrong(ref r, field, "a text"),
    };

    internal static bool Bool(ref Utf8JsonReader r, string field) => r.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw Wrong(ref r, field, "true or false"),
    };

    internal static int Int(ref Utf8JsonReader r, string field) =>
        r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int v) ? v : throw Wrong(ref r, field, "a whole number");

    internal static float Float(ref Utf8JsonReader r, string field) =>
        r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float v) ? float.IsFinite(v) ? v : throw OutOfRange(ref r, field) : throw Wrong(ref r, field, "a number");

    internal static double Double(ref Utf8JsonReader r, string field) =>
        r.TokenType == JsonTokenType.Number && r.TryGetDouble(out double v) ? double.IsFinite(v) ? v : throw OutOfRange(ref r, field) : throw Wrong(ref r, field, "a number");

    // A number too large for its type reads as infinity, and every later check would blame something else.
    static JsonException OutOfRange(ref Utf8JsonReader r, string field) =>
        Fault(ref r, $"\"{field}\" holds {Velmora.Engine.Log.Cut(Encoding.UTF8.GetString(r.ValueSpan), 40)}, beyond the range of a number");

    static JsonException Wrong(ref Utf8JsonReader r, string field, string expected) =>
        Fault(ref r, $"\"{field}\" should be {expected}, not {Describe(r.TokenType)}");

    /// <summary>
    /// NextMember has already moved to the value, so the position given is the value's, not the
    /// name's: {"a":1} reports byte 6.
    /// </summary>
    static JsonException Unknown(ref Utf8JsonReader r, string field, string where) =>
        Fault(ref r, $"{where} has no field \"{field}\"");

    /// <summary>
    /// TokenStartIndex counts from 0 and the message from 1. It counts UTF-8 bytes, so after a
    /// letter such as é the number runs ahead of the character position.
    /// </summary>
    static JsonException Fault(ref Utf8JsonReader r, string what) =>
        new($"{what} (byte {r.TokenStartIndex + 1})");

    static string Describe(JsonTokenType t) => t switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "a list",
        JsonTokenType.String => "a text",
        JsonTokenType.Number => "that number",
        JsonTokenType.True or JsonTokenType.False => "true or false",
        JsonTokenType.Null => "null",
        _ => "that",
    };
}
