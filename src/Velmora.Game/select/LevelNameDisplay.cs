using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Select;

/// <summary>A label that shows one level's name from the level-name list, in the list's chosen language.</summary>
public sealed class LevelNameDisplay : Component
{
    public const string TranslationMissing = "Translation missing";

    /// <summary>Index from 0 into the level-name list.</summary>
    public int nameIndex;
    public TextLabel? displayText;

    string? shownColumn;

    protected override void OnStart() => UpdateTranslation();

    // The player's language can change while the name shows (it is still being restored in the first frames).
    protected override void OnUpdate()
    {
        var loader = TranslationsLoader.Instance;
        if (loader != null && !ReferenceEquals(loader.SelectedLanguage, shownColumn)) UpdateTranslation();
    }

    public void UpdateTranslation()
    {
        var loader = TranslationsLoader.Instance;
        shownColumn = loader?.SelectedLanguage;
        string text = loader == null || loader.namesList == null || loader.namesList.Count == 0
            ? TranslationMissing
            : loader.GetTranslatedName(nameIndex);
        if (!displayText.IsPresent())
        {
            Log.Warning($"LevelNameDisplay on '{name}' has no displayText; the name \"{text}\" is not shown.");
            return;
        }
        // A name in a right-to-left column is shaped and put in display order by the label's own fixer.
        var rtl = displayText.GetComponent<RtlText>();
        if (rtl != null) rtl.text = text;
        else displayText.text = text;
    }
}
