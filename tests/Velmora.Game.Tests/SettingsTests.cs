using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class SettingsTests
{
    /// <summary>Scene 0 holds the settings holder; the others are what the tests load after it.</summary>
    static HeadlessHost Host(Preferences prefs, params SceneDefinition[] more)
    {
        Log.WriteToConsole = false;
        var list = new List<SceneDefinition> { new("StartScreen", ctx => ctx.Create("Settings").AddComponent<SettingsChecker>()) };
        list.AddRange(more);
        var host = new HeadlessHost(list, prefs).Launch();
        host.Step();
        return host;
    }

    [Fact]
    public void AFreshStore_GivesHalfVolumes_MusicAndSoundOn_ControlsNotFlipped_VibrationOn()
    {
        using var host = Host(new Preferences());
        var s = SettingsChecker.Instance!;
        Assert.Equal(0.5f, s.musicVolume);
        Assert.Equal(0.5f, s.sfxVolume);
        Assert.True(s.isMusicOn);
        Assert.True(s.isSoundOn);
        Assert.False(s.FlipPlayerControls);
        Assert.True(s.VibrateControls);
        Assert.Equal(60, host.World.TargetFrameRate);
        Assert.True(host.World.Platform.ScreenSleep.NeverSleep);
    }

    [Theory]
    [InlineData(SettingsKey.Music, 2, false)]
    [InlineData(SettingsKey.Music, 0, false)]
    [InlineData(SettingsKey.Sound, 2, false)]
    [InlineData(SettingsKey.FlipControls, 1, true)]
    [InlineData(SettingsKey.FlipControls, 2, false)]
    [InlineData(SettingsKey.VibrateControls, 0, false)]
    public void OnlyAStoredOneMeansOn(string key, int stored, bool expected)
    {
        var prefs = new Preferences();
        prefs.SetInt(key, stored);
        using var host = Host(prefs);
        var s = SettingsChecker.Instance!;
        bool actual = key switch
        {
            SettingsKey.Music => s.isMusicOn,
            SettingsKey.Sound => s.isSoundOn,
            SettingsKey.FlipControls => s.FlipPlayerControls,
            _ => s.VibrateControls,
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void StoredVolumesAreLoaded()
    {
        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.MusicVolume, 0.25f);
        prefs.SetFloat(SettingsKey.SFXVolume, 0.75f);
        using var host = Host(prefs);
        Assert.Equal(0.25f, SettingsChecker.Instance!.musicVolume);
        Assert.Equal(0.75f, SettingsChecker.Instance!.sfxVolume);
    }

    [Fact]
    public void ASecondHolderInALaterScene_DestroysItself_AndLeavesTheFirstUntouched()
    {
        SettingsChecker? second = null;
        var prefs = new Preferences();
        using var host = Host(prefs, new SceneDefinition("Level 1", ctx => second = ctx.Create("Settings again").AddComponent<SettingsChecker>()));
        var first = SettingsChecker.Instance!;
        first.SetVibrateControls(false);
        prefs.SetInt(SettingsKey.VibrateControls, 1);   // a duplicate that loaded the store would read this
        host.World.TargetFrameRate = 30;
        host.World.LoadScene(1);
        host.Step();

        Assert.Same(first, SettingsChecker.Instance);
        Assert.True(first.IsPresent());
        Assert.False(second.IsPresent());
        Assert.False(first.VibrateControls);
        Assert.Equal(60, host.World.TargetFrameRate);   // the duplicate still set it before it went
        Assert.Single(host.World.FindAll<SettingsChecker>());
    }

    [Fact]
    public void EveryChangeIsStoredAndSaved()
    {
        var dir = Directory.CreateTempSubdirectory("velmora-settings-");
        try
        {
            var path = Path.Combine(dir.FullName, Preferences.FileName);
            using (var host = Host(Preferences.Open(path)))
            {
                var s = SettingsChecker.Instance!;
                s.UpdateMusicVolume(0.3f);
                s.UpdateSFXVolume(0.7f);
                s.ToggleMusic(false);
                s.ToggleSFX(false);
                s.SetFlipControls(true);
                s.SetVibrateControls(false);
            }
            var reread = Preferences.Open(path);
            Assert.Equal(0.3f, reread.GetFloat(SettingsKey.MusicVolume, -1f));
            Assert.Equal(0.7f, reread.GetFloat(SettingsKey.SFXVolume, -1f));
            Assert.Equal(0, reread.GetInt(SettingsKey.Music, -1));
            Assert.Equal(0, reread.GetInt(SettingsKey.Sound, -1));
            Assert.Equal(1, reread.GetInt(SettingsKey.FlipControls, -1));
            Assert.Equal(0, reread.GetInt(SettingsKey.VibrateControls, -1));
        }
        finally { dir.Delete(recursive: true); }
    }
}
