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

    protected override void OnStart() => UpdateTranslation();

    public void UpdateTranslation()
    {
        var loader = TranslationsLoader.Instance;
        string text = loader == null || loader.namesList == null || loader.namesList.Count == 0
            ? TranslationMissing
            : loader.GetTranslatedName(nameIndex);
        if (!displayText.IsPresent())
        {
            Log.Warning($"LevelNameDisplay on '{name}' has no displayText; the name \"{text}\" is not shown.");
            return;
        }
        displayText!.text = text;
    }
}
