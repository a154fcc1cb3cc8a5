using System.Collections;
using System.Runtime.CompilerServices;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Select;

/// <summary>
/// Counts the runs in which its screen was shown and, every <see cref="promptAfterPlays"/> runs and at most
/// <see cref="maxPrompts"/> times, asks the store to show its review dialog.
/// </summary>
public sealed class NativeReviewPrompt : Component
{
    public const string PlayCountKey = ReviewKey.PlayCount;
    public const string PromptCountKey = ReviewKey.PromptCount;
    public const string LastPromptKey = ReviewKey.LastPromptPlayCount;
    public const string SessionTrackedKey = ReviewKey.SessionTracked;

    public int promptAfterPlays = 4;
    public int maxPrompts = 3;

    // "This run has been counted" is kept with the running world, not only in the store: phones kill apps
    // without a quit notice, and a stored flag left at 1 would stop every later run from counting.
    static readonly ConditionalWeakTable<World, object> CountedRuns = new();
    static readonly object Counted = new();

    protected override void OnStart()
    {
        if (CountedRuns.TryGetValue(World, out _)) return;
        CountedRuns.AddOrUpdate(World, Counted);

        int plays = Prefs.GetInt(PlayCountKey) + 1;
        Prefs.SetInt(PlayCountKey, plays);
        Prefs.SetInt(SessionTrackedKey, 1);
        int prompts = Prefs.GetInt(PromptCountKey);
        int last = Prefs.GetInt(LastPromptKey);
        if (plays >= promptAfterPlays && prompts < maxPrompts && plays - last >= promptAfterPlays)
        {
            StartSequence(RequestAndroidReview());
            // Counted when asked, whatever the store answers.
            Prefs.SetInt(PromptCountKey, prompts + 1);
            Prefs.SetInt(LastPromptKey, plays);
        }
        // Saved at once, so a run that is killed still counts.
        Prefs.Save();
    }

    protected override void OnQuit() => Prefs.SetInt(SessionTrackedKey, 0);

    IEnumerator RequestAndroidReview()
    {
        var review = World.Platform.StoreReview;
        var info = review.RequestReviewInfo();
        yield return info;
        if (info.ErrorCode != 0)
        {
            Log.Warning("Review request failed: " + ((StoreReviewError)info.ErrorCode).ToString());
            yield break;
        }
        var launch = review.LaunchReviewFlow(info);
        yield return launch;
        if (launch.ErrorCode != 0)
            Log.Warning("Launch review flow failed: " + ((StoreReviewError)launch.ErrorCode).ToString());
    }
}
