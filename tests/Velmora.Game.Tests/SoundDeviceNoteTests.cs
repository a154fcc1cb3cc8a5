/*
 * Launches the game headlessly with and without an audio backend and checks whether the note on
 * the start screen is active.
 */
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The start screen's music slider says so when no sound device plays anything, and only then.</summary>
public class SoundDeviceNoteTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheMusicPanelTellsOfAMissingSoundDevice(bool device, bool noteShown)
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences());
        // The backend is set before the launch, so the start screen finds it from its first frame.
        if (device) host.World.GetSystem<AudioSystem>().Backend = new RecordingAudioBackend();
        host.Launch();
        host.Step(3);
        var note = host.World.FindFirst<SoundDeviceNote>()?.note;
        // The note object must exist in both cases; only its active state differs.
        Assert.NotNull(note);
        Assert.Equal(noteShown, note!.ActiveInHierarchy);
        if (noteShown) Assert.Equal("No sound device: the game is silent", note.GetComponent<TextLabel>()!.text);
    }
}
