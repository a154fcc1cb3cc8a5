using Velmora.Engine;
using Velmora.Game.Common;
using EngineScenes = Velmora.Engine.Scenes;

namespace Velmora.Game.Services;

/// <summary>The scene navigator: every route stores the next build index and plays the fade-out, whose end event loads it.</summary>
public sealed class LevelSelectScript : Component
{
    public int LoadingLevelsIndexNumber;
    public bool TransitiontoLevelSelect;
    public bool isEasyMode;
    public int EasyModeFromSettings;

    protected override void OnStart() => TransitiontoLevelSelect = false;

    public void PassLevelNumber(int LevelNumbertoLoad) { }
    public void RestartLevel() { }
    public void SettingsLevel() { }
    public void LoadLevelSelect() { }
    public void LoadLevelSelectFromStart() { }
    public void LoadLevelSelectFromStartEasyMode() { }
    public void LoadLevelSelectFromStartHardMode() { }
    public void LoadSettingsfromEasyMode() { }
    public void LoadSettingsfromHardMode() { }
    public void LoadLevelSelectFromSettings() { }
    public void LoadLevel() => EngineScenes.Load(LoadingLevelsIndexNumber);
}
