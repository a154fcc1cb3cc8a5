using System.Collections;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;
using EngineScenes = Velmora.Engine.Scenes;

namespace Velmora.Game.Level;

/// <summary>
/// Turns a finished level into progress. At wake it records the level as the last one played and counts
/// the orbs; at the finish it plays a ten-second presentation at whose end it writes the completion keys
/// (first completion only) and the medals earned in the finishing attempt.
/// </summary>
public sealed class EndLevel : Component
{
    const string IntensityProperty = "_Intensity";
    const float FinishGlowIntensity = 4f;
    const float GlowRampLeadIn = 1.3f;
    const float WaitAfterRamp = 0.5f;
    static readonly Color StartPosGlowTint = new(60f / 255f, 42f / 255f, 3f / 255f, 110f / 255f);

    public Animator? _Anim;
    public Animator? _EndMaskAnimator;
    public float totalFillTime = 6.5f;
    public float timedelay = 1.5f;
    public GameObject? EndLevelPulseRing;
    public Template? EndLevelParticles;
    public GameObject? TrackContainer;
    public GameObject? ObjectsToTurnOff;
    public Material? splineMaterial;
    public float targetHDRIntensity = 5f;
    GameObject? LevelCompleteObject;
    public GameObject? StartPosObjectMaterial;
    public Material? GlowStartPosMat;
    public Template? respawnParticleEffect;
    /// <summary>
    /// Overwritten at wake by the tag count, so a value set beforehand has no effect.
    /// </summary>
    public int totalOrbsInScene;
    public int playerbOrbScore;
    public CountdownTimer? _TimeScriptRef;
    public PlayerScript? _PlayerScriptRef;
    public AnimationCurve intensityCurve = AnimationCurve.Smooth(0f, 0f, 1f, 1f);
    public Camera2D? shakeRefPoint;
    /// <summary>
    /// Stays false when the scene has no LevelSelectScript, so such a level is recorded as a normal
    /// one.
    /// </summary>
    bool isEasyMode;
    /// <summary>
    /// Suppresses only the medals; the completion keys are still written for a last level.
    /// </summary>
    public bool LastLevel;

    // The end sequence runs once per scene: the first touch of the finish decides the records.
    bool endSequenceStarted;

    // What the medals judge, taken when the end sequence starts, so nothing that happens to the runner
    // during the ten-second presentation (a death and respawn, say) changes the finishing attempt's result.
    int finishOrbScore;
    /// <summary>
    /// False both when the clock has run out and when there is no clock, so either case withholds
    /// the Clock medal.
    /// </summary>
    bool finishClockHadTime;
    bool finishHasRunner;
    bool finishColourChanged;
    bool finishChainFound;
    bool finishChainAchieved;
    bool finishChainBroken;

    protected override void OnWake()
    {
        var navigator = Objects.FindFirst<LevelSelectScript>();
        if (navigator.IsPresent()) isEasyMode = navigator.isEasyMode;

        string sceneName = EngineScenes.ActiveName;
        int buildIndex = EngineScenes.ActiveBuildIndex;
        Prefs.SetString(isEasyMode ? NavigationKey.LastPlayedEasyLevelName : NavigationKey.LastPlayedLevelName, sceneName);
        Prefs.SetInt(isEasyMode ? NavigationKey.LastPlayedEasyLevel : NavigationKey.LastPlayedLevel, buildIndex);
        if (Prefs.Save()) Log.Info($"Saved LastPlayedLevel: {Log.Str(buildIndex)}, EasyMode: {Log.Str(isEasyMode)}");
        else Log.Warning($"LastPlayedLevel {Log.Str(buildIndex)} is not kept yet: the store could not be saved; it is tried again at the next save.");

        if (!_PlayerScriptRef.IsPresent())
        {
            var player = Objects.FindWithTag(Tags.Player);
            if (player != null) _PlayerScriptRef = player.GetComponent<PlayerScript>();
            else Log.Error("Player not found in scene!");
        }

        if (_EndMaskAnimator.IsPresent()) _EndMaskAnimator.enabled = false;
        else Missing(nameof(_EndMaskAnimator), "the end mask is not switched off");

        if (splineMaterial != null) splineMaterial.SetFloat(IntensityProperty, 0f);
        else Missing(nameof(splineMaterial), "the tracks keep their glow");

        LevelCompleteObject = Objects.FindWithTag(Tags.LevelComplete);
        SetFinishGlow();

        if (GlowStartPosMat != null) GlowStartPosMat.SetFloat(IntensityProperty, 0f);
        else Missing(nameof(GlowStartPosMat), "the start position keeps its glow");

        totalOrbsInScene = Objects.CountWithTag(Tags.CoinBlue) + Objects.CountWithTag(Tags.CoinYellow);
        Log.Info("Total orbs in scene: " + Log.Str(totalOrbsInScene));
    }

    /// <summary>Starts the end presentation and the records. Only the first call of a scene counts.</summary>
    public void EndTheLevelSequence()
    {
        if (endSequenceStarted)
        {
            Log.Info("The level end is already running; this finish is not recorded again.");
            return;
        }
        // Set before anything else runs, so a second touch of the finish can neither replace the
        // snapshot nor start another show.
        endSequenceStarted = true;
        TakeFinishSnapshot();
        StartSequence(EndTheLevel());
    }

    void TakeFinishSnapshot()
    {
        finishOrbScore = playerbOrbScore;
        finishClockHadTime = _TimeScriptRef.IsPresent() && _TimeScriptRef.currentTime > 0f;
        finishHasRunner = _PlayerScriptRef.IsPresent();
        finishColourChanged = finishHasRunner && _PlayerScriptRef!.DidChangeColour;
        var chain = Objects.FindFirst<EasyModeChainManager>();
        finishChainFound = chain.IsPresent();
        finishChainAchieved = finishChainFound && chain!.ChainAchieved;
        finishChainBroken = finishChainFound && chain!.HasBrokenChain;
    }

    /// <summary>The end show: the finish lights up and the rest goes, the tracks' glow rises, then the burst.</summary>
    IEnumerator EndTheLevel()
    {
        if (ObjectsToTurnOff.IsPresent()) ObjectsToTurnOff.SetActive(false);
        else Missing(nameof(ObjectsToTurnOff), "nothing is hidden at the finish");
        if (StartPosObjectMaterial.IsPresent() && GlowStartPosMat != null)
        {
            var startRenderer = StartPosObjectMaterial.GetComponent<SpriteRenderer>();
            if (startRenderer != null)
            {
                startRenderer.sharedMaterial = GlowStartPosMat;
                startRenderer.color = StartPosGlowTint;
            }
            GlowStartPosMat.SetFloat(IntensityProperty, 0f);
        }
        SetFinishGlow();

        yield return Wait.Seconds(timedelay);
        yield return IncreaseHDRIntensityOverTime();
        yield return Wait.Seconds(WaitAfterRamp);
        Burst();
    }

    /// <summary>The end of the show: the burst, the records and the panel.</summary>
    void Burst()
    {
        // The burst.
        if (EndLevelPulseRing.IsPresent()) EndLevelPulseRing.SetActive(true);
        else Missing(nameof(EndLevelPulseRing), "no pulse ring is shown");
        if (TrackContainer.IsPresent()) TrackContainer.SetActive(false);
        else Missing(nameof(TrackContainer), "the tracks stay visible");
        if (EndLevelParticles != null) Objects.Instantiate(EndLevelParticles, transform.position);
        else Missing(nameof(EndLevelParticles), "no end particles");
        if (shakeRefPoint.IsPresent()) shakeRefPoint.Shake();
        else Missing(nameof(shakeRefPoint), "no camera shake");
        TriggerVibration();
        if (LevelCompleteObject.IsPresent())
        {
            LevelCompleteObject.SetActive(false);
            if (StartPosObjectMaterial.IsPresent()) StartPosObjectMaterial.SetActive(false);
            else Missing(nameof(StartPosObjectMaterial), "the start position stays visible");
        }

        // The first completion only.
        RecordFirstCompletion();

        // Every completion.
        StoreMedals();

        // The level-end panel.
        if (_Anim.IsPresent()) _Anim.SetTrigger("LevelEnded");
        else Missing(nameof(_Anim), "the level-end panel is not shown");
    }

    /// <summary>After a lead-in the finish gives off its effect, and the tracks' glow rises along the curve to its target.</summary>
    IEnumerator IncreaseHDRIntensityOverTime()
    {
        var material = splineMaterial;
        if (material == null) yield break;
        float start = material.GetFloat(IntensityProperty);
        yield return Wait.Seconds(GlowRampLeadIn);

        if (respawnParticleEffect == null) Missing(nameof(respawnParticleEffect), "no effect at the finish");
        else if (!LevelCompleteObject.IsPresent()) Missing(nameof(LevelCompleteObject), "no effect at the finish");
        else Objects.Instantiate(respawnParticleEffect, LevelCompleteObject.transform.position);

        float elapsed = 0f;
        while (elapsed < totalFillTime)
        {
            elapsed += GameTime.deltaTime;
            float c = MathUtil.Clamp01(intensityCurve.Evaluate(MathUtil.Clamp01(elapsed / totalFillTime)));
            material.SetFloat(IntensityProperty, start + c * (targetHDRIntensity - start));
            yield return null;
        }
        material.SetFloat(IntensityProperty, targetHDRIntensity);
    }

    void RecordFirstCompletion()
    {
        var mode = isEasyMode ? LevelMode.Easy : LevelMode.Normal;
        string sceneName = EngineScenes.ActiveName;
        string completedKey = LevelKeys.SceneProgressKey(ProgressKey.CompletedPrefix(mode), sceneName);
        string animKey = LevelKeys.SceneProgressKey(ProgressKey.AnimPlayedPrefix(mode), sceneName);
        if (Prefs.GetInt(completedKey, 0) != 0) return;

        Prefs.SetInt(completedKey, 1);
        int n = SceneBuildIndexPlan.LevelNumberOfBuildIndex(EngineScenes.ActiveBuildIndex, mode);
        string word = ProgressKey.NumberedWord(mode);
        Prefs.SetInt(LevelKeys.TwoPartNumberKey(ProgressKey.CompletedTwoPartFormat, word, n), 1);
        Prefs.SetInt(LevelKeys.TwoPartNumberKey(ProgressKey.UnlockedTwoPartFormat, word, n), 1);
        Prefs.SetInt(animKey, 0);
        // The scene's toast tells the player; the completion stays in memory and goes with the next save that works.
        if (!Prefs.Save()) Log.Warning("The level's completion is not kept yet: the store could not be saved.");
    }

    void StoreMedals()
    {
        string sceneName = EngineScenes.ActiveName;
        // Leaving without a save loses nothing, since RecordFirstCompletion has already saved its
        // own keys.
        if (LastLevel)
        {
            Log.Info(LevelKeys.Joined("[Medal] Skipping medal storage for final level: ", sceneName));
            return;
        }

        if (!isEasyMode)
        {
            // With 12 orbs counted at wake, a score of 12 earns the medal and 11 does not.
            StoreMedal(MedalKind.Orbs, sceneName, finishOrbScore >= totalOrbsInScene, "[Medal] Orbs medal awarded for ");
            StoreMedal(MedalKind.Clock, sceneName, finishClockHadTime, "[Medal] Clock medal awarded for ");
            // The runner is checked separately because finishColourChanged is also false when
            // there is no runner, which alone would look like a clean run.
            if (!StoreMedal(MedalKind.Color, sceneName, finishHasRunner && !finishColourChanged, "[Medal] Color Change medal awarded for "))
                Log.Info(LevelKeys.Joined("[Medal] Color was changed, no medal for ", sceneName));
            Prefs.Save();
            return;
        }

        // Without this exit, a missing chain manager would earn PerfectFlow, because
        // finishChainBroken is false in that case too.
        if (!finishChainFound)
        {
            Log.Info(LevelKeys.Joined("[EasyMode Medal] ChainManager not found, no medals for ", sceneName));
            Prefs.Save();
            return;
        }
        StoreMedal(MedalKind.Chain, sceneName, finishChainAchieved, "[EasyMode Medal] Chain achieved for ");
        // Independent of the Chain medal: an unbroken run that stays under the threshold still
        // earns this one.
        StoreMedal(MedalKind.PerfectFlow, sceneName, !finishChainBroken, "[EasyMode Medal] PerfectFlow achieved for ");
        Prefs.Save();
    }

    /// <summary>Writes a medal that is earned and not yet stored; true when it was written.</summary>
    static bool StoreMedal(MedalKind kind, string sceneName, bool earned, string logText)
    {
        string key = MedalKeys.Earned(kind, sceneName);
        // A stored medal is left alone, so a weaker later attempt cannot take it away.
        if (!earned || Prefs.GetInt(key, 0) != 0) return false;
        Prefs.SetInt(key, 1);
        Log.Info(logText + sceneName);
        return true;
    }

    void SetFinishGlow()
    {
        if (!LevelCompleteObject.IsPresent()) return;
        var renderer = LevelCompleteObject.GetComponent<Renderer>();
        if (renderer == null) return;
        var material = renderer.material;
        if (material.HasProperty(IntensityProperty)) material.SetFloat(IntensityProperty, FinishGlowIntensity);
    }

    // The level end vibrates through the device service itself, so it needs no runner (the tutorial has none).
    void TriggerVibration()
    {
        var settings = SettingsChecker.Instance;
        bool flag = settings.IsPresent() && settings.VibrateControls;
        if (flag) World.Platform.Vibration.Vibrate();
        Log.Info(PlayerScript.VibrationLine(flag));
    }

    /// <summary>
    /// Needs no once-only guard like the clock's, because its callers run at wake or in the end
    /// show, which starts once per scene.
    /// </summary>
    void Missing(string field, string consequence) =>
        Log.Warning($"EndLevel on '{name}': {field} is missing; {consequence}.");
}
