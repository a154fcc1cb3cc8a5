using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Select;

/// <summary>
/// One level on a level-select carousel. From the preference store alone it decides whether its level is
/// unlocked (the moon total against its threshold), shows that, paints its medal icons, and chooses what
/// comes next: the completion animation, counting new medals into moons, or a plain icon refresh.
/// The normal and the easy carousel use the twins <see cref="LevelButton"/> and <see cref="LevelButtonEasyMode"/>;
/// everything they share lives here, and each twin states only where it differs.
/// </summary>
public abstract class LevelButtonBase : Component
{
    public const string LevelUnlockedBool = "LevelUnlocked";
    public const string HasCompletedBool = "HasCompleted";
    public const string LevelCompleteTrigger = "LevelComplete";
    public const string CompletionState = "Level";

    const float DelayBeforeAnimation = 2f;
    const float WaitAfterCountedMedal = 1f;
    const float MoonGuideDelay = 0.5f;

    public int levelIndex;
    public int achievementsRequiredToUnlock;
    public Image? levelIcon;
    /// <summary>Our level pictures are drawn shapes: the shape the icon draws when unlocked and when locked.</summary>
    public UiShape unlockedSprite, lockedSprite;
    public Color unlockedColor, lockedColor;
    public Color ButtonUnlockedColor, ButtonLockedColor;
    public UiMaterial? lockedMaterial, unlockedMaterial;
    Button? levelButton;
    public Animator? levelAnimator;
    string sceneName = "";
    AudioSource? audioSource, audioSource2, audioSource3;
    public CanvasGroup? UICanvasGroup;
    public AudioClip? LevelSelectRevealSound;
    public bool isLastLevel;
    bool isAnimatingMedals;

    // At most one completion sequence per button. Setup runs at the carousel's enable, at the button's own
    // start and after every counted medal; each of those would otherwise start the animation again, and two
    // copies on level 1 open and shut the moon guide in the same frame while its flag is saved as shown.
    TimedSequence? completionSequence;

    // Carousel holds this button has taken and not yet given back; given back if the button is hidden mid-count.
    int carouselHolds;

    // --- what the twins state ---------------------------------------------------------------------
    protected abstract LevelMode Mode { get; }
    /// <summary>The icon of medal slot i, in the order of <see cref="MedalKeys.KindsOf"/>.</summary>
    protected abstract Image? SlotIcon(int slot);
    protected abstract float WaitAfterAnimatedMedal { get; }
    /// <summary>The normal last level never counts medals (its level end stores none).</summary>
    protected abstract bool CountsMedalsOnLastLevel { get; }
    protected virtual void LogAwake() { }
    protected virtual void LogBranch(bool completed, bool played) { }
    /// <summary>The start of an icon pass; false ends the pass at once.</summary>
    protected virtual bool BeginIconPass(bool isUnlocked, bool animateIcons) => true;

    // --- keys ---------------------------------------------------------------------------------------
    MedalKind[] Kinds => MedalKeys.KindsOf(Mode);
    string UnlockKey => LevelKeys.LevelNumberKey(ProgressKey.UnlockedFormat(Mode), levelIndex);
    string CompletedKey => LevelKeys.SceneProgressKey(ProgressKey.CompletedPrefix(Mode), sceneName);
    string AnimPlayedKey => LevelKeys.SceneProgressKey(ProgressKey.AnimPlayedPrefix(Mode), sceneName);
    string MoonTotalKey => Mode == LevelMode.Easy ? MoonKey.TotalEasyMoons : MoonKey.TotalMoons;
    string MoonGuideKey => Mode == LevelMode.Easy ? MoonKey.MoonGuideShownEasy : MoonKey.MoonGuideShown;
    bool moonGuideShown => Prefs.GetInt(MoonGuideKey, 0) == 1;

    /// <summary>The level's scene name, the suffix of its per-level keys (empty until the button wakes).</summary>
    public string LevelSceneName => sceneName;
    internal bool IsPlayingCompletion => completionSequence is { IsRunning: true };

    // --- lifecycle ------------------------------------------------------------------------------------
    protected override void OnWake()
    {
        levelButton = GetComponent<Button>();
        sceneName = LevelKeys.LevelSceneName(levelIndex, Mode);
        LogAwake();
    }

    protected override void OnStart()
    {
        SetupLevelButton();
        var holder = SettingsChecker.Instance;
        if (!holder.IsPresent())
        {
            Log.Error("AudioManager instance not found!");
            return;
        }
        audioSource = holder.sfxSource;
        audioSource2 = holder.sfxSource2;
        audioSource3 = holder.musicSource;
    }

    protected override void OnDisabled()
    {
        // Hiding the button ended its sequences: whatever they held of the carousel goes back with them.
        isAnimatingMedals = false;
        while (carouselHolds > 0) ReleaseCarousel();
    }

    // --- setup ----------------------------------------------------------------------------------------
    /// <summary>Recomputes the unlock from the moon totals, shows it, and chooses the next step.</summary>
    public void SetupLevelButton()
    {
        int totalMoons = Prefs.GetInt(MoonKey.TotalMoons, 0);
        int totalEasyMoons = Prefs.GetInt(MoonKey.TotalEasyMoons, 0);
        int total = isLastLevel ? totalMoons + totalEasyMoons : Mode == LevelMode.Easy ? totalEasyMoons : totalMoons;
        bool unlocked = total >= achievementsRequiredToUnlock;

        // Moons alone unlock: this overwrites whatever the level end wrote.
        Prefs.SetInt(UnlockKey, unlocked ? 1 : 0);
        Prefs.Save();

        if (levelIcon.IsPresent())
        {
            levelIcon.shape = unlocked ? unlockedSprite : lockedSprite;
            levelIcon.color = unlocked ? ButtonUnlockedColor : ButtonLockedColor;
            levelIcon.material = unlocked ? unlockedMaterial : lockedMaterial;
            if (levelAnimator.IsPresent()) levelAnimator.SetBool(LevelUnlockedBool, unlocked);
        }
        if (levelButton.IsPresent()) levelButton.interactable = unlocked;

        SetAlreadyEarnedMedals();
        HandleLevelCompletionAndIcons(unlocked);
    }

    void SetAlreadyEarnedMedals()
    {
        var kinds = Kinds;
        bool unlocked = Prefs.GetInt(UnlockKey, 0) != 0;
        for (int i = 0; i < kinds.Length; i++)
        {
            bool earnedAndCounted = unlocked
                && Prefs.GetInt(MedalKeys.Earned(kinds[i], sceneName), 0) == 1
                && Prefs.GetInt(MedalKeys.Counted(kinds[i], sceneName), 0) == 1;
            SetIconColor(SlotIcon(i), earnedAndCounted ? unlockedColor : lockedColor);
        }
    }

    void HandleLevelCompletionAndIcons(bool isUnlocked)
    {
        bool completed = Prefs.GetInt(CompletedKey, 0) == 1;
        bool played = Prefs.GetInt(AnimPlayedKey, 0) == 1;
        LogBranch(completed, played);

        if (completed && !played)
        {
            if (!IsPlayingCompletion) completionSequence = StartSequence(PlayLevelCompletionAnimationAfterDelay(isUnlocked));
            return;
        }
        if (completed)
        {
            if (levelAnimator.IsPresent()) levelAnimator.SetBool(HasCompletedBool, true);
            else Log.Warning($"{GetType().Name} of {sceneName}: levelAnimator is missing; \"{HasCompletedBool}\" is not set.");
        }

        var kinds = Kinds;
        bool anyToCount = false;
        for (int i = 0; i < kinds.Length; i++)
            anyToCount |= EarnedNotCounted(kinds[i]);
        if (anyToCount && (!isLastLevel || CountsMedalsOnLastLevel))
        {
            AnimateMedalsIfNeeded(isUnlocked);
            return;
        }
        StartSequence(UpdateAchievementIcons(isUnlocked, false));
    }

    bool EarnedNotCounted(MedalKind kind) =>
        Prefs.GetInt(MedalKeys.Earned(kind, sceneName), 0) == 1 && Prefs.GetInt(MedalKeys.Counted(kind, sceneName), 0) == 0;

    static void SetIconColor(Image? icon, Color color)
    {
        if (icon.IsPresent()) icon.color = color;
    }

    void PaintAllLocked()
    {
        int n = Kinds.Length;
        for (int i = 0; i < n; i++) SetIconColor(SlotIcon(i), lockedColor);
    }

    /// <summary>
    /// Paints the medal icons; with animateIcons it first counts every medal that is earned and not yet
    /// counted, one at a time, with a pause after each.
    /// </summary>
    IEnumerator UpdateAchievementIcons(bool isUnlocked, bool animateIcons)
    {
        if (!BeginIconPass(isUnlocked, animateIcons)) yield break;
        if (!isUnlocked)
        {
            PaintAllLocked();
            yield break;
        }

        // Every slot's flags are read once, before the first medal is counted.
        var kinds = Kinds;
        int n = kinds.Length;
        int earnedMask = 0, countedMask = 0;
        for (int i = 0; i < n; i++)
        {
            if (Prefs.GetInt(MedalKeys.Earned(kinds[i], sceneName), 0) == 1) earnedMask |= 1 << i;
            if (Prefs.GetInt(MedalKeys.Counted(kinds[i], sceneName), 0) == 1) countedMask |= 1 << i;
        }

        for (int i = 0; i < n; i++)
        {
            bool wasEarned = (earnedMask & (1 << i)) != 0;
            bool wasCounted = (countedMask & (1 << i)) != 0;
            if (!animateIcons || !wasEarned || wasCounted) continue;
            yield return AnimateMedalIcon(SlotIcon(i), MedalKeys.Counted(kinds[i], sceneName));
            yield return Wait.Seconds(WaitAfterAnimatedMedal);
        }

        for (int i = 0; i < n; i++)
            if ((earnedMask & (1 << i)) == 0) SetIconColor(SlotIcon(i), lockedColor);

        var carousel = LevelCarouselManager.Instance;
        if (carousel.IsPresent()) carousel.DisplayExistingMoonValue();
    }

    // --- completion animation and counting ---------------------------------------------------------------
    IEnumerator PlayLevelCompletionAnimationAfterDelay(bool isUnlocked)
    {
        HoldCarousel();
        yield return Wait.Seconds(DelayBeforeAnimation);

        if (!levelAnimator.IsPresent())
            Log.Warning($"{GetType().Name} of {sceneName}: levelAnimator is missing; the completion animation is skipped.");
        else if (!levelAnimator.HasState(CompletionState))
            Log.Warning($"{GetType().Name} of {sceneName}: levelAnimator has no state \"{CompletionState}\"; the completion animation is skipped.");
        else
        {
            levelAnimator.SetTrigger(LevelCompleteTrigger);
            while (levelAnimator.IsPresent() && !levelAnimator.IsInState(CompletionState)) yield return null;
            while (levelAnimator.IsPresent() && levelAnimator.NormalizedTime < 1f) yield return null;
        }

        Prefs.SetInt(AnimPlayedKey, 1);
        Prefs.Save();

        yield return UpdateAchievementIcons(isUnlocked, true);

        if (levelIndex == 1 && !moonGuideShown) StartSequence(ShowMoonGuideAfterDelay());
        ReleaseCarousel();
    }

    /// <summary>Counts the level's new medals into moons, unless a count already runs on this button.</summary>
    public void AnimateMedalsIfNeeded(bool isUnlocked)
    {
        if (!isAnimatingMedals) StartSequence(AnimateMedalsCoroutine(isUnlocked));
    }

    IEnumerator AnimateMedalsCoroutine(bool isUnlocked)
    {
        isAnimatingMedals = true;
        HoldCarousel();
        yield return Wait.Seconds(DelayBeforeAnimation);
        yield return UpdateAchievementIcons(isUnlocked, true);
        ReleaseCarousel();
        isAnimatingMedals = false;
    }

    IEnumerator AnimateMedalIcon(Image? icon, string countedKey)
    {
        if (!icon.IsPresent())
        {
            Log.Warning("[Medal] Missing icon for " + countedKey);
            yield break;
        }
        int alreadyCounted = Prefs.GetInt(countedKey, 0);
        string medalName = MedalName(countedKey);
        SetIconColor(icon, unlockedColor);
        if (alreadyCounted == 1)
        {
            Log.Info("[Medal] Already counted: " + medalName + " — No animation");
            yield break;
        }

        Log.Info("[Medal] New medal earned: " + medalName);
        icon.gameObject.SetActive(true);
        SetIconColor(icon, unlockedColor);

        int total = Prefs.GetInt(MoonTotalKey, 0) + 1;
        Prefs.SetInt(MoonTotalKey, total);
        Prefs.SetInt(countedKey, 1);
        Prefs.Save();
        Log.Info($"[Medal] Counted: {medalName} — Total moons: {Log.Str(total)}");

        var carousel = LevelCarouselManager.Instance;
        if (carousel.IsPresent())
        {
            carousel.StartSequence(LevelCarouselManager.PulseMoonsEffectName);
            carousel.RefreshAllLevelButtons();
        }
        yield return Wait.Seconds(WaitAfterCountedMedal);
    }

    /// <summary>"OrbMedalCounted_Level 3" reads "OrbLevel 3"; "PerfectFlowMedalCounted_Level 3_EZ" reads "PerfectFlowLevel 3 EZ".</summary>
    internal static string MedalName(string countedKey) =>
        countedKey.Replace("MedalCounted_", "", StringComparison.Ordinal).Replace('_', ' ');

    IEnumerator ShowMoonGuideAfterDelay()
    {
        yield return Wait.Seconds(MoonGuideDelay);
        var guide = Objects.FindFirst<MoonGuideActivation>();
        if (guide.IsPresent())
        {
            guide.ActivatePanel();
            Prefs.SetInt(MoonGuideKey, 1);
            Prefs.Save();
        }
        else Log.Warning("MoonGuideActivation not found in scene.");
    }

    void HoldCarousel()
    {
        carouselHolds++;
        LevelCarouselManager.SetCarouselLocked(true);
    }

    void ReleaseCarousel()
    {
        if (carouselHolds == 0) return;
        carouselHolds--;
        LevelCarouselManager.SetCarouselLocked(false);
    }

    // --- sound ----------------------------------------------------------------------------------------
    /// <summary>Plays the level-reveal sound once over the music; called by the reveal animation's relay.</summary>
    public void PlayRevealSound()
    {
        if (audioSource3.IsPresent() && LevelSelectRevealSound != null)
            audioSource3.PlayOneShot(LevelSelectRevealSound);
    }
}
