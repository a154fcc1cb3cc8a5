using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// A short line at the foot of the screen that tells the player what came of something the game cannot show
/// otherwise: the link went to the clipboard, the picture could not be saved, the progress is not being kept. Shown for a moment in the
/// selected language, then it fades. The component sits on an object that stays active; only its panel hides.
/// </summary>
public sealed class Toast : Component
{
    public const string Table = "UI";
    public const string LinkCopied = "LinkCopied";
    public const string PhotoMessageCopied = "PhotoMessageCopied";
    public const string ShareFailed = "ShareFailed";
    public const string SaveFailed = "SaveFailed";
    public const string ProgressNotKept = "ProgressNotKept";
    public const float ShowSeconds = 2.2f;
    /// <summary>Progress that is not kept matters more than a copied link: it stays long enough to be read twice.</summary>
    public const float ProgressShowSeconds = 5f;
    public const float FadeSeconds = 0.3f;

    public GameObject? panel;
    public CanvasGroup? group;
    public LocalizedText? message;

    float shownFor = -1f, showSeconds = ShowSeconds;

    /// <summary>The entry on show, or null when nothing is shown.</summary>
    public string? Showing { get; private set; }

    /// <summary>Tells the player through the scene's toast; without one the line is only logged.</summary>
    public static void Tell(string entry)
    {
        var toast = Objects.FindFirst<Toast>();
        if (toast.IsPresent()) toast.Show(entry);
        else Log.Warning($"There is no toast in this scene to show \"{entry}\".");
    }

    /// <summary>
    /// What a share came to, told the player when nothing else on screen shows it; <paramref name="copied"/> is
    /// the line for a share whose text went to the clipboard in place of a share sheet.
    /// </summary>
    public static void TellShare(ShareOutcome outcome, string copied = LinkCopied)
    {
        if (outcome == ShareOutcome.CopiedToClipboard) Tell(copied);
        else if (outcome == ShareOutcome.Failed)
        {
            Log.Warning("The share was not handed on.");
            Tell(ShareFailed);
        }
    }

    public void Show(string entry) => Show(entry, ShowSeconds);

    public void Show(string entry, float seconds)
    {
        if (!panel.IsPresent() || !message.IsPresent())
        {
            Log.Warning($"Toast on '{name}': its panel or message is not set; \"{entry}\" is not shown.");
            return;
        }
        Showing = entry;
        shownFor = 0f;
        showSeconds = seconds;
        panel.SetActive(true);
        message.SetReference(Table, entry);
        if (group.IsPresent()) group.alpha = 1f;
    }

    protected override void OnUpdate()
    {
        // A save that failed, wherever it was asked for, is told by the first toast that sees it, once a run of
        // failures; the store tries again at every later save.
        if (World.Preferences.TakeUnsavedNotice())
        {
            Log.Warning($"The player is told that progress is not kept: {World.Preferences.UnsavedReason}.");
            Show(ProgressNotKept, ProgressShowSeconds);
        }
        if (Showing == null) return;
        // Unscaled: a paused game still hears of it.
        shownFor += GameTime.unscaledDeltaTime;
        float left = showSeconds - shownFor;
        if (group.IsPresent()) group.alpha = MathUtil.Clamp01(left / FadeSeconds);
        if (left > 0f) return;
        Showing = null;
        if (panel.IsPresent()) panel.SetActive(false);
    }
}
