using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// The key-value store that outlives a run: ints, floats and strings. Writes are seen at once in memory;
/// <see cref="Save"/> replaces the file atomically, so a crash leaves either the old or the new store.
/// </summary>
public sealed class Preferences : IDisposable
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

    /// <summary>The folder for the game's data (see <see cref="UserFolders.Data"/>); null when none can be trusted.</summary>
    public static string? DefaultFolder() => UserFolders.Data(Environment.GetEnvironmentVariable, out _);

    /// <summary>The store in the game's data folder; without a folder that can be trusted, one in memory that says so.</summary>
    public static Preferences OpenDefault()
    {
        var folder = UserFolders.Data(Environment.GetEnvironmentVariable, out var problem);
        if (folder != null) return Open(Path.Combine(folder, FileName));
        var p = new Preferences();
        p.RefuseWrites("there is no data folder to keep it in");
        Log.Error($"No data folder can be used: {problem}. Nothing played in this run can be kept.");
        return p;
    }

    /// <summary>The most a store's file can hold; the game's own keys take a few kilobytes.</summary>
    public const long MaxFileBytes = 4 << 20;

    /// <summary>
    /// Reads the store from its file. Every entry that can be read is kept; entries and sections that cannot
    /// are set aside in a file of their own and named in the log. A file that is no JSON object at all is set
    /// aside whole, and play goes on with an empty store. A file that could not be read at all (no permission,
    /// not a regular file) is left alone, and nothing is written over it in this run; so is the store of a
    /// data folder that another running copy of the game holds.
    /// </summary>
    public static Preferences Open(string path)
    {
        var p = new Preferences(path);
        p.holdsFolder = HoldFolder(path);
        if (p.holdsFolder) RemoveUnfinishedSaves(path);
        else
        {
            p.RefuseWrites("another copy of the game is using its data folder");
            Log.Error($"Another copy of the game is using the data folder of {path}; this copy reads the progress kept there but keeps nothing it plays. Close the other copy to keep playing with saves.");
        }
        var kind = FileKind.Of(path, out var what);
        if (kind == FileKind.Kind.Folder)
        {
            p.saveProblem = "a folder is in its place";
            p.failing = true;
            Log.Error($"The preference file {path} cannot be written: a folder is in its place. Nothing played in this run can be kept until that folder is moved away.");
            return p;
        }
        if (kind == FileKind.Kind.Missing) return p;
        if (kind == FileKind.Kind.Other)
        {
            p.RefuseWrites("the preference file is not a regular file");
            Log.Error($"The preference file {path} is {what}, not a regular file; it is left alone, and nothing played in this run can be kept.");
            return p;
        }
        byte[] bytes;
        try
        {
            long size = new FileInfo(path).Length;
            if (size > MaxFileBytes)
            {
                string tooBig = SetAside(path, Array.Empty<byte>(), move: true);
                Log.Error($"The preference file {path} is {Log.Str(size)} bytes, more than a store can hold ({Log.Str(MaxFileBytes)}); it was kept as {tooBig} and the game starts with default settings.");
                return p;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not read is not broken: the fault (a permission, a disk) may go away, and a save would write over
            // everything the file holds.
            p.RefuseWrites("the preference file could not be read");
            Log.Error($"The preference file {path} could not be read ({ex.Message}); it is left as it is, and nothing played in this run is saved over it.");
            return p;
        }

        // A hand edit may leave a byte-order mark at the start; it is no part of the JSON.
        var body = bytes.AsMemory();
        if (body.Span.StartsWith(Utf8Bom)) body = body[Utf8Bom.Length..];
        var unreadable = new List<string>();
        var asideJson = new Dictionary<string, Dictionary<string, JsonElement>>(StringComparer.Ordinal);
        // Text that is not UTF-8, or an escape of half a character, cannot be copied out as JSON: the whole file is kept.
        bool badText = false;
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
                if (!TryName(section, out var sectionName))
                {
                    unreadable.Add("a section whose name is not valid text");
                    badText = true;
                    continue;
                }
                if (sectionName is not ("ints" or "floats" or "strings") || section.Value.ValueKind != JsonValueKind.Object)
                {
                    unreadable.Add(sectionName is "ints" or "floats" or "strings"
                        ? $"section \"{sectionName}\" (not an object)"
                        : $"section \"{Log.Cut(sectionName)}\" (unknown)");
                    Aside(asideJson, sectionName, "", section.Value.Clone());
                    continue;
                }
                foreach (var kv in section.Value.EnumerateObject())
                {
                    if (!TryName(kv, out var key))
                    {
                        unreadable.Add($"a key in \"{sectionName}\" that is not valid text");
                        badText = true;
                        continue;
                    }
                    string why;
                    try { if (p.TryRead(sectionName, key, kv.Value, out why)) continue; }
                    catch (InvalidOperationException)
                    {
                        why = "not valid text";
                        badText = true;
                    }
                    unreadable.Add($"\"{Log.Cut(key)}\" in \"{sectionName}\" ({why})");
                    Aside(asideJson, sectionName, key, kv.Value.Clone());
                }
            }
        }
        if (unreadable.Count > 0)
        {
            byte[] kept = bytes;
            if (!badText)
            {
                try { kept = JsonSerializer.SerializeToUtf8Bytes(asideJson, new JsonSerializerOptions { WriteIndented = true }); }
                catch (Exception ex) when (ex is InvalidOperationException or ArgumentException) { }   // bad text deep in an unknown section
            }
            string aside = SetAside(path, kept, move: false);
            Log.Error($"The preference file {path} has entries that cannot be read: {string.Join(", ", unreadable)}. " +
                      $"They were kept in {aside}{(ReferenceEquals(kept, bytes) ? " (a copy of the whole file)" : "")}; every other entry is used.");
        }
        else p.changed = false;   // the file holds just what was read
        return p;
    }

    static bool TryName(JsonProperty property, out string name)
    {
        try { name = property.Name; return true; }
        catch (InvalidOperationException) { name = ""; return false; }
    }

    static readonly byte[] Utf8Bom = { 0xEF, 0xBB, 0xBF };
    const string SavingSuffix = ".saving";
    public const string LockSuffix = ".lock";

    // What made the last save fail, so a store that cannot be written says so once, not at every save.
    string? saveProblem;
    // Why this store never writes its file in this run: what is there could not be read, or is another copy's.
    string? writesRefused;
    // Whether the last save failed, and whether the player has been told since the last save that worked.
    bool failing, told;
    bool holdsFolder;

    void RefuseWrites(string why)
    {
        writesRefused = why;
        failing = true;
    }

    /// <summary>Why saves are not kept, while they are not; null while the last save worked.</summary>
    public string? UnsavedReason => failing ? writesRefused ?? saveProblem : null;

    /// <summary>
    /// True once for each run of failed saves, for the one who tells the player: a save that works again ends the
    /// run, and a later failure is told again.
    /// </summary>
    public bool TakeUnsavedNotice()
    {
        if (!failing || told) return false;
        told = true;
        return true;
    }

    // The data folders this process holds, with how many open stores use each. Held by a lock on a file beside
    // the store, which the system lets go when the process ends however it ends.
    [SharedAcrossThreads("every use locks the dictionary")]
    static readonly Dictionary<string, (FileStream Lock, int Users)> HeldFolders = new(StringComparer.Ordinal);

    /// <summary>False when another process holds the store's folder.</summary>
    static bool HoldFolder(string path)
    {
        string lockPath = Path.GetFullPath(path) + LockSuffix;
        lock (HeldFolders)
        {
            if (HeldFolders.TryGetValue(lockPath, out var held)) { HeldFolders[lockPath] = (held.Lock, held.Users + 1); return true; }
            try
            {
                var dir = Path.GetDirectoryName(lockPath);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                // On Linux an exclusive share is an advisory lock on the whole file, refused while another holds it.
                var fs = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                HeldFolders[lockPath] = (fs, 1);
                return true;
            }
            catch (IOException ex) when (File.Exists(lockPath) && !Directory.Exists(lockPath) && IsSharingViolation(ex)) { return false; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // No lock can be made where no file can be written: the saves fail there anyway, and say so.
                return true;
            }
        }
    }

    static bool IsSharingViolation(IOException ex) => (ex.HResult & 0xFFFF) is 32 or 33 || ex.HResult == 11;

    /// <summary>Lets go of the data folder, for another process to use; the store in memory stays readable.</summary>
    public void Dispose()
    {
        if (!holdsFolder || FilePath == null) return;
        holdsFolder = false;
        RefuseWrites("the store was closed");
        string lockPath = Path.GetFullPath(FilePath) + LockSuffix;
        lock (HeldFolders)
        {
            if (!HeldFolders.TryGetValue(lockPath, out var held)) return;
            if (held.Users > 1) { HeldFolders[lockPath] = (held.Lock, held.Users - 1); return; }
            HeldFolders.Remove(lockPath);
            held.Lock.Dispose();
        }
    }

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

    /// <summary>
    /// A save cut off by a kill leaves its sibling file; the store itself is whole, so the sibling goes. Called only
    /// by the process that holds the folder, so no running copy is in the middle of writing one.
    /// </summary>
    static void RemoveUnfinishedSaves(string path)
    {
        string[] left;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
            if (!Directory.Exists(dir)) return;
            left = Directory.GetFiles(dir, Path.GetFileName(path) + SavingSuffix + "*");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        foreach (var saving in left)
        {
            try
            {
                File.Delete(saving);
                Log.Warning($"An unfinished save ({saving}) was left by an earlier run; it was removed and the last complete store is used.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The unfinished save {saving} could not be removed: {ex.Message}");
            }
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

    /// <summary>
    /// Writes the store to its file; inside a <see cref="BatchSaves"/> scope, at the scope's end (and says yes now).
    /// A failed save is logged once per cause and tried again at the next save; see <see cref="TakeUnsavedNotice"/>.
    /// </summary>
    public bool Save()
    {
        if (writesRefused != null) { failing = true; return false; }
        if (FilePath == null) return true;
        if (!changed && !failing && File.Exists(FilePath)) return true;   // the file already holds every entry
        if (batches > 0) { saveAsked = true; return true; }
        // A preference file that is a link to one elsewhere stays one: the target is written, beside itself.
        string target = LinkTarget(FilePath);
        // Named for this process: a save never writes into, nor deletes, the half-written save of another.
        var tmp = target + SavingSuffix + "-" + Log.Str(Environment.ProcessId);
        try
        {
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
            saveProblem = null;
            changed = false;
            failing = told = false;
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
            failing = true;
            return false;
        }
    }

    /// <summary>The file a link at the path finally names; the path itself when it is no link.</summary>
    static string LinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget == null) return path;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path;
        }
        catch (IOException) { return path; }   // a loop of links: the save fails on it and says so
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}
