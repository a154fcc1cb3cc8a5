namespace Velmora.Game.Common;

public static class LanguageKey
{
    /// <summary>Code of the locale the player picked; empty when none was picked.</summary>
    public const string SelectedLanguage = "selectedLanguage";
    public const string SelectedLanguageDefault = "";

    /// <summary>Column of the level-name list. Nothing writes it, so it reads its default.</summary>
    public const string Language = "Language";
    public const string LanguageDefault = "ENGLISH";
}
