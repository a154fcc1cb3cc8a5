/*
 * Checks how LevelSelectScript moves between scenes, along with the plain SceneFade and the
 * progress reset. Plan builds a list of 41 scenes, each with its own navigator on a fade overlay,
 * and Start launches one of them and runs a frame. A route writes its preference keys, sets the
 * time scale and stores the target index at once; the load follows when the "LoadLevel" event at
 * the end of the fade-out fires. Tests therefore check the stored values right after the call and
 * the active scene after FadeSeconds and a little more.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class NavigatorTests
{
    /// <summary>
    /// Both the clip length and the time of its event, so the load comes at the very end of a fade.
    /// Tests add 0.1 s to be past it.
    /// </summary>
    const float FadeSeconds = 0.5f;

    /// <summary>The fade overlay every navigator plays: "Fade_Out" ends with the event that loads the stored scene.</summary>
    static AnimatorController FadeController(bool fadeInLoadsToo)
    {
        var c = new AnimatorController("Fade");
        // Has no clip and so no event: a scene that has just opened does not load another one by
        // itself.
        c.AddState("Idle", null);
        c.AddState(LevelSelectScript.FadeOutState, new AnimationClip("Fade_Out", FadeSeconds).Event(FadeSeconds, "LoadLevel"));
        var fadeIn = new AnimationClip("FadeIn", FadeSeconds);
        // Used for the settings scene, where a route may then play either fade and still end in a
        // load.
        if (fadeInLoadsToo) fadeIn.Event(FadeSeconds, "LoadLevel");
        c.AddState(LevelSelectScript.FadeInState, fadeIn);
        return c;
    }

    static void NavigatorScene(SceneContext ctx, bool easy, bool withAnimator = true)
    {
        var go = ctx.Create("Fade Overlay");
        // Stays null without an animator, and the navigator is then given no overlay to play.
        Animator? anim = null;
        if (withAnimator)
        {
            anim = go.AddComponent<Animator>();
            anim.controller = FadeController(fadeInLoadsToo: ctx.Scene.Name == SceneName.SettingsScreen);
        }
        // The navigator sits on the same object as the animator whose clip raises "LoadLevel".
        var nav = go.AddComponent<LevelSelectScript>();
        nav.FadeAnimator = anim;
        nav.isEasyMode = easy;
    }

    /// <summary>The game's plan: start, both level selects, settings at 26, 24 normal and 12 easy levels.</summary>
    static List<SceneDefinition> Plan(string settingsName = SceneName.SettingsScreen, bool withAnimator = true)
    {
        var list = new List<SceneDefinition>();
        for (int i = 0; i <= 40; i++)
        {
            // The fixed indices are matched before the range, so 0 and 1 never count as levels.
            // Index 13 becomes normal level 13 - 1 = 12, index 25 normal level 24, and index 40
            // easy level 40 - 28 = 12.
            string name = i switch
            {
                0 => SceneName.StartScreen,
                1 => "EasyLevelSelect",
                26 => settingsName,
                27 => SceneName.CreditsScreen,
                28 => "NormalLevelSelect",
                < 26 => LevelKeys.LevelSceneName(i - 1, LevelMode.Normal),
                _ => LevelKeys.LevelSceneName(i - 28, LevelMode.Easy),
            };
            // Easy are the easy level select at 1 and the levels from 29 on; 28 is the normal
            // level select and stays out.
            bool easy = i == 1 || i > 28;
            list.Add(new SceneDefinition(name, ctx => NavigatorScene(ctx, easy, withAnimator)));
        }
        return list;
    }

    /// <summary>
    /// Preferences must be filled before this call, since the first scene starts inside it. Passing
    /// them in also lets the test read back what was written.
    /// </summary>
    static HeadlessHost Start(int buildIndex, Preferences? prefs = null, List<SceneDefinition>? plan = null)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(plan ?? Plan(), prefs ?? new Preferences()).Launch(buildIndex);
        host.Step();
        return host;
    }

    /// <summary>
    /// Each scene builds its own navigator, so fetch it again after a load.
    /// </summary>
    static LevelSelectScript Navigator(HeadlessHost host) => host.World.FindFirst<LevelSelectScript>()!;

    /// <summary>
    /// Attribute arguments must be constants, so the cases carry method names and this turns them
    /// into calls. An unknown name throws, so a route missing here fails its case.
    /// </summary>
    static void Route(LevelSelectScript nav, string route)
    {
        switch (route)
        {
            case nameof(LevelSelectScript.PassLevelNumber): nav.PassLevelNumber(13); break;
            case nameof(LevelSelectScript.RestartLevel): nav.RestartLevel(); break;
            case nameof(LevelSelectScript.SettingsLevel): nav.SettingsLevel(); break;
            case nameof(LevelSelectScript.LoadLevelSelect): nav.LoadLevelSelect(); break;
            case nameof(LevelSelectScript.LoadLevelSelectFromStart): nav.LoadLevelSelectFromStart(); break;
            case nameof(LevelSelectScript.LoadLevelSelectFromStartEasyMode): nav.LoadLevelSelectFromStartEasyMode(); break;
            case nameof(LevelSelectScript.LoadLevelSelectFromStartHardMode): nav.LoadLevelSelectFromStartHardMode(); break;
            case nameof(LevelSelectScript.LoadSettingsfromEasyMode): nav.LoadSettingsfromEasyMode(); break;
            case nameof(LevelSelectScript.LoadSettingsfromHardMode): nav.LoadSettingsfromHardMode(); break;
            case nameof(LevelSelectScript.LoadLevelSelectFromSettings): nav.LoadLevelSelectFromSettings(); break;
            default: throw new ArgumentException(route);
        }
    }

    // Every route taken from a paused level (time scale 0) in normal level 12 (build index 13).
    // -1 in a key column means the key is not written.
    [Theory]
    [InlineData(nameof(LevelSelectScript.PassLevelNumber), 0, -1, 0f, 13)]
    [InlineData(nameof(LevelSelectScript.RestartLevel), -1, -1, 1f, 13)]
    [InlineData(nameof(LevelSelectScript.SettingsLevel), -1, -1, 0f, 26)]
    [InlineData(nameof(LevelSelectScript.LoadLevelSelect), 0, -1, 1f, 28)]
    [InlineData(nameof(LevelSelectScript.LoadLevelSelectFromStart), 1, -1, 1f, 28)]
    [InlineData(nameof(LevelSelectScript.LoadLevelSelectFromStartEasyMode), 1, 1, 1f, 1)]
    [InlineData(nameof(LevelSelectScript.LoadLevelSelectFromStartHardMode), 1, 0, 1f, 28)]
    [InlineData(nameof(LevelSelectScript.LoadSettingsfromEasyMode), -1, 1, 1f, 26)]
    [InlineData(nameof(LevelSelectScript.LoadSettingsfromHardMode), -1, 0, 1f, 26)]
    public void EachRoute_WritesItsKeys_SetsTheTimeScale_AndLoadsItsSceneWhenTheFadeEnds(
        string route, int fromStartScreen, int easyMode, float timeScale, int buildIndex)
    {
        var prefs = new Preferences();
        using var host = Start(13, prefs);
        var nav = Navigator(host);
        // Set to 0 so that a route which restores time shows it; the two expected to leave it
        // alone must still read 0.
        host.World.TimeScale = 0f;

        Route(nav, route);

        // The default of -1 separates a key that was never written from one written as 0.
        Assert.Equal(fromStartScreen, prefs.GetInt(NavigationKey.FromStartScreen, -1));
        Assert.Equal(easyMode, prefs.GetInt(NavigationKey.EasyMode, -1));
        Assert.Equal(timeScale, host.World.TimeScale);
        // The target is known at the call, while the old scene is still active and the fade has
        // yet to run.
        Assert.Equal(buildIndex, nav.LoadingLevelsIndexNumber);

        host.Step();
        Assert.True(nav.FadeAnimator!.IsInState(LevelSelectScript.FadeOutState));
        host.StepSeconds(FadeSeconds + 0.1f);
        // Applies to PassLevelNumber and SettingsLevel, which leave time stopped. The fade must
        // not have moved the scene on; once time runs, the same fade finishes and loads.
        if (timeScale == 0f)
        {
            // A fade played at time scale 0 stands still: those routes are bound only where time runs.
            Assert.Equal(13, host.World.ActiveScene!.BuildIndex);
            host.World.TimeScale = 1f;
            host.StepSeconds(FadeSeconds + 0.1f);
        }
        Assert.Equal(buildIndex, host.World.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void LeavingALevel_MarksTheTransition_AndTheModeFlagPicksTheLevelSelect_WhateverTheSceneName()
    {
        // Build index 40 is easy level 12, whose navigator was built with isEasyMode set.
        using var host = Start(40);
        var nav = Navigator(host);
        Assert.False(nav.TransitiontoLevelSelect);
        nav.LoadLevelSelect();
        Assert.True(nav.TransitiontoLevelSelect);
        Assert.Equal(SceneBuildIndexPlan.EasyLevelSelectBuildIndex, nav.LoadingLevelsIndexNumber);

        // A normal-named scene whose navigator says easy still goes to the easy level select.
        host.World.LoadScene(13);
        host.Step();
        // The navigator from scene 40 went with its scene, so the flag has to be set on the one
        // built for scene 13.
        var normalNamed = Navigator(host);
        normalNamed.isEasyMode = true;
        normalNamed.LoadLevelSelect();
        Assert.Equal(SceneBuildIndexPlan.EasyLevelSelectBuildIndex, normalNamed.LoadingLevelsIndexNumber);
    }

    [Theory]
    [InlineData(null, 28)]
    [InlineData(0, 28)]
    [InlineData(1, 1)]
    [InlineData(5, 0)]   // keeps what the fresh settings scene had stored: the first scene
    public void BackFromSettings_GoesToTheLevelSelectThatOpenedIt(int? easyMode, int expectedScene)
    {
        var prefs = new Preferences();
        // Null leaves the key out, which must behave like a stored 0 and lead to the normal level
        // select.
        if (easyMode is int v) prefs.SetInt(NavigationKey.EasyMode, v);
        using var host = Start(26, prefs);
        var nav = Navigator(host);
        host.World.TimeScale = 0f;

        nav.LoadLevelSelectFromSettings();

        // The value is taken over as stored, even 5. That matches neither mode, so no target is
        // chosen, the index keeps its 0 and the load ends at scene 0.
        Assert.Equal(easyMode ?? 0, nav.EasyModeFromSettings);
        Assert.Equal(1f, host.World.TimeScale);
        host.StepSeconds(FadeSeconds + 0.1f);
        Assert.Equal(expectedScene, host.World.ActiveScene!.BuildIndex);
    }

    [Theory]
    [InlineData("settingsscreen")]
    [InlineData("Settings")]
    public void SettingsLevel_WithoutAnExactSettingsScreenInTheBuildList_LogsAndStays(string settingsName)
    {
        using var log = new LogCapture();
        // The plan keeps a scene at index 26 under a slightly different name, so a search that
        // ignored case or took part of a name would wrongly succeed.
        using var host = Start(13, plan: Plan(settingsName));
        var nav = Navigator(host);
        nav.SettingsLevel();
        host.StepSeconds(1f);

        Assert.Contains("SettingsScreen scene is not in the Build Settings.", log.Lines(LogLevel.Error));
        // No target and no fade belong together: a fade started with the index still at 0 would
        // end by loading the first scene.
        Assert.Equal(0, nav.LoadingLevelsIndexNumber);
        Assert.False(nav.FadeAnimator!.IsInState(LevelSelectScript.FadeOutState));
        Assert.Equal(13, host.World.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void ASecondRouteDuringTheFade_Wins_AndTheLoadWaitsForTheFadesEnd()
    {
        using var host = Start(13);
        var nav = Navigator(host);
        nav.RestartLevel();
        host.StepSeconds(FadeSeconds / 2);
        nav.LoadLevelSelect();
        host.Step();
        Assert.Equal(13, host.World.ActiveScene!.BuildIndex);   // still fading
        // Shows that the second route does not restart the fade. About 0.62 s have passed since
        // the first call but only 0.37 s since the second, so a restarted fade of 0.5 s would
        // still be running.
        host.StepSeconds(FadeSeconds / 2 + 0.1f);
        Assert.Equal(SceneBuildIndexPlan.NormalLevelSelectBuildIndex, host.World.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void ANavigatorWithoutItsFadeOverlay_WarnsAndStillGoes()
    {
        using var log = new LogCapture();
        using var host = Start(13, plan: Plan(withAnimator: false));
        Navigator(host).LoadLevelSelect();
        // One frame is enough, because without an overlay there is no fade to wait for.
        host.Step();
        Assert.Equal(SceneBuildIndexPlan.NormalLevelSelectBuildIndex, host.World.ActiveScene!.BuildIndex);
        Assert.Contains(log.Lines(LogLevel.Warning), l => l.Contains("FadeAnimator", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSimpleFader_LoadsAtOnce_AndWritesNothing()
    {
        var prefs = new Preferences();
        SceneFade fader = null!;
        var plan = Plan();
        // The builder assigns fader when the scene is created, so the variable is usable after
        // Start and not before. This scene holds no navigator.
        plan[0] = new SceneDefinition(SceneName.StartScreen, ctx => fader = ctx.Create("Fader").AddComponent<SceneFade>());
        using var host = Start(0, prefs, plan);
        fader.ChangeScene(27);
        host.Step();
        Assert.Equal(27, host.World.ActiveScene!.BuildIndex);
        // The whole store is counted, so a key written by the launch or by either scene would show
        // up too.
        Assert.Equal(0, prefs.Count);
    }

    static SceneDefinition SettingsWithReset() => new(SceneName.SettingsScreen, ctx =>
    {
        // Must come before the reset is wired up, because the last assignment below looks for this
        // navigator in the world.
        NavigatorScene(ctx, easy: false);
        var reset = ctx.Create("Reset").AddComponent<ResetGame>();
        reset.confirmationPanel = ctx.Create("Reset panel");
        var panelController = new AnimatorController("Reset panel");
        panelController.AddState("Hidden", null);
        panelController.AddState("ResetGamePanelIn", new AnimationClip("In", 0.25f));
        panelController.AddState("ResetGamePanelOut", new AnimationClip("Out", 0.25f));
        reset.confirmationPanelAnimator = reset.confirmationPanel.AddComponent<Animator>();
        reset.confirmationPanelAnimator.controller = panelController;
        reset.confirmButton = ctx.Create("Yes").AddComponent<Button>();
        reset.cancelButton = ctx.Create("No").AddComponent<Button>();
        reset._SceneFade = ctx.World.FindFirst<LevelSelectScript>();
    });

    [Fact]
    public void TheProgressReset_KeepsExactlyTheSixSettings_AndReturnsToTheFirstScene()
    {
        // The stored volumes differ from the 0.5 that an empty store leads to, so a reset that
        // wrote defaults over them would be noticed.
        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.MusicVolume, 0.2f);
        prefs.SetFloat(SettingsKey.SFXVolume, 0.9f);
        prefs.SetInt(SettingsKey.Music, 0);
        prefs.SetInt(SettingsKey.FlipControls, 1);
        prefs.SetInt(SettingsKey.VibrateControls, 0);
        // "Sound" is missing: the reset writes its default.
        prefs.SetString(LanguageKey.SelectedLanguage, "fr");
        prefs.SetInt(NavigationKey.EasyMode, 1);
        prefs.SetInt(NavigationKey.LastPlayedLevel, 13);
        prefs.SetInt("LevelCompleted_Level 12", 1);
        prefs.SetInt("MedalOrbs_Level 12", 1);
        prefs.SetInt(MoonKey.TotalMoons, 7);
        prefs.SetInt(MoonKey.MoonGuideShown, 1);
        prefs.SetInt(ReviewKey.PlayCount, 3);
        var plan = Plan();
        plan[26] = SettingsWithReset();
        using var host = Start(26, prefs, plan);
        var reset = host.World.FindFirst<ResetGame>()!;
        // The scene creates the panel visible; ResetGame has hidden it by the end of the first
        // frame.
        Assert.False(reset.confirmationPanel!.ActiveSelf);

        reset.confirmButton!.onClick.Invoke();

        // The six settings and FromStartScreen, which the reset writes as 0. The chosen language
        // is not among them and goes with the progress. Sorting by ordinal makes the comparison
        // independent of the store's own order.
        var expected = new[] { "FlipControls", "FromStartScreen", "Music", "MusicVolume", "SFXVolume", "Sound", "VibrateControls" };
        Assert.Equal(expected, prefs.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(0.2f, prefs.GetFloat(SettingsKey.MusicVolume, -1f));
        Assert.Equal(0.9f, prefs.GetFloat(SettingsKey.SFXVolume, -1f));
        Assert.Equal(0, prefs.GetInt(SettingsKey.Music, -1));
        Assert.Equal(1, prefs.GetInt(SettingsKey.Sound, -1));
        Assert.Equal(1, prefs.GetInt(SettingsKey.FlipControls, -1));
        Assert.Equal(0, prefs.GetInt(SettingsKey.VibrateControls, -1));
        Assert.Equal(0, prefs.GetInt(NavigationKey.FromStartScreen, -1));

        host.StepSeconds(FadeSeconds + 0.1f);
        Assert.Equal(SceneBuildIndexPlan.ResetTargetBuildIndex, host.World.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void WithoutItsFader_TheResetStillKeepsTheSettings_AndGoesStraightToTheFirstScene()
    {
        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.MusicVolume, 0.2f);
        prefs.SetInt("LevelCompleted_Level 12", 1);
        prefs.SetInt(MoonKey.TotalMoons, 7);
        var plan = Plan();
        plan[26] = SettingsWithReset();
        using var host = Start(26, prefs, plan);
        // Opened after the start, so the log holds what the reset itself reports.
        using var log = new LogCapture();
        var reset = host.World.FindFirst<ResetGame>()!;
        reset._SceneFade = null;

        reset.confirmButton!.onClick.Invoke();
        // The same seven keys as with a fader. No navigator is called here, so FromStartScreen
        // comes from the reset itself.
        Assert.Equal(new[] { "FlipControls", "FromStartScreen", "Music", "MusicVolume", "SFXVolume", "Sound", "VibrateControls" },
            prefs.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal(0.2f, prefs.GetFloat(SettingsKey.MusicVolume, -1f));
        Assert.Equal(0, prefs.GetInt(NavigationKey.FromStartScreen, -1));
        Assert.Contains("ResetGame on 'Reset': _SceneFade is missing; that step is skipped.", log.Lines(LogLevel.Warning));
        // A single frame, as the direct load has no fade before it.
        host.Step();
        Assert.Equal(SceneBuildIndexPlan.ResetTargetBuildIndex, host.World.ActiveScene!.BuildIndex);
    }

    [Fact]
    public void TheResetPanel_PlaysInAndOut_AndCancelKeepsTheStore()
    {
        var prefs = new Preferences();
        prefs.SetInt(MoonKey.TotalMoons, 7);
        var plan = Plan();
        plan[26] = SettingsWithReset();
        using var host = Start(26, prefs, plan);
        var reset = host.World.FindFirst<ResetGame>()!;
        reset.confirmationPanel!.SetActive(true);   // the scene's own button shows the panel
        reset.ShowResetConfirmation();
        host.Step();
        Assert.True(reset.confirmationPanelAnimator!.IsInState("ResetGamePanelIn"));
        // Cancelling has to play the panel's way out and leave the store untouched, hence the moon
        // total checked below.
        reset.cancelButton!.onClick.Invoke();
        host.Step();
        Assert.True(reset.confirmationPanelAnimator.IsInState("ResetGamePanelOut"));
        Assert.Equal(7, prefs.GetInt(MoonKey.TotalMoons, 0));
        // Longer than the 0.25 s panel clip and the 0.5 s scene fade together, so a load started
        // by the cancel would have happened by now.
        host.StepSeconds(1f);
        Assert.Equal(26, host.World.ActiveScene!.BuildIndex);
    }
}
