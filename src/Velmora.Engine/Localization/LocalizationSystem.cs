using System.Globalization;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// The game's languages and their texts. The locale list and the string tables are read from the packaged
/// files "localization/locales.json" and "localization/{table}.json" in the first frame after the system is
/// made, which is when <see cref="InitializationOperation"/> completes; a sequence can wait for it. An
/// immediate fetch before then reads the data at once. Missing or broken files are logged and leave a single
/// English locale and empty tables, so texts fall back to their entry names instead of failing.
/// </summary>
public sealed class LocalizationSystem : EngineSystem
{
    protected internal override int Order => SystemOrder.Localization;
    public const string Folder = "localization";
    public const string LocalesFile = Folder + "/locales.json";

    readonly AsyncOperation initialization = new();
    readonly List<Locale> locales = new();
    readonly Dictionary<string, StringTable> tables = new(StringComparer.Ordinal);
    readonly List<LocalizedText> texts = new();
    readonly List<(string table, string entry, Action<string> completed)> pending = new();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    Locale? selected;
    bool loaded;

    /// <summary>Completes once the locales and tables are read and the start-up locale is selected.</summary>
    public IAsyncOperation InitializationOperation => initialization;
    public bool IsInitialized => initialization.IsDone;

    /// <summary>The locales in the order the project lists them; empty until the data is read.</summary>
    public IReadOnlyList<Locale> AvailableLocales => locales;

    /// <summary>
    /// The device's language, used once to pick the start-up locale (an exact code, else the same two-letter
    /// language, else the first listed locale). Defaults to the world's <see cref="World.DeviceLanguage"/>, else the
    /// environment's language (see <see cref="DeviceLocale"/>).
    /// </summary>
    public string DeviceLanguage
    {
        get => deviceLanguage ??= World?.DeviceLanguage ?? DeviceLocale.Current();
        set => deviceLanguage = value;
    }
    string? deviceLanguage;

    /// <summary>Raised after the selected locale changes, once every localized text has been refreshed.</summary>
    public event Action<Locale>? SelectedLocaleChanged;

    /// <summary>Selecting a locale that is not in the list is refused with a warning.</summary>
    public Locale? SelectedLocale
    {
        get => selected;
        set
        {
            if (value == null || !locales.Contains(value))
            {
                Log.Warning($"The locale {(value == null ? "(none)" : value.ToString())} is not one of the available locales; the language stays {selected?.ToString() ?? "unset"}.");
                return;
            }
            if (ReferenceEquals(value, selected)) return;
            selected = value;
            RefreshAllTexts();
            SelectedLocaleChanged?.Invoke(value);
        }
    }

    public int IndexOfLocale(Locale? locale) => locale == null ? -1 : locales.IndexOf(locale);

    /// <summary>Every string table, read at once if it is not yet.</summary>
    public IEnumerable<StringTable> Tables
    {
        get { EnsureLoaded(); return tables.Values; }
    }

    public StringTable? GetTable(string table)
    {
        EnsureLoaded();
        return tables.TryGetValue(table, out var t) ? t : null;
    }

    /// <summary>
    /// The entry's text in the selected locale; when that locale lacks it, the text of the first locale;
    /// when the table lacks the entry, the entry name (logged once).
    /// </summary>
    public string GetLocalizedString(string table, string entry)
    {
        EnsureLoaded();
        if (!tables.TryGetValue(table, out var t))
        {
            WarnOnce("table:" + table, $"There is no string table \"{table}\"; the text {table}/{entry} shows its entry name.");
            return entry;
        }
        string? text = selected != null ? t.GetString(entry, selected.Code) : null;
        if (text != null) return text;
        if (locales.Count > 0) text = t.GetString(entry, locales[0].Code);
        if (text != null)
        {
            WarnOnce("entry:" + table + "/" + entry + "/" + selected?.Code,
                $"The text {table}/{entry} has no {selected?.Code} version; it shows the {locales[0].Code} one.");
            return text;
        }
        WarnOnce("entry:" + table + "/" + entry, $"The string table \"{table}\" has no entry \"{entry}\"; it shows its entry name.");
        return entry;
    }

    /// <summary>Calls back with the text once the data is ready: at once when it already is, else in the frame it completes.</summary>
    public void GetLocalizedStringAsync(string table, string entry, Action<string> completed)
    {
        if (completed == null) return;
        if (IsInitialized) { Deliver(completed, GetLocalizedString(table, entry), table, entry); return; }
        pending.Add((table, entry, completed));
    }

    internal void Add(LocalizedText text) => texts.Add(text);
    internal void Remove(LocalizedText text) => texts.Remove(text);

    protected internal override void Input()
    {
        if (IsInitialized) return;
        EnsureLoaded();
        initialization.Complete();
        RefreshAllTexts();
        for (int i = 0; i < pending.Count; i++)
        {
            var (table, entry, completed) = pending[i];
            Deliver(completed, GetLocalizedString(table, entry), table, entry);
        }
        pending.Clear();
    }

    void RefreshAllTexts()
    {
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.IsPresent()) t.RefreshString();
        }
    }

    static void Deliver(Action<string> completed, string text, string table, string entry)
    {
        try { completed(text); }
        catch (Exception ex) { Log.Error($"A listener of the text {table}/{entry} failed: {ex.GetType().Name}: {ex.Message}"); }
    }

    void WarnOnce(string key, string message)
    {
        if (warned.Add(key)) Log.Warning(message);
    }

    // --- data ------------------------------------------------------------------------------

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        var files = World?.Platform.PackagedFiles;
        var text = files?.ReadText(LocalesFile);
        if (text == null) Log.Warning($"The locale list {LocalesFile} is missing; the game shows English entry names.");
        else ReadLocaleList(text, files!);
        if (locales.Count == 0) locales.Add(new Locale("en", "English"));
        selected = StartupLocale();
    }

    void ReadLocaleList(string text, IPackagedFiles files)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex)
        {
            Log.Error($"The locale list {LocalesFile} is not valid JSON ({ex.Message}); the game shows English entry names.");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("locales", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"The locale list {LocalesFile} has no \"locales\" array; the game shows English entry names.");
                return;
            }
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                string code = StringMember(item, "code");
                if (code.Length == 0) Log.Error($"{LocalesFile}: locales[{i}] has no \"code\"; it is left out.");
                else if (FindLocale(code) != null) Log.Error($"{LocalesFile}: locales[{i}] repeats the code \"{code}\"; it is left out.");
                else locales.Add(new Locale(code, StringMember(item, "name")));
                i++;
            }
            if (root.TryGetProperty("tables", out var names) && names.ValueKind == JsonValueKind.Array)
                foreach (var n in names.EnumerateArray())
                    if (n.ValueKind == JsonValueKind.String) ReadTable(n.GetString()!, files);
        }
    }

    void ReadTable(string name, IPackagedFiles files)
    {
        string path = Folder + "/" + name + ".json";
        var text = files.ReadText(path);
        if (text == null) { Log.Error($"The string table {path} is missing; its texts show their entry names."); return; }
        var table = new StringTable(name);
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"The string table {path} is not a JSON object of entries; its texts show their entry names.");
                return;
            }
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"{path}: the entry \"{entry.Name}\" is not an object of texts by locale code; it is left out.");
                    continue;
                }
                foreach (var version in entry.Value.EnumerateObject())
                {
                    if (version.Value.ValueKind == JsonValueKind.String) table.Set(entry.Name, version.Name, version.Value.GetString()!);
                    else Log.Error($"{path}: \"{entry.Name}\".\"{version.Name}\" is not a string; it is left out.");
                }
            }
        }
        catch (JsonException ex)
        {
            Log.Error($"The string table {path} is not valid JSON ({ex.Message}); its texts show their entry names.");
            return;
        }
        tables[name] = table;
    }

    static string StringMember(JsonElement item, string member) =>
        item.ValueKind == JsonValueKind.Object && item.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    Locale? FindLocale(string code)
    {
        for (int i = 0; i < locales.Count; i++) if (locales[i].Code == code) return locales[i];
        return null;
    }

    Locale StartupLocale()
    {
        var device = DeviceLanguage ?? "";
        if (device.Length > 0)
        {
            var exact = FindLocale(device);
            if (exact != null) return exact;
            int dash = device.IndexOf('-');
            var language = dash > 0 ? device.Substring(0, dash) : device;
            for (int i = 0; i < locales.Count; i++)
            {
                var code = locales[i].Code;
                int d = code.IndexOf('-');
                if (string.Equals(d > 0 ? code.Substring(0, d) : code, language, StringComparison.OrdinalIgnoreCase)) return locales[i];
            }
        }
        return locales[0];
    }
}
