namespace Velmora.Game.Common;

/// <summary>Counters of the review prompt; written without an explicit save.</summary>
public static class ReviewKey
{
    public const string SessionTracked = "SessionTracked";
    public const string PlayCount = "PlayCount";
    public const string PromptCount = "PromptCount";
    public const string LastPromptPlayCount = "LastPromptPlayCount";
}
