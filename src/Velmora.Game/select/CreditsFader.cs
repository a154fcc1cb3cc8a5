/*
 * Prepares each present entry's canvas group, hidden and closed to input, then runs one endless
 * sequence over the list. CycleCredits keeps the position and waits for each nested Fade to end
 * before going on, so entries take turns. The list and both durations are read again as the loop
 * runs, so changes to them take effect along the way.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>Shows the credit entries one at a time, each fading in, staying and fading out, round and round.</summary>
public sealed class CreditsFader : Component
{
    public GameObject?[]? creditEntries;
    public float fadeDuration = 1f;
    public float displayDuration = 2f;

    protected override void OnStart()
    {
        var entries = creditEntries;
        if (entries == null || entries.Length == 0) return;   // nothing to show
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = entries[i];
            if (!entry.IsPresent())
            {
                Log.Warning($"CreditsFader on '{name}': credit entry {i} is missing; it is skipped.");
                continue;
            }
            // CycleCredits passes over an entry without a canvas group, so one is added here where
            // needed.
            var group = entry.GetComponent<CanvasGroup>() ?? entry.AddComponent<CanvasGroup>();
            group.alpha = 0f;
            group.interactable = false;
            group.blocksRaycasts = false;
        }
        StartSequence(CycleCredits());
    }

    IEnumerator CycleCredits()
    {
        int index = 0;
        while (true)
        {
            var entries = creditEntries;
            if (entries == null || entries.Length == 0) yield break;
            // The list may have been swapped for a shorter one during the waits; the round then
            // starts over.
            if (index >= entries.Length) index = 0;
            var entry = entries[index];
            var group = entry.IsPresent() ? entry.GetComponent<CanvasGroup>() : null;
            if (group.IsPresent())
            {
                yield return Fade(group!, 0f, 1f, fadeDuration);
                yield return Wait.Seconds(displayDuration);
                yield return Fade(group!, 1f, 0f, fadeDuration);
            }
            else
            {
                // A missing entry still takes a frame, so a list of missing entries cannot spin within one.
                yield return null;
            }
            index = (index + 1) % entries.Length;
        }
    }

    static IEnumerator Fade(CanvasGroup group, float from, float to, float duration)
    {
        // A duration of zero or less skips the loop and sets the end value at once.
        float timer = 0f;
        while (timer < duration)
        {
            if (!group.IsPresent()) yield break;
            timer += GameTime.deltaTime;
            // A fade from 1 to 0 over 1 s stands at 0.75 after 0.25 s.
            group.alpha = from + (to - from) * MathUtil.Clamp01(timer / duration);
            yield return null;
        }
        if (group.IsPresent()) group.alpha = to;
    }
}
