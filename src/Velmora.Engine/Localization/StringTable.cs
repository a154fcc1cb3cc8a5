namespace Velmora.Engine;

/// <summary>A named table of texts: for each entry, its text in each locale code.</summary>
public sealed class StringTable
{
    readonly Dictionary<string, Dictionary<string, string>> entries = new(StringComparer.Ordinal);

    public StringTable(string name) { Name = name ?? ""; }

    public string Name { get; }
    public int Count => entries.Count;
    public bool HasEntry(string entry) => entries.ContainsKey(entry);

    public StringTable Set(string entry, string localeCode, string text)
    {
        if (!entries.TryGetValue(entry, out var byLocale))
            entries[entry] = byLocale = new Dictionary<string, string>(StringComparer.Ordinal);
        byLocale[localeCode] = text;
        return this;
    }

    /// <summary>Every text of every entry in every locale: what the font must be able to draw.</summary>
    public IEnumerable<string> AllTexts
    {
        get
        {
            foreach (var byLocale in entries.Values)
                foreach (var text in byLocale.Values) yield return text;
        }
    }

    /// <summary>The entry's text in the given locale, or null when the table lacks it.</summary>
    public string? GetString(string entry, string localeCode) =>
        entries.TryGetValue(entry, out var byLocale) && byLocale.TryGetValue(localeCode, out var text) ? text : null;
}
