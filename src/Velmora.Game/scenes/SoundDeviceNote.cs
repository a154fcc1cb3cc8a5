using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// A short line under a volume control that shows only when no sound device could be opened, so a slider
/// that moves and changes nothing says why.
/// </summary>
public sealed class SoundDeviceNote : Component
{
    public const string Entry = "NoSoundDevice";
    public GameObject? note;

    protected override void OnStart()
    {
        if (note.IsPresent()) note.SetActive(!World.GetSystem<AudioSystem>().HasDevice);
    }

    /// <summary>The note, hidden until its first frame finds no device, placed below the centre of the parent.</summary>
    public static SoundDeviceNote Under(GameObject parent, Vector2 position, float width)
    {
        var label = UiKit.Words(parent, "NoSoundDeviceNote", Entry, 30f, new Vector2(0.5f), position, new Vector2(width, 48f),
            color: Look.Warning);
        label.raycastTarget = false;
        label.gameObject.SetActive(false);
        var shows = parent.AddComponent<SoundDeviceNote>();
        shows.note = label.gameObject;
        return shows;
    }
}
