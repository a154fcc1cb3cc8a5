using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Services;

/// <summary>
/// Brings back, once at start-up, the language the player picked last time. It lives for the whole run;
/// later copies remove themselves when they wake.
/// </summary>
public sealed class LanguageManager : Component
{
    public const string LanguagePrefKey = LanguageKey.SelectedLanguage;

    // One restorer per running world: a world that has ended leaves none behind.
    [ThreadStatic] static LanguageManager? instance;

    public static LanguageManager? Instance
    {
        get => instance != null && !instance.IsDestroyed && instance.World == World.Current ? instance : null;
        private set => instance = value;
    }

    protected override void OnWake()
    {
        if (Instance.IsPresent())
        {
            Objects.DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        Objects.KeepAcrossLoads(gameObject);
        ApplySavedLanguage();
    }

    void ApplySavedLanguage()
    {
        string code = Prefs.GetString(LanguagePrefKey, LanguageKey.SelectedLanguageDefault);
        if (code.Length > 0) StartSequence(SetLocale(code));
    }

    IEnumerator SetLocale(string code)
    {
        var localization = World.GetSystem<LocalizationSystem>();
        yield return localization.InitializationOperation;
        var locales = localization.AvailableLocales;
        for (int i = 0; i < locales.Count; i++)
        {
            if (string.Equals(locales[i].Code, code, StringComparison.Ordinal))
            {
                localization.SelectedLocale = locales[i];
                yield break;
            }
        }
        // A language that is no longer shipped: keep what the game started with.
        Log.Warning($"No available locale has the code \"{code}\"; the language stays {localization.SelectedLocale?.Code ?? "unset"}.");
    }

    /// <summary>Selects the locale at this position of the list and remembers it; other positions do nothing.</summary>
    public void SetLanguageByIndex(int index)
    {
        var localization = World.GetSystem<LocalizationSystem>();
        var locales = localization.AvailableLocales;
        if (index < 0 || index >= locales.Count) return;
        localization.SelectedLocale = locales[index];
        Prefs.SetString(LanguagePrefKey, locales[index].Code);
        Prefs.Save();
    }

    /// <summary>Selects the locale with this code once the localization is ready, and remembers the code at once.</summary>
    public void SetLanguageByCode(string code)
    {
        code ??= "";
        StartSequence(SetLocale(code));
        Prefs.SetString(LanguagePrefKey, code);
        Prefs.Save();
    }
}
