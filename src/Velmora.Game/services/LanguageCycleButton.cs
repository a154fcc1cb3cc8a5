using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Services;

/// <summary>
/// The settings screen's language button: each press moves to the next language, remembers it, and a
/// tenth of a second later lays the screen's listed texts out for that language's reading direction.
/// </summary>
public sealed class LanguageCycleButton : Component
{
    const float FixDelaySeconds = 0.1f;
    public const string LanguagePrefKey = LanguageKey.SelectedLanguage;

    int currentIndex;

    /// <summary>The screen's localized texts whose alignment follows the reading direction (scene data).</summary>
    public LocalizedText?[] localizedTexts = Array.Empty<LocalizedText?>();

    protected override void OnStart()
    {
        var localization = World.GetSystem<LocalizationSystem>();
        currentIndex = localization.IndexOfLocale(localization.SelectedLocale);
    }

    public void CycleLanguage()
    {
        var localization = World.GetSystem<LocalizationSystem>();
        var locales = localization.AvailableLocales;
        if (locales.Count <= 1) return;
        // The language may have been restored after this button started (a screen opened first thing).
        int selected = localization.IndexOfLocale(localization.SelectedLocale);
        if (selected >= 0) currentIndex = selected;
        currentIndex = (currentIndex + 1) % locales.Count;
        var locale = locales[currentIndex];
        localization.SelectedLocale = locale;
        Prefs.SetString(LanguagePrefKey, locale.Code);
        Prefs.Save();
        Invoke(nameof(FixAllLocalizedTexts), FixDelaySeconds);
    }

    void FixAllLocalizedTexts()
    {
        var locales = World.GetSystem<LocalizationSystem>().AvailableLocales;
        if (currentIndex < 0 || currentIndex >= locales.Count) return;
        bool rtl = IsRTLLanguage(locales[currentIndex].Code);
        var texts = localizedTexts ?? Array.Empty<LocalizedText?>();
        for (int i = 0; i < texts.Length; i++)
        {
            var entry = texts[i];
            if (!entry.IsPresent()) continue;
            var rtlText = entry.GetComponent<RtlText>();
            if (!rtlText.IsPresent()) continue;
            rtlText.alignment = rtl ? TextAlignment.MidlineRight : TextAlignment.MidlineLeft;
            rtlText.forceFix = rtl;
            rtlText.text = entry.StringReference.GetLocalizedString();
        }
    }

    static bool IsRTLLanguage(string code) =>
        code.StartsWith("ar", StringComparison.Ordinal) || code.StartsWith("fa", StringComparison.Ordinal);
}
