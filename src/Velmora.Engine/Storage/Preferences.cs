using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// The key-value store that outlives a run: ints, floats and strings. Writes are seen at once in memory;
/// <see cref="Save"/> replaces the file atomically, so a crash leaves either the old or the new store.
/// </summary>
public sealed class Preferences
{
    enum Kind : byte { Int, Float, String }

    readonly struct Entry
    {
        public readonly Kind Kind; public readonly int I; public readonly float F; public readonly string? S;
        public Entry(int i) { Kind = Kind.Int; I = i; F = 0; S = null; }
        public Entry(float f) { Kind = Kind.Float; I = 0; F = f; S = null; }
        public Entry(string s) { Kind = Kind.String; I = 0; F = 0; S = s; }
    }

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    public string? FilePath { get; }
    public const string FileName = "preferences.json";

    /// <summary>A store that lives in memory only.</summary>
    public Preferences() { }

    Preferences(string path) { FilePath = path; }

    /// <summary>The folder for the game's data: VELMORA_DATA_DIR, else $XDG_DATA_HOME/velmora, else ~/.local/share/velmora.</summary>
    public static string DefaultFolder()
    {
        var overridden = Environment.GetEnvironmentVariable("VELMORA_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg)) return Path.Combine(xdg, "velmora");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "velmora");
    }

    public static Preferences OpenDefault() => Open(Path.Combine(DefaultFolder(), FileName));

    /// <summary>Reads the store from its file. An unreadable file is set aside and play goes on with an empty store.</summary>
    public static Preferences Open(string path)
    {
        var p = new Preferences(path);
        if (!File.Exists(path)) return p;
        try
        {
            var bytes = File.ReadAllBytes(path);
            p.Parse(bytes);
        }
        catch (Exception ex)
        {
            // Whatever is wrong with the file (bad JSON, a wrong type, an unreadable disk), play goes on.
            p.entries.Clear();
            string stamp = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string aside = stamp;
            for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            try { File.Move(path, aside); }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + moveEx.Message + ")"; }
            Log.Error($"The preference file {path} could not be read ({ex.Message}); it was kept as {aside} and the game starts with default settings.");
        }
        return p;
    }

    void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"section \"{section.Name}\" is not an object");
            if (section.Name is not ("ints" or "floats" or "strings")) throw new FormatException($"unknown section \"{section.Name}\"");
            foreach (var kv in section.Value.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "ints": entries[kv.Name] = new Entry(kv.Value.GetInt32()); break;
                    case "floats": entries[kv.Name] = new Entry(ReadFloat(kv.Value)); break;
                    case "strings": entries[kv.Name] = new Entry(kv.Value.GetString() ?? ""); break;
                    default: throw new FormatException($"unknown section \"{section.Name}\"");
                }
            }
        }
    }

    // JSON numbers cannot say NaN or infinity, so those few are written as their names.
    static float ReadFloat(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetSingle();
        return e.GetString() switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            var other => throw new FormatException($"\"{other}\" is not a number"),
        };
    }

    static void WriteFloat(Utf8JsonWriter w, string key, float f)
    {
        if (float.IsFinite(f)) w.WriteNumber(key, f);
        else w.WriteString(key, float.IsNaN(f) ? "NaN" : f > 0 ? "Infinity" : "-Infinity");
    }

    // A key stored under another type reads as missing.
    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : defaultValue;

    public void SetInt(string key, int value) => entries[key] = new Entry(value);
    public void SetFloat(string key, float value) => entries[key] = new Entry(value);
    public void SetString(string key, string value) => entries[key] = new Entry(value ?? "");
    public bool HasKey(string key) => entries.ContainsKey(key);
    public void DeleteKey(string key) => entries.Remove(key);
    public void DeleteAll() => entries.Clear();
    public int Count => entries.Count;
    public IEnumerable<string> Keys => entries.Keys;

    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (section, kind) in new[] { ("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String) })
            {
                w.WriteStartObject(section);
                foreach (var kv in entries.OrderBy(k => k.Key, StringComparer.Ordinal))
                {
                    if (kv.Value.Kind != kind) continue;
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(kv.Key, kv.Value.I); break;
                        case Kind.Float: WriteFloat(w, kv.Key, kv.Value.F); break;
                        default: w.WriteString(kv.Key, kv.Value.S); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>Writes the whole store: a sibling file, flushed to disk, renamed over the old one.</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var tmp = FilePath + ".saving";
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"The preferences could not be saved to {FilePath}: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
