using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Services;

/// <summary>
/// The list of level names with their translations, read once from the packaged names file. The column is the
/// language the player chose (the language switch's choice), asked at each name, so a change of language
/// renames the levels too; before any choice, the "Language" preference read at start-up (English unless the
/// store holds that key). It lives for the whole run; later copies remove themselves when they wake.
/// </summary>
public sealed class TranslationsLoader : Component
{
    const string NamesResource = "Data/allah_names_translations";
    public const string NamesFile = NamesResource + ".json";
    public const string InvalidIndex = "Invalid Index";

    /// <summary>One level name in every language of the list.</summary>
    [Serializable]
    public sealed class NameOfAllah
    {
        public string Name = "";
        public string English = "";
        public string French = "";
        public string German = "";
        public string Italian = "";
        public string Japanese = "";
        public string Chinese = "";
        public string Persian = "";
        public string Urdu = "";
        public string Spanish = "";
    }

    /// <summary>The names file is a bare array; it is read as the member "names" of this object.</summary>
    [Serializable]
    public sealed class Wrapper
    {
        public List<NameOfAllah> names = new();
    }

    // One loader per running world: a world that has ended leaves none behind.
    [ThreadStatic] static TranslationsLoader? instance;

    public static TranslationsLoader? Instance
    {
        get => instance != null && !instance.IsDestroyed && instance.World == World.Current ? instance : null;
        private set => instance = value;
    }

    public List<NameOfAllah> namesList = new();

    /// <summary>The record field the answers come from.</summary>
    /// <summary>The column names are answered from: the player's language, else the one read at start-up.</summary>
    public string SelectedLanguage => ColumnOfChosenLanguage() ?? startupLanguage;

    string startupLanguage = nameof(NameOfAllah.English);

    protected override void OnWake()
    {
        if (Instance.IsPresent())
        {
            Objects.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        Objects.KeepAcrossLoads(gameObject);
        LoadTranslations();
    }

    void LoadTranslations()
    {
        var text = World.Platform.PackagedFiles.ReadText(NamesFile);
        if (text == null) Log.Warning($"The level names {NamesResource} are missing; every level name reads \"{InvalidIndex}\".");
        else
        {
            var wrapper = Parse("{\"names\":" + text + "}");
            if (wrapper != null) namesList = wrapper.names;
        }
        startupLanguage = Culture(Prefs.GetString(LanguageKey.Language, LanguageKey.LanguageDefault));
    }

    /// <summary>
    /// The column of the language the player chose, as the language switch stores it (the locale restored at
    /// start-up follows the same key). Null before any choice and for a language the list lacks.
    /// </summary>
    string? ColumnOfChosenLanguage()
    {
        string code = Prefs.GetString(LanguageKey.SelectedLanguage, LanguageKey.SelectedLanguageDefault);
        int dash = code.IndexOf('-');
        return (dash > 0 ? code.Substring(0, dash) : code) switch
        {
            "en" => nameof(NameOfAllah.English),
            "ar" => nameof(NameOfAllah.Name),   // the names themselves are Arabic
            "fr" => nameof(NameOfAllah.French),
            "de" => nameof(NameOfAllah.German),
            "it" => nameof(NameOfAllah.Italian),
            "ja" => nameof(NameOfAllah.Japanese),
            "zh" => nameof(NameOfAllah.Chinese),
            "fa" => nameof(NameOfAllah.Persian),
            "ur" => nameof(NameOfAllah.Urdu),
            "es" => nameof(NameOfAllah.Spanish),
            _ => null,
        };
    }

    /// <summary>
    /// Members are matched by exact name and other members are ignored; a missing member, or one that is
    /// not a string, reads as empty. Broken JSON leaves the list empty.
    /// </summary>
    static Wrapper? Parse(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex)
        {
            Log.Error($"The level names {NamesResource} are not a valid JSON list ({ex.Message}); every level name reads \"{InvalidIndex}\".");
            return null;
        }
        using (doc)
        {
            var list = doc.RootElement.GetProperty("names");
            if (list.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"The level names {NamesResource} are not a JSON list; every level name reads \"{InvalidIndex}\".");
                return null;
            }
            var wrapper = new Wrapper();
            int i = 0;
            foreach (var item in list.EnumerateArray())
            {
                var record = new NameOfAllah();
                if (item.ValueKind == JsonValueKind.Object)
                {
                    foreach (var member in item.EnumerateObject())
                        if (member.Value.ValueKind == JsonValueKind.String) Assign(record, member.Name, member.Value.GetString()!);
                }
                else Log.Error($"The level name {i} in {NamesResource} is not an object; its names read empty.");
                wrapper.names.Add(record);
                i++;
            }
            return wrapper;
        }
    }

    static void Assign(NameOfAllah r, string field, string value)
    {
        switch (field)
        {
            case nameof(NameOfAllah.Name): r.Name = value; break;
            case nameof(NameOfAllah.English): r.English = value; break;
            case nameof(NameOfAllah.French): r.French = value; break;
            case nameof(NameOfAllah.German): r.German = value; break;
            case nameof(NameOfAllah.Italian): r.Italian = value; break;
            case nameof(NameOfAllah.Japanese): r.Japanese = value; break;
            case nameof(NameOfAllah.Chinese): r.Chinese = value; break;
            case nameof(NameOfAllah.Persian): r.Persian = value; break;
            case nameof(NameOfAllah.Urdu): r.Urdu = value; break;
            case nameof(NameOfAllah.Spanish): r.Spanish = value; break;
        }
    }

    /// <summary>
    /// "ENGLISH" gives "English". Invariant casing, so a Turkish device still finds "Italian"; an empty value
    /// counts as the default.
    /// </summary>
    static string Culture(string value)
    {
        if (string.IsNullOrEmpty(value)) value = LanguageKey.LanguageDefault;
        return value.Substring(0, 1).ToUpperInvariant() + value.Substring(1).ToLowerInvariant();
    }

    /// <summary>The name at this position in the selected column, or "Invalid Index".</summary>
    public string GetTranslatedName(int index)
    {
        if (index < 0 || index >= namesList.Count) return InvalidIndex;
        var r = namesList[index];
        if (r == null) return InvalidIndex;
        return ColumnOf(r, SelectedLanguage);
    }

    static string ColumnOf(NameOfAllah r, string column)
    {
        return column switch
        {
            nameof(NameOfAllah.Name) => r.Name,
            nameof(NameOfAllah.English) => r.English,
            nameof(NameOfAllah.French) => r.French,
            nameof(NameOfAllah.German) => r.German,
            nameof(NameOfAllah.Italian) => r.Italian,
            nameof(NameOfAllah.Japanese) => r.Japanese,
            nameof(NameOfAllah.Chinese) => r.Chinese,
            nameof(NameOfAllah.Persian) => r.Persian,
            nameof(NameOfAllah.Urdu) => r.Urdu,
            nameof(NameOfAllah.Spanish) => r.Spanish,
            _ => r.English,
        };
    }
}
