using Velmora.Engine;
using Velmora.Game.Common;
using EngineScenes = Velmora.Engine.Scenes;

namespace Velmora.Game.Services;

/// <summary>
/// The scene navigator of every scene that leads somewhere else. A route writes the navigation keys,
/// puts the time scale back to 1 where it should, stores the next build index and plays the fade-out;
/// the event at the end of the fade-out calls <see cref="LoadLevel"/>. In a level scene it also states the
/// level's mode and tells the instruction zones that the level is being left.
/// </summary>
public sealed class LevelSelectScript : Component
{
    public const string FadeOutState = "Fade_Out";
    public const string FadeInState = "FadeIn";

    public Animator? FadeAnimator;
    public int LoadingLevelsIndexNumber;
    public bool TransitiontoLevelSelect;
    public bool isEasyMode;
    public int EasyModeFromSettings;

    protected override void OnStart() => TransitiontoLevelSelect = false;

    /// <summary>Opens a level (or, from the progress reset, the first scene) by its build index.</summary>
    public void PassLevelNumber(int LevelNumbertoLoad)
    {
        Prefs.SetInt(NavigationKey.FromStartScreen, 0);
        Prefs.Save();
        LoadingLevelsIndexNumber = LevelNumbertoLoad;
        FadeOut();
    }

    public void RestartLevel()
    {
        GameTime.timeScale = 1f;
        LoadingLevelsIndexNumber = EngineScenes.ActiveBuildIndex;
        FadeOut();
    }

    /// <summary>Finds the settings screen in the build list by its file name.</summary>
    public void SettingsLevel()
    {
        int count = EngineScenes.Count;
        for (int i = 0; i < count; i++)
        {
            string file = Path.GetFileNameWithoutExtension(EngineScenes.PathAt(i));
            if (string.Equals(file, SceneName.SettingsScreen, StringComparison.Ordinal))
            {
                LoadingLevelsIndexNumber = i;
                FadeOut();
                return;
            }
        }
        Log.Error("SettingsScreen scene is not in the Build Settings.");
    }

    /// <summary>The way back from a level to its level select.</summary>
    public void LoadLevelSelect()
    {
        TransitiontoLevelSelect = true;
        Prefs.SetInt(NavigationKey.FromStartScreen, 0);
        Prefs.Save();
        GameTime.timeScale = 1f;
        LoadingLevelsIndexNumber = SelectOf(isEasyMode);
        FadeOut();
    }

    public void LoadLevelSelectFromStart()
    {
        Prefs.SetInt(NavigationKey.FromStartScreen, 1);
        Prefs.Save();
        GameTime.timeScale = 1f;
        LoadingLevelsIndexNumber = SelectOf(isEasyMode);
        FadeOut();
    }

    public void LoadLevelSelectFromStartEasyMode()
    {
        Prefs.SetInt(NavigationKey.FromStartScreen, 1);
        Prefs.SetInt(NavigationKey.EasyMode, 1);
        Prefs.Save();
        GameTime.timeScale = 1f;
        isEasyMode = true;
        LoadingLevelsIndexNumber = SceneBuildIndexPlan.EasyLevelSelectBuildIndex;
        FadeOut();
    }

    public void LoadLevelSelectFromStartHardMode()
    {
        Prefs.SetInt(NavigationKey.FromStartScreen, 1);
        Prefs.SetInt(NavigationKey.EasyMode, 0);
        Prefs.Save();
        GameTime.timeScale = 1f;
        isEasyMode = false;
        LoadingLevelsIndexNumber = SceneBuildIndexPlan.NormalLevelSelectBuildIndex;
        FadeOut();
    }

    public void LoadSettingsfromEasyMode()
    {
        Prefs.SetInt(NavigationKey.EasyMode, 1);
        Prefs.Save();
        GameTime.timeScale = 1f;
        LoadingLevelsIndexNumber = SceneBuildIndexPlan.SettingsBuildIndex;
        FadeOut();
    }

    public void LoadSettingsfromHardMode()
    {
        Prefs.SetInt(NavigationKey.EasyMode, 0);
        Prefs.Save();
        GameTime.timeScale = 1f;
        LoadingLevelsIndexNumber = SceneBuildIndexPlan.SettingsBuildIndex;
        FadeOut();
    }

    /// <summary>Back from the settings screen to the level select that opened it.</summary>
    public void LoadLevelSelectFromSettings()
    {
        EasyModeFromSettings = Prefs.GetInt(NavigationKey.EasyMode, NavigationKey.EasyModeDefault);
        if (EasyModeFromSettings == 1) LoadingLevelsIndexNumber = SceneBuildIndexPlan.EasyLevelSelectBuildIndex;
        else if (EasyModeFromSettings == 0) LoadingLevelsIndexNumber = SceneBuildIndexPlan.NormalLevelSelectBuildIndex;
        GameTime.timeScale = 1f;
        FadeOut();
    }

    /// <summary>Called by the event at the end of the fade-out: loads the stored build index as the only scene.</summary>
    public void LoadLevel() => EngineScenes.Load(LoadingLevelsIndexNumber);

    static int SelectOf(bool easy) => SceneBuildIndexPlan.LevelSelectBuildIndex(easy ? LevelMode.Easy : LevelMode.Normal);

    void FadeOut()
    {
        if (FadeAnimator.IsPresent())
        {
            FadeAnimator.Play(FadeOutState);
            return;
        }
        // Without its overlay the route would never arrive; go straight there instead.
        Log.Warning($"LevelSelectScript on '{name}': FadeAnimator is missing; loading build index {Log.Str(LoadingLevelsIndexNumber)} without the fade.");
        LoadLevel();
    }
}
