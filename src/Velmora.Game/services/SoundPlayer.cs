using Velmora.Engine;

namespace Velmora.Game.Services;

/// <summary>A button hook: plays its clip once over whatever the scene's first effect source plays.</summary>
public sealed class SoundPlayer : Component
{
    public AudioClip? soundClip;

    public void PlaySound()
    {
        var h = SettingsChecker.Instance;
        if (!h.IsPresent() || !h.sfxSource.IsPresent())
        {
            Log.Warning("Sound effects AudioSource is not set in SettingsChecker.");
            return;
        }
        if (soundClip == null)
        {
            Log.Warning($"SoundPlayer on '{name}' has no sound clip; nothing is played.");
            return;
        }
        h.sfxSource.PlayOneShot(soundClip);
    }
}
