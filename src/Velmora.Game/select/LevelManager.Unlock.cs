/*
 * Switches on stored level art, lights orb and clock medals, and plays the ride to a newly opened
 * button. The load methods read stored flags by list index; a medal owned but not yet shown goes
 * through a delayed sequence that then records it as shown. AnimateToUnlockedLevel fades in the
 * new art, repeats the medal passes, glides the follower, opens the buttons and then stores the
 * new progress. The sequences share isAnimatingLevel, isAnimatingOrb and isAnimatingClock, which
 * turn away a second copy and hold back the arrows.
 */
using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Select;

/// <summary>The map's unlock ride and the delayed lighting of its medal art.</summary>
public sealed partial class LevelManager
{
    const float UnlockArtFadeSeconds = 1f;
    const float OrbArtDelay = 2.5f;
    const float ClockArtDelay = 2.5f;
    /// <summary>
    /// Used when a ride or an orb light is under way as the clock sequence starts. It is a second
    /// longer than OrbArtDelay, so an orb started in the same pass lights first.
    /// </summary>
    const float ClockArtDelayAfterOther = 3.5f;
    const float ArtSettleSeconds = 0.5f;

    /// <summary>
    /// The key depends on the list index, so reordering an art list makes the stored flags point at
    /// different art.
    /// </summary>
    static string IndexKey(string format, int index) => string.Format(format, Log.Str(index));

    // --- art ----------------------------------------------------------------------------------------------
    void LoadUnlockedLevelArt()
    {
        if (UnlockedLevelArt == null) { Log.Warning("LevelManager: UnlockedLevelArt is missing; no unlock art is shown."); return; }
        for (int i = 0; i < UnlockedLevelArt.Count; i++)
        {
            var art = UnlockedLevelArt[i];
            if (!art.IsPresent()) { Log.Warning($"LevelManager: UnlockedLevelArt[{Log.Str(i)}] is missing; it is skipped."); continue; }
            art.SetActive(Prefs.GetInt(IndexKey(LevelMapKey.UnlockedArtFormat, i), 0) == 1);
        }
    }

    void LoadUnlockedOrbArt()
    {
        if (UnlockedOrbArt == null) { Log.Warning("LevelManager: UnlockedOrbArt is missing; no orb medal art is lit."); return; }
        for (int i = 0; i < UnlockedOrbArt.Count; i++)
        {
            if (Prefs.GetInt(IndexKey(LevelMapKey.MedalOrbsFormat, i), 0) != 1) continue;
            var art = UnlockedOrbArt[i];
            if (!art.IsPresent()) { Log.Warning($"LevelManager: UnlockedOrbArt[{Log.Str(i)}] is missing; its medal is not lit."); continue; }
            // The first lighting is delayed, later passes light at once. A medal turned away
            // because another holds the flag is not recorded as shown, so it stays pending for a
            // later pass.
            if (Prefs.GetInt(IndexKey(LevelMapKey.OrbShownFormat, i), 0) == 1) Light(art!, PointsFullyCollected, nameof(PointsFullyCollected));
            else StartSequence(UpdateOrbMaterialAndColorWithDelay(i));
        }
    }

    void LoadUnlockedClockArt()
    {
        if (UnlockedClockArt == null) { Log.Warning("LevelManager: UnlockedClockArt is missing; no clock medal art is lit."); return; }
        for (int i = 0; i < UnlockedClockArt.Count; i++)
        {
            if (Prefs.GetInt(IndexKey(LevelMapKey.MedalClockFormat, i), 0) != 1) continue;
            var art = UnlockedClockArt[i];
            if (!art.IsPresent()) { Log.Warning($"LevelManager: UnlockedClockArt[{Log.Str(i)}] is missing; its medal is not lit."); continue; }
            // A clock already shown must be switched on here as well as lit, because its first
            // lighting also activates the object, as its last step.
            if (Prefs.GetInt(IndexKey(LevelMapKey.ClockShownFormat, i), 0) == 1)
            {
                art.SetActive(true);
                Light(art, ClockArt, nameof(ClockArt));
            }
            else StartSequence(UpdateClockMaterialAndColorWithDelay(i));
        }
    }

    /// <summary>Lit art takes the lit material on its renderer and the lit colour on its sprite; visibility stays.</summary>
    static void Light(GameObject art, Material? litMaterial, string materialName)
    {
        var renderer = art.GetComponent<Renderer>();
        if (renderer != null)
        {
            if (litMaterial != null) renderer.sharedMaterial = litMaterial;
            else Log.Warning($"LevelManager: {materialName} is missing; '{art.name}' keeps its material.");
        }
        var sprite = art.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.color = LitArtColor;
    }

    // Only one orb art lights per pass: the first pending one holds the flag while the loop asks for the rest.
    IEnumerator UpdateOrbMaterialAndColorWithDelay(int index)
    {
        if (isAnimatingOrb) yield break;
        isAnimatingOrb = true;
        yield return Wait.Seconds(OrbArtDelay);
        var art = index < UnlockedOrbArt.Count ? UnlockedOrbArt[index] : null;
        if (art.IsPresent()) Light(art!, PointsFullyCollected, nameof(PointsFullyCollected));
        else Log.Warning($"LevelManager: UnlockedOrbArt[{Log.Str(index)}] is gone; its medal is not lit.");
        // Stored even when the art is gone, so the delay is not repeated for this medal. A
        // sequence cut short before this point leaves the medal pending.
        Prefs.SetInt(IndexKey(LevelMapKey.OrbShownFormat, index), 1);
        Prefs.Save();
        yield return Wait.Seconds(ArtSettleSeconds);
        // The flag is held for about 3 seconds in all (2.5 + 0.5), and IsBusy refuses the arrows
        // for that long.
        isAnimatingOrb = false;
    }

    IEnumerator UpdateClockMaterialAndColorWithDelay(int index)
    {
        if (isAnimatingClock) yield break;
        isAnimatingClock = true;
        // Let an unlock ride or an orb light finish its moment before the clock joins in.
        yield return Wait.Seconds(isAnimatingLevel || isAnimatingOrb ? ClockArtDelayAfterOther : ClockArtDelay);
        var art = index < UnlockedClockArt.Count ? UnlockedClockArt[index] : null;
        if (art.IsPresent()) Light(art!, ClockArt, nameof(ClockArt));
        else Log.Warning($"LevelManager: UnlockedClockArt[{Log.Str(index)}] is gone; its medal is not lit.");
        Prefs.SetInt(IndexKey(LevelMapKey.ClockShownFormat, index), 1);
        Prefs.Save();
        yield return Wait.Seconds(ArtSettleSeconds);
        if (art.IsPresent()) art.SetActive(true);
        isAnimatingClock = false;
    }

    // --- the unlock ride --------------------------------------------------------------------------------
    IEnumerator AnimateToUnlockedLevel(int targetIndex)
    {
        // targetIndex is a button index, one less than the unlocked count. A second call during a
        // ride ends here, so two rides cannot pull at the same follower.
        if (isAnimatingLevel) yield break;
        isAnimatingLevel = true;
        if (trackFollower.IsPresent()) FollowWithCamera(trackFollower.gameObject);
        else Log.Warning("LevelManager: trackFollower is missing; the camera stays on the marker for the unlock.");

        yield return Wait.Seconds(1f);

        var target = targetIndex >= 0 && targetIndex < levelButtons.Count ? levelButtons[targetIndex] : null;
        if (!target.IsPresent())
        {
            if (targetIndex >= 0 && targetIndex < levelButtons.Count)
                Log.Warning($"LevelManager: levelButtons[{Log.Str(targetIndex)}] is missing; the unlock is not shown.");
            // With no button to ride to, the flag must still be released or the arrows would stay
            // blocked. Stored progress is left as it was.
            FollowWithCamera(LevelButtonTracker);
            isAnimatingLevel = false;
            yield break;
        }

        // Button 0 has no unlock art and button n uses entry n - 1, so targetIndex may equal
        // Count: with 4 entries, button 4 takes entry 3.
        if (targetIndex > 0 && UnlockedLevelArt != null && targetIndex <= UnlockedLevelArt.Count)
        {
            int artIndex = targetIndex - 1;
            var art = UnlockedLevelArt[artIndex];
            if (!art.IsPresent()) Log.Warning($"LevelManager: UnlockedLevelArt[{Log.Str(artIndex)}] is missing; the unlock has no art.");
            else
            {
                art.SetActive(true);
                var sprite = art.GetComponent<SpriteRenderer>();
                if (sprite != null)
                {
                    float elapsed = 0f;
                    // The first alpha is set before the first yield, so the art does not appear at
                    // its earlier alpha when switched on. At 0.25 s the alpha is 0.25.
                    do
                    {
                        elapsed += GameTime.deltaTime;
                        var c = sprite.color;
                        sprite.color = new Color(c.r, c.g, c.b, Math.Clamp(elapsed / UnlockArtFadeSeconds, 0f, 1f));
                        yield return null;
                    } while (elapsed < UnlockArtFadeSeconds);
                    Prefs.SetInt(IndexKey(LevelMapKey.UnlockedArtFormat, artIndex), 1);
                    Prefs.Save();
                    var done = sprite.color;
                    sprite.color = new Color(done.r, done.g, done.b, 1f);
                }
            }
        }

        // Repeats the medal passes made in OnStart; medals already shown just get the same look
        // again. isAnimatingLevel is set by now, so a clock that starts here waits 3.5 seconds.
        LoadUnlockedOrbArt();
        LoadUnlockedClockArt();

        yield return Wait.Seconds(2f);

        // Read before the new count is stored below, since the ride's start and the range of
        // skipped buttons both depend on the old value.
        int previous = Prefs.GetInt(LevelMapKey.PreviousUnlockedLevels, LevelMapKey.PreviousUnlockedLevelsDefault);
        float to = 0f;
        bool rode = false;
        if (trackFollower.IsPresent())
        {
            var from = levelButtons[GlideStartIndex(previous)];
            if (!from.IsPresent()) Log.Warning("LevelManager: the button the unlock ride starts from is missing; the ride is skipped.");
            else
            {
                trackFollower.follow = true;
                float fromPercent = GetSplinePositionForButton(from!);
                to = GetSplinePositionForButton(target!);
                // The glide starts from the follower's current percent, so the follower must first
                // stand on the old button. The clip range moves with it to keep the drawn path
                // ending there.
                trackFollower.SetPercent(fromPercent);
                UpdateClipRange(fromPercent);
                yield return MoveFollowerToPosition(to);
                rode = true;
            }
        }
        else Log.Warning("LevelManager: trackFollower is missing; the unlock ride is skipped.");

        if (LevelUnlockExplosionEffect != null) Objects.Instantiate(LevelUnlockExplosionEffect, target.transform.position);
        else Log.Warning("LevelManager: LevelUnlockExplosionEffect is missing; the new button opens without a burst.");
        UnlockNextLevelButton(targetIndex);
        RevealSkippedUnlocks(previous, targetIndex);

        // When the ride was skipped, to may still be its initial 0, which must not replace the
        // stored percent.
        if (rode) Prefs.SetFloat(LevelMapKey.SplinePercent, to);
        Prefs.SetInt(LevelMapKey.PreviousUnlockedLevels, unlockedLevels);
        Prefs.Save();
        // The marker moves before the camera is handed back to it, so the camera's target already
        // stands on the new button.
        if (LevelButtonTracker.IsPresent()) LevelButtonTracker.transform.position = target.transform.position;
        else Log.Warning("LevelManager: LevelButtonTracker is missing; the marker is not placed on the new button.");
        if (trackFollower.IsPresent()) trackFollower.follow = false;
        FollowWithCamera(LevelButtonTracker);
        isAnimatingLevel = false;
        Prefs.SetInt(LevelMapKey.NeedsToAnimateUnlockedLevels, 0);
        Prefs.Save();
    }

    /// <summary>
    /// The ride starts at the button reached last time. A stored count that names no button (0, negative or
    /// beyond the map) starts it at the nearest end of the map instead of failing the ride half way.
    /// </summary>
    int GlideStartIndex(int previousUnlocked)
    {
        int index = previousUnlocked - 1;
        if (index >= 0 && index < levelButtons.Count) return index;
        // Clamp would throw on an empty list, but the caller has already found its target button
        // in it. A stored 0 gives -1 and then 0; a stored 12 with 10 buttons gives 11 and then 9.
        int clamped = Math.Clamp(index, 0, levelButtons.Count - 1);
        Log.Warning($"LevelManager: PreviousUnlockedLevels {Log.Str(previousUnlocked)} names no button; the unlock ride starts at button {Log.Str(clamped)}.");
        return clamped;
    }

    /// <summary>
    /// When several levels opened since the last visit, the ride shows only the newest; the buttons passed on
    /// the way open too, and their unlock art is marked so it stays on later visits.
    /// </summary>
    void RevealSkippedUnlocks(int previousUnlocked, int targetIndex)
    {
        // The old count is also the index of the first button not yet opened: with 3 before and
        // target 4, button 3 and art 2 are handled. The lower bound of 1 keeps artIndex from going
        // negative.
        for (int i = Math.Max(previousUnlocked, 1); i < targetIndex; i++)
        {
            UnlockNextLevelButton(i);
            int artIndex = i - 1;
            if (UnlockedLevelArt == null || artIndex >= UnlockedLevelArt.Count) continue;
            var art = UnlockedLevelArt[artIndex];
            if (!art.IsPresent()) continue;
            art.SetActive(true);
            var sprite = art.GetComponent<SpriteRenderer>();
            if (sprite == null) continue;
            var c = sprite.color;
            sprite.color = new Color(c.r, c.g, c.b, 1f);
            Prefs.SetInt(IndexKey(LevelMapKey.UnlockedArtFormat, artIndex), 1);
        }
        Prefs.Save();
    }

    /// <summary>
    /// moveSpeed is the glide's length in seconds, so a larger value is slower. At 0 or less the
    /// loop is skipped and the follower jumps to the target.
    /// </summary>
    IEnumerator MoveFollowerToPosition(float targetPercent)
    {
        var follower = trackFollower!;
        float start = (float)follower.GetPercent();
        float elapsed = 0f;
        while (elapsed < moveSpeed)
        {
            if (!follower.IsPresent()) yield break;
            elapsed += GameTime.deltaTime;
            // A straight blend by elapsed time: from 0.2 to 0.6 with moveSpeed 1, a quarter second
            // gives 0.2 + 0.4 * 0.25 = 0.3.
            float p = start + (targetPercent - start) * Math.Min(1f, Math.Max(0f, elapsed / moveSpeed));
            follower.SetPercent(p);
            UpdateClipRange(p);
            yield return null;
        }
        if (!follower.IsPresent()) yield break;
        follower.SetPercent(targetPercent);
        UpdateClipRange(targetPercent);
        Prefs.SetFloat(LevelMapKey.SplinePercent, targetPercent);
        Prefs.Save();
    }

    void FollowWithCamera(GameObject? target)
    {
        if (!CineCamera.IsPresent()) { Log.Warning("LevelManager: CineCamera is missing; its follow target is not switched."); return; }
        if (!target.IsPresent()) { Log.Warning("LevelManager: the camera has nothing to follow; its target is not switched."); return; }
        CineCamera.followTarget = target;
    }
}
