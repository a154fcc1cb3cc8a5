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
        public bool Same(in Entry o) => Kind == o.Kind && I == o.I && BitConverter.SingleToInt32Bits(F) == BitConverter.SingleToInt32Bits(o.F) && string.Equals(S, o.S, StringComparison.Ordinal);
    }

    // Whether the store differs from what the last save wrote. A screen saves after every button it sets up, with the
    // same values; writing and flushing the file each time cost a carousel tens of milliseconds.
    bool changed = true;

    void Set(string key, in Entry value)
    {
        if (entries.TryGetValue(key, out var old) && old.Same(value)) return;
        entries[key] = value;
        changed = true;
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

    /// <summary>
    /// Reads the store from its file. Every entry that can be read is kept; entries and sections that cannot
    /// are set aside in a file of their own and named in the log. A file that is no JSON object at all is set
    /// aside whole, and play goes on with an empty store.
    /// </summary>
    public static Preferences Open(string path)
    {
        var p = new Preferences(path);
        RemoveUnfinishedSave(path + SavingSuffix);
        if (Directory.Exists(path))
        {
            p.saveProblem = "a folder is in its place";
            Log.Error($"The preference file {path} cannot be written: a folder is in its place. Nothing played in this run can be kept until that folder is moved away.");
            return p;
        }
        if (!File.Exists(path)) return p;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Moved aside, not left in place: the next save would write over what could not be read.
            string kept = SetAside(path, Array.Empty<byte>(), move: true);
            Log.Error($"The preference file {path} could not be read ({ex.Message}); it was kept as {kept} and the game starts with default settings.");
            return p;
        }

        // A hand edit may leave a byte-order mark at the start; it is no part of the JSON.
        var body = bytes.AsMemory();
        if (body.Span.StartsWith(Utf8Bom)) body = body[Utf8Bom.Length..];
        var unreadable = new List<string>();
        var asideJson = new Dictionary<string, Dictionary<string, JsonElement>>(StringComparer.Ordinal);
        JsonDocument? doc = null;
        try
        {
            doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
        }
        catch (JsonException ex)
        {
            doc?.Dispose();
            string aside = SetAside(path, bytes, move: true);
            Log.Error($"The preference file {path} could not be read ({ex.Message}); it was kept as {aside} and the game starts with default settings.");
            return p;
        }
        using (doc)
        {
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("ints" or "floats" or "strings") || section.Value.ValueKind != JsonValueKind.Object)
                {
                    unreadable.Add(section.Name is "ints" or "floats" or "strings"
                        ? $"section \"{section.Name}\" (not an object)"
                        : $"section \"{section.Name}\" (unknown)");
                    Aside(asideJson, section.Name, "", section.Value.Clone());
                    continue;
                }
                foreach (var kv in section.Value.EnumerateObject())
                {
                    if (p.TryRead(section.Name, kv.Name, kv.Value, out var why)) continue;
                    unreadable.Add($"\"{kv.Name}\" in \"{section.Name}\" ({why})");
                    Aside(asideJson, section.Name, kv.Name, kv.Value.Clone());
                }
            }
        }
        if (unreadable.Count > 0)
        {
            string aside = SetAside(path, JsonSerializer.SerializeToUtf8Bytes(asideJson, new JsonSerializerOptions { WriteIndented = true }), move: false);
            Log.Error($"The preference file {path} has entries that cannot be read: {string.Join(", ", unreadable)}. " +
                      $"They were kept in {aside}; every other entry is used.");
        }
        else p.changed = false;   // the file holds just what was read
        return p;
    }

    static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };
    const string SavingSuffix = ".saving";

    // What made the last save fail, so a store that cannot be written says so once, not at every save.
    string? saveProblem;

    static void Aside(Dictionary<string, Dictionary<string, JsonElement>> aside, string section, string key, JsonElement value)
    {
        if (!aside.TryGetValue(section, out var entries)) aside[section] = entries = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        entries[key] = value;
    }

    /// <summary>Takes one entry into the store; false, with the reason, when it cannot be read as its section's type.</summary>
    bool TryRead(string section, string key, JsonElement value, out string why)
    {
        why = "";
        switch (section)
        {
            case "ints":
                if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) { entries[key] = new Entry(i); return true; }
                why = "not a 32-bit whole number";
                return false;
            case "floats":
                if (TryReadFloat(value, out var f)) { entries[key] = new Entry(f); return true; }
                why = "not a number";
                return false;
            default:
                if (value.ValueKind == JsonValueKind.String) { entries[key] = new Entry(value.GetString() ?? ""); return true; }
                why = "not a string";
                return false;
        }
    }

    /// <summary>Keeps bytes beside the store under a new name; moves the file itself there when asked.</summary>
    static string SetAside(string path, byte[] bytes, bool move)
    {
        string stamp = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(path, aside);
            else
            {
                using var fs = new FileStream(aside, FileMode.CreateNew, FileAccess.Write);
                fs.Write(bytes);
            }
            return aside;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "(could not be kept: " + ex.Message + ")";
        }
    }

    /// <summary>A save cut off by a kill leaves its sibling file; the store itself is whole, so the sibling goes.</summary>
    static void RemoveUnfinishedSave(string saving)
    {
        try
        {
            if (!File.Exists(saving)) return;
            File.Delete(saving);
            Log.Warning($"An unfinished save ({saving}) was left by an earlier run; it was removed and the last complete store is used.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The unfinished save {saving} could not be removed: {ex.Message}");
        }
    }

    // JSON numbers cannot say NaN or infinity, so those few are written as their names.
    static bool TryReadFloat(JsonElement e, out float f)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out f) && float.IsFinite(f);
        string? name = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
        f = name switch { "NaN" => float.NaN, "Infinity" => float.PositiveInfinity, "-Infinity" => float.NegativeInfinity, _ => 0f };
        return name is "NaN" or "Infinity" or "-Infinity";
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

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));
    public bool HasKey(string key) => entries.ContainsKey(key);
    public void DeleteKey(string key) { if (entries.Remove(key)) changed = true; }
    public void DeleteAll() { if (entries.Count > 0) changed = true; entries.Clear(); }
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
    int batches;
    bool saveAsked;

    /// <summary>
    /// Saves asked for until the returned scope ends are made as one, at its end. A screen that sets up a row of
    /// buttons, each saving what it changed, then writes and flushes the file once rather than once a button: on a
    /// first visit, when every button writes a key of its own, that was the most of the screen's load.
    /// </summary>
    public SaveBatch BatchSaves()
    {
        batches++;
        return new SaveBatch(this);
    }

    public readonly struct SaveBatch : IDisposable
    {
        readonly Preferences? prefs;
        internal SaveBatch(Preferences prefs) { this.prefs = prefs; }
        public void Dispose() => prefs?.EndBatch();
    }

    void EndBatch()
    {
        if (batches == 0 || --batches > 0 || !saveAsked) return;
        saveAsked = false;
        Save();
    }

    /// <summary>Writes the store to its file; inside a <see cref="BatchSaves"/> scope, at the scope's end (and says yes now).</summary>
    public bool Save()
    {
        if (FilePath == null) return true;
        if (!changed && File.Exists(FilePath)) return true;   // the file already holds every entry
        if (batches > 0) { saveAsked = true; return true; }
        var tmp = FilePath + SavingSuffix;
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
            saveProblem = null;
            changed = false;
            return true;
        }
        catch (Exception ex)
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            string problem = ex.GetType().Name + ": " + ex.Message;
            // Said once per cause; a store that cannot be written at all was already named at start.
            if (saveProblem != problem && !(saveProblem != null && Directory.Exists(FilePath)))
                Log.Error($"The preferences could not be saved to {FilePath}: {problem}");
            saveProblem = problem;
            return false;
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
