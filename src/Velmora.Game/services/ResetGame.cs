/*
 * Wires the confirmation panel's two buttons at start, then waits for calls: showing and
 * cancelling only play panel animations, while confirming does the reset. The reset carries six
 * settings in local variables across a full wipe of the preference store, saves them, and then
 * leaves for the reset target scene. An unassigned reference costs only its own step, so the
 * remaining steps still run.
 */
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Services;

/// <summary>
/// The progress reset of the settings screen: wipes the preference store except the six settings and goes
/// back to the first scene through the settings screen's navigator.
/// </summary>
public sealed class ResetGame : Component
{
    public GameObject? confirmationPanel;
    public Animator? confirmationPanelAnimator;
    public Button? confirmButton;
    public Button? cancelButton;
    public LevelSelectScript? _SceneFade;

    protected override void OnStart()
    {
        if (confirmationPanel.IsPresent()) confirmationPanel.SetActive(false);
        else Missing(nameof(confirmationPanel));
        if (confirmButton.IsPresent()) confirmButton.onClick.AddListener(ConfirmReset);
        else Missing(nameof(confirmButton));
        if (cancelButton.IsPresent()) cancelButton.onClick.AddListener(CancelReset);
        else Missing(nameof(cancelButton));
    }

    public void ShowResetConfirmation() => PlayPanel("ResetGamePanelIn");

    public void CancelReset() => PlayPanel("ResetGamePanelOut");

    public void ConfirmReset()
    {
        // All six reads must come before the wipe, since afterwards they would return only
        // defaults. A setting that was never stored reads as its default and is then written back
        // as an explicit value.
        float musicVolume = Prefs.GetFloat(SettingsKey.MusicVolume, SettingsKey.MusicVolumeDefault);
        float sfxVolume = Prefs.GetFloat(SettingsKey.SFXVolume, SettingsKey.SFXVolumeDefault);
        int music = Prefs.GetInt(SettingsKey.Music, SettingsKey.MusicDefault);
        int sound = Prefs.GetInt(SettingsKey.Sound, SettingsKey.SoundDefault);
        int flip = Prefs.GetInt(SettingsKey.FlipControls, SettingsKey.FlipControlsDefault);
        int vibrate = Prefs.GetInt(SettingsKey.VibrateControls, SettingsKey.VibrateControlsDefault);

        // Removes every other key too, including the player's language choice.
        Prefs.DeleteAll();

        Prefs.SetFloat(SettingsKey.MusicVolume, musicVolume);
        Prefs.SetFloat(SettingsKey.SFXVolume, sfxVolume);
        Prefs.SetInt(SettingsKey.Music, music);
        Prefs.SetInt(SettingsKey.Sound, sound);
        Prefs.SetInt(SettingsKey.FlipControls, flip);
        Prefs.SetInt(SettingsKey.VibrateControls, vibrate);
        Prefs.Save();

        if (!_SceneFade.IsPresent())
        {
            // The store is already reset; without the navigator go straight to the first scene.
            Missing(nameof(_SceneFade));
            // Set after the wipe, which would otherwise delete it, and saved again because the
            // earlier save came before it.
            Prefs.SetInt(NavigationKey.FromStartScreen, 0);
            Prefs.Save();
            Velmora.Engine.Scenes.Load(SceneBuildIndexPlan.ResetTargetBuildIndex);
            return;
        }
        _SceneFade.PassLevelNumber(SceneBuildIndexPlan.ResetTargetBuildIndex);
        // Without an animator only the fade is skipped, with no warning; the navigator has already
        // been given the target index.
        if (_SceneFade.FadeAnimator.IsPresent()) _SceneFade.FadeAnimator.Play(LevelSelectScript.FadeInState);
    }

    void PlayPanel(string state)
    {
        if (confirmationPanelAnimator.IsPresent()) confirmationPanelAnimator.Play(state);
        else Missing(nameof(confirmationPanelAnimator));
    }

    void Missing(string field) => Log.Warning($"ResetGame on '{name}': {field} is missing; that step is skipped.");
}
