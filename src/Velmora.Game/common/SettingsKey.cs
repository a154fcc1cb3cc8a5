namespace Velmora.Game.Common;

/// <summary>The six settings: the only keys that survive a progress reset.</summary>
public static class SettingsKey
{
    public const string MusicVolume = "MusicVolume";
    public const string SFXVolume = "SFXVolume";
    public const string Music = "Music";
    public const string Sound = "Sound";
    public const string FlipControls = "FlipControls";
    public const string VibrateControls = "VibrateControls";

    // Defaults every reader passes.
    public const float MusicVolumeDefault = 0.5f;
    public const float SFXVolumeDefault = 0.5f;
    public const int MusicDefault = 1;
    public const int SoundDefault = 1;
    public const int FlipControlsDefault = 0;
    public const int VibrateControlsDefault = 1;
}
