using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Select;

/// <summary>
/// The level select's strip of level buttons, one level per page. A scroll view drags the strip; this
/// snaps it to a page when the pointer is let go, moves it by the arrows and the page indicators, opens it
/// on the right level, and is locked while a level button plays its completion or counts medals.
/// It also shows the mode's moon total (the other half of this class).
/// </summary>
public sealed partial class LevelCarouselManager : Component
{
    const float DefaultSnapSpeed = 10f;
    const float SnapThresholdOfPage = 0.05f;

    // One carousel and one lock per running world; a world that has ended leaves neither behind.
    [ThreadStatic] static LevelCarouselManager? instance;
    [ThreadStatic] static World? lockWorld;
    [ThreadStatic] static int lockHolders;

    /// <summary>The carousel of the loaded level-select scene; none once its scene is gone.</summary>
    public static LevelCarouselManager? Instance =>
        instance != null && !instance.IsDestroyed && instance.World == World.Current ? instance : null;

    /// <summary>
    /// Locked while any level button is counting. The lock counts its holders: a count that ends first
    /// does not free the carousel while another still runs.
    /// </summary>
    public static bool carouselLocked => lockWorld == World.Current && lockHolders > 0;

    public RectTransform? content;
    public float snapSpeed = DefaultSnapSpeed;
    public Button? backButton, forwardButton;
    public CanvasGroup? canvasGroup;
    RectTransform[] buttons = Array.Empty<RectTransform>();
    float[] buttonPositions = Array.Empty<float>();
    bool isSnapping;
    int currentIndex;
    public RtlText? MoonsCollected;
    public Image?[] levelIndicators = Array.Empty<Image?>();
    public Color activeColor = new(1f, 1f, 1f, 1f);
    public Color inactiveColor = new(0f, 0f, 0f, 1f);
    public GameObject? BlockUIPanel;
    public Image? moonIcon;
    public bool isEasyMode;

    public bool IsSnapping() => isSnapping;
    public int GetCurrentLevelIndex() => currentIndex;

    // --- lifecycle ------------------------------------------------------------------------------------
    protected override void OnWake()
    {
        instance = this;
        isEasyMode = gameObject.CompareTag(Tags.EasyModeLevelSelect);
        // A lock left by a scene that is gone has no holder left to free it: this carousel starts free.
        lockWorld = World;
        lockHolders = 0;
    }

    protected override void OnEnabled()
    {
        using var saves = Prefs.BatchSaves();
        UpdateMoonsCollectedUI();
        RefreshAllLevelButtons();
    }

    protected override void OnStart()
    {
        Log.Info("LevelCarouselManager Start() called.");

        if (content.IsPresent())
        {
            var kids = content.gameObject.Children;
            var list = new List<RectTransform>(kids.Count);
            for (int i = 0; i < kids.Count; i++)
            {
                var rt = kids[i].GetComponent<RectTransform>();
                if (rt != null) list.Add(rt);
            }
            buttons = list.ToArray();
        }
        else Log.Warning("LevelCarouselManager: content is missing; the carousel has no levels to show.");
        if (buttons.Length == 0 && content.IsPresent()) Log.Warning("LevelCarouselManager: content has no level buttons.");
        if (levelIndicators == null) Log.Warning("LevelCarouselManager: levelIndicators is missing; no page indicators are shown.");
        buttonPositions = new float[buttons.Length];

        StartSequence(UpdateButtonPositions());

        var indicators = levelIndicators ?? Array.Empty<Image?>();
        for (int i = 0; i < indicators.Length; i++)
        {
            if (!indicators[i].IsPresent()) continue;
            var b = indicators[i]!.GetComponent<Button>();
            if (b == null) continue;
            int page = i;
            b.onClick.AddListener(() => OnLevelIndicatorClicked(page));
        }
        if (backButton.IsPresent()) backButton.onClick.AddListener(() => MoveCarousel(-1));
        if (forwardButton.IsPresent()) forwardButton.onClick.AddListener(() => MoveCarousel(1));

        UpdateMoonsCollectedUI();
        UpdateLevelIndicators();
        StartSequence(SnapToLastPlayedInstantly());
    }

    protected override void OnUpdate()
    {
        if (!carouselLocked && !isSnapping && Input.GetMouseButtonUp(0)) SnapToClosest();
    }

    // --- level buttons --------------------------------------------------------------------------------
    /// <summary>Runs the setup of every active level button of this carousel's mode.</summary>
    public void RefreshAllLevelButtons()
    {
        // A setup can count nothing by itself, but it may start sequences that refresh again later: each
        // refresh walks its own list. Each button saves what it set; the file is written once for the row.
        using var saves = Prefs.BatchSaves();
        if (isEasyMode)
        {
            var easy = Objects.FindAll<LevelButtonEasyMode>();
            for (int i = 0; i < easy.Count; i++) if (easy[i].IsPresent()) easy[i].SetupLevelButton();
        }
        else
        {
            var normal = Objects.FindAll<LevelButton>();
            for (int i = 0; i < normal.Count; i++) if (normal[i].IsPresent()) normal[i].SetupLevelButton();
        }
    }

    // --- layout and the entry snap --------------------------------------------------------------------------
    IEnumerator UpdateButtonPositions()
    {
        yield return Wait.EndOfFrame;
        if (buttons.Length == 0 || !content.IsPresent()) yield break;
        float w = PageWidth();
        int n = buttons.Length;
        content.sizeDelta = new Vector2(w * n, content.sizeDelta.Y);
        for (int i = 0; i < n; i++)
        {
            if (buttons[i].IsPresent()) buttons[i].anchoredPosition = new Vector2(w * i, buttons[i].anchoredPosition.Y);
            buttonPositions[i] = -(w * i);
        }
        UpdateArrowButtons();
    }

    IEnumerator SnapToLastPlayedInstantly()
    {
        Log.Info("🌀 SnapToLastPlayedInstantly() coroutine started");
        yield return Wait.EndOfFrame;

        int n = buttons.Length;
        int index;
        if (Prefs.GetInt(NavigationKey.FromStartScreen, NavigationKey.FromStartScreenDefault) == 1)
        {
            // Written without a save: the next save of any key stores it.
            Prefs.SetInt(NavigationKey.FromStartScreen, 0);
            // Stale locks were cleared when this carousel woke; what holds it now is a button counting in
            // this scene, and that hold stays.
            index = GetLowestIncompleteUnlockedIndex();
            Log.Info("▶ FromStartScreen → Jumping to index: " + Log.Str(index));
        }
        else
        {
            int lastPlayed = isEasyMode
                ? Prefs.GetInt(NavigationKey.LastPlayedEasyLevel, NavigationKey.LastPlayedEasyLevelDefault) - NavigationKey.LastPlayedEasyLevelDefault
                : Prefs.GetInt(NavigationKey.LastPlayedLevel, NavigationKey.LastPlayedLevelDefault) - NavigationKey.LastPlayedLevelDefault;
            index = Math.Clamp(lastPlayed, 0, Math.Max(0, n - 1));
            Log.Info("▶ Returning from level, snapping to index: " + Log.Str(index));
        }

        currentIndex = index;
        UpdateLevelIndicators();
        StopAllSequences();
        if (n > 0 && content.IsPresent())
            content.anchoredPosition = new Vector2(buttonPositions[index], content.anchoredPosition.Y);
        if (canvasGroup.IsPresent())
        {
            canvasGroup.interactable = true;
            canvasGroup.blocksRaycasts = true;
        }
        UpdateArrowButtons();
    }

    int GetLowestIncompleteUnlockedIndex()
    {
        var mode = isEasyMode ? LevelMode.Easy : LevelMode.Normal;
        int highestUnlocked = -1;
        for (int i = 0; i < buttons.Length; i++)
        {
            bool unlocked = Prefs.GetInt(LevelKeys.LevelNumberKey(ProgressKey.UnlockedFormat(mode), i + 1), 0) == 1;
            if (!unlocked) continue;
            if (Prefs.GetInt(LevelKeys.LevelNumberKey(ProgressKey.CompletedFormat(mode), i + 1), 0) != 1) return i;
            highestUnlocked = i;
        }
        return highestUnlocked >= 0 ? highestUnlocked : 0;
    }

    // --- snapping -------------------------------------------------------------------------------------
    void SnapToClosest()
    {
        if (carouselLocked || buttons.Length == 0 || !content.IsPresent()) return;
        float x = content.anchoredPosition.X;
        float w = PageWidth();
        float d = x - buttonPositions[currentIndex];
        if (MathF.Abs(d) > SnapThresholdOfPage * w)
        {
            if (d < 0f && currentIndex < buttons.Length - 1) currentIndex++;
            else if (d > 0f && currentIndex > 0) currentIndex--;
        }
        UpdateLevelIndicators();
        StopAllSequences();
        StartSequence(SmoothSnapTo(buttonPositions[currentIndex]));
    }

    IEnumerator SmoothSnapTo(float targetX)
    {
        isSnapping = true;
        float speed = snapSpeed;
        if (!(speed > 0f))
        {
            // A speed of 0 would never arrive and leave the arrows dead for the rest of the visit.
            Log.Warning($"LevelCarouselManager: snapSpeed {Log.Str(snapSpeed)} is not above 0; the snap runs at {Log.Str(DefaultSnapSpeed)}.");
            speed = DefaultSnapSpeed;
        }
        float startX = content.IsPresent() ? content.anchoredPosition.X : targetX;
        float t = 0f;
        while (t < 1f)
        {
            t += GameTime.deltaTime * speed / 10f;
            float s = MathUtil.Clamp01(t);
            float e = s * s * (3f - 2f * s);
            SetStripX(startX + (targetX - startX) * e);
            yield return null;
        }
        SetStripX(targetX);
        isSnapping = false;
        UpdateArrowButtons();
        UpdateLevelIndicators();
    }

    void SetStripX(float x)
    {
        if (content.IsPresent()) content.anchoredPosition = new Vector2(x, content.anchoredPosition.Y);
    }

    float PageWidth() => buttons.Length > 0 && buttons[0].IsPresent() ? buttons[0].rect.width : 0f;

    // --- moves by arrow, indicator and level number -------------------------------------------------------
    void MoveCarousel(int direction)
    {
        if (isSnapping || carouselLocked || buttons.Length == 0) return;
        int target = Math.Clamp(currentIndex + direction, 0, buttons.Length - 1);
        if (target == currentIndex) return;
        currentIndex = target;
        UpdateLevelIndicators();
        StopAllSequences();
        StartSequence(SmoothSnapTo(buttonPositions[target]));
    }

    void OnLevelIndicatorClicked(int index)
    {
        if (carouselLocked || index < 0 || index >= buttons.Length) return;
        currentIndex = index;
        UpdateLevelIndicators();
        StopAllSequences();
        StartSequence(SmoothSnapTo(buttonPositions[index]));
    }

    /// <summary>Glides to the level with this number (from 1).</summary>
    public void ScrollToLevel(int levelIndex)
    {
        if (carouselLocked || levelIndex < 1 || levelIndex > buttons.Length) return;
        OnLevelIndicatorClicked(levelIndex - 1);
    }

    // --- lock, arrows and indicators ------------------------------------------------------------------------
    /// <summary>Takes (true) or gives back (false) one hold on the carousel's lock.</summary>
    public static void SetCarouselLocked(bool isLocked)
    {
        if (lockWorld != World.Current)
        {
            lockWorld = World.Current;
            lockHolders = 0;
        }
        if (isLocked) lockHolders++;
        else if (lockHolders > 0) lockHolders--;

        var carousel = Instance;
        if (!carousel.IsPresent()) return;
        carousel.UpdateArrowButtons();
        carousel.SetAllButtonsInteractable(!carouselLocked);
    }

    void SetAllButtonsInteractable(bool interactable)
    {
        if (BlockUIPanel == null) Log.Warning("LevelCarouselManager: BlockUIPanel is missing; nothing covers the screen while the carousel is locked.");
        else if (!BlockUIPanel.IsDestroyed) BlockUIPanel.SetActive(!interactable);   // destroyed: the scene is being left
    }

    void UpdateArrowButtons()
    {
        bool locked = carouselLocked;
        if (backButton.IsPresent()) backButton.interactable = !locked && currentIndex > 0;
        if (forwardButton.IsPresent()) forwardButton.interactable = !locked && currentIndex < buttons.Length - 1;
    }

    void UpdateLevelIndicators()
    {
        var indicators = levelIndicators;
        if (indicators == null) return;
        for (int i = 0; i < indicators.Length; i++)
        {
            var indicator = indicators[i];
            if (!indicator.IsPresent()) continue;
            bool current = i == currentIndex;
            indicator.color = current ? activeColor : inactiveColor;
            var kids = indicator.gameObject.Children;
            if (kids.Count > 0) kids[0].SetActive(current);
        }
    }
}
