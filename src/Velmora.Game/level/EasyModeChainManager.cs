using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Level;

/// <summary>
/// The chain meter of an easy level. Each orb raises a multiplier (up to 10) and adds it to the score;
/// reaching 75 % of the best possible score achieves the chain (the Chain medal). A penalty breaks the
/// chain: the multiplier drops to 0, the label flashes "X" in red, and PerfectFlow is lost for this scene.
/// </summary>
public sealed class EasyModeChainManager : Component
{
    const string GlowColorProperty = "_GlowColor";
    const float DimmedIconAlpha = 0.25f;

    public int totalOrbsInLevel = 59;
    public float completionThreshold = 0.75f;
    internal int currentScore;
    int maxScore;
    public bool ChainAchieved;
    public int maxComboMultiplier = 10;
    internal int currentComboMultiplier;
    public Slider? progressSlider;
    public CanvasGroup? currentChainUI;
    public TextLabel? currentChainText;
    public Animator? currentChainAnimator;
    public float breakFlashDuration = 0.25f;
    public Color normalGlowColor = new(1f, 1f, 1f, 1f);
    public Color breakGlowColor = new(1f, 0f, 0f, 1f);
    float breakFlashTimer;
    bool inBreakFlash;
    public bool HasBrokenChain;
    public GameObject? BreakChainIcon;
    public GameObject? BreakChainIconFailed;

    protected override void OnWake()
    {
        totalOrbsInLevel = Objects.CountWithTag(Tags.CoinBlue) + Objects.CountWithTag(Tags.CoinYellow);
    }

    /// <summary>
    /// The score that achieves the chain. A level with no orbs at start has nothing to chain: its threshold is
    /// out of reach, so an orb that shows up later cannot earn the medal with a threshold of 0.
    /// </summary>
    /// <summary>
    /// The share of the top score that one slip anywhere in the level still reaches: the orb it costs left out
    /// and the chain started again from there. An easy level is for players who slip now and then; one slip
    /// keeps the Chain medal, and only the unbroken chain earns the flow medal. Never above the usual share.
    /// </summary>
    public static float OneSlipThreshold(int orbs, int maxMultiplier, float usual = 0.75f)
    {
        if (orbs <= 1 || maxMultiplier <= 0) return usual;
        int worst = int.MaxValue;
        for (int before = 0; before <= orbs - 1; before++)
            worst = Math.Min(worst, ChainScore(before, maxMultiplier) + ChainScore(orbs - 1 - before, maxMultiplier));
        float share = MathF.Floor(100f * worst / (orbs * maxMultiplier)) / 100f;
        return MathF.Min(usual, share);
    }

    /// <summary>What an unbroken run of orbs scores: 1, 2, 3 ... up to the top multiplier each.</summary>
    static int ChainScore(int orbs, int maxMultiplier)
    {
        int score = 0;
        for (int i = 1; i <= orbs; i++) score += Math.Min(i, maxMultiplier);
        return score;
    }

    public float Threshold => maxScore > 0 ? completionThreshold * maxScore : float.PositiveInfinity;

    protected override void OnStart()
    {
        maxScore = totalOrbsInLevel * maxComboMultiplier;
        if (maxScore <= 0)
            Log.Warning($"EasyModeChainManager on '{name}': the level has no orbs at start; the chain cannot be achieved.");
        if (progressSlider.IsPresent())
        {
            progressSlider.minValue = 0f;
            // An empty meter that stays empty, rather than a range of nothing.
            progressSlider.maxValue = maxScore > 0 ? Threshold : 1f;
            progressSlider.value = 0f;
        }
        if (currentChainUI.IsPresent()) currentChainUI.alpha = 0f;
        SetGlowColor(normalGlowColor);
        MultiplierText(maxComboMultiplier);   // every label the meter can show, made before the first orb
    }

    public void RegisterOrbCollected()
    {
        if (ChainAchieved) return;

        currentComboMultiplier = Math.Min(currentComboMultiplier + 1, maxComboMultiplier);
        currentScore += currentComboMultiplier;

        if (progressSlider.IsPresent() && maxScore > 0) progressSlider.value = currentScore;

        if (!inBreakFlash) ShowMultiplier(pulse: true);

        if (Threshold <= currentScore)
        {
            ChainAchieved = true;
            Log.Info("Level Completed via Combo Meter!");
            if (currentChainAnimator.IsPresent()) currentChainAnimator.SetTrigger("Completed");
        }
    }

    public void ResetCurrentCombo()
    {
        currentComboMultiplier = 0;
        inBreakFlash = true;
        HasBrokenChain = true;
        breakFlashTimer = breakFlashDuration;

        if (BreakChainIconFailed.IsPresent()) BreakChainIconFailed.SetActive(true);
        else Missing(nameof(BreakChainIconFailed));

        if (BreakChainIcon.IsPresent())
        {
            var image = BreakChainIcon.GetComponent<Image>();
            if (image != null) image.color = image.color.WithAlpha(DimmedIconAlpha);
        }
        else Missing(nameof(BreakChainIcon));

        if (currentChainUI.IsPresent()) currentChainUI.alpha = 1f;
        SetLabel("X");
        SetGlowColor(breakGlowColor);
        if (currentChainAnimator.IsPresent()) currentChainAnimator.SetTrigger("ComboPulse");
    }

    protected override void OnUpdate()
    {
        if (!inBreakFlash) return;
        breakFlashTimer -= GameTime.deltaTime;
        if (breakFlashTimer > 0f) return;

        inBreakFlash = false;
        if (currentComboMultiplier >= 1)
        {
            ShowMultiplier(pulse: false);
        }
        else
        {
            // No orb since the break: the label hides.
            if (currentChainUI.IsPresent()) currentChainUI.alpha = 0f;
            SetGlowColor(normalGlowColor);
        }
    }

    void ShowMultiplier(bool pulse)
    {
        if (currentChainUI.IsPresent()) currentChainUI.alpha = 1f;
        SetGlowColor(normalGlowColor);
        SetLabel(MultiplierText(currentComboMultiplier));
        if (pulse && currentChainAnimator.IsPresent()) currentChainAnimator.SetTrigger("ComboPulse");
    }

    // "x0" to "x<max>", made once at the start: a pickup builds no string.
    string[] multiplierTexts = Array.Empty<string>();

    string MultiplierText(int m)
    {
        if (m < 0 || m > 64) return string.Format(CultureInfo.InvariantCulture, "x{0}", m);
        if (m >= multiplierTexts.Length)
        {
            var more = new string[Math.Max(m + 1, maxComboMultiplier + 1)];
            for (int i = 0; i < more.Length; i++) more[i] = i < multiplierTexts.Length ? multiplierTexts[i] : string.Format(CultureInfo.InvariantCulture, "x{0}", i);
            multiplierTexts = more;
        }
        return multiplierTexts[m];
    }

    void SetLabel(string text)
    {
        if (currentChainText.IsPresent()) currentChainText.text = text;
        else Missing(nameof(currentChainText));
    }

    void SetGlowColor(Color c)
    {
        if (!currentChainText.IsPresent()) return;
        currentChainText.color = c;
        var material = currentChainText.fontMaterial;
        material.EnableKeyword(TextLabel.GlowKeyword);
        material.SetColor(GlowColorProperty, c);
        currentChainText.fontMaterial = material;
    }

    // A missing label or icon is reported once per scene, not at every orb.
    int warnedMissing;
    void Missing(string field)
    {
        int bit = field switch { nameof(currentChainText) => 1, nameof(BreakChainIcon) => 2, _ => 4 };
        if ((warnedMissing & bit) != 0) return;
        warnedMissing |= bit;
        Log.Warning($"EasyModeChainManager on '{name}': {field} is missing; the chain meter shows less.");
    }
}
