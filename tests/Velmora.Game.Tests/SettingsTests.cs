/*
 * Checks the settings holder: which values it takes from the store, how it writes changes back,
 * and how it binds the effect sources and settings widgets of a newly loaded scene. Scene 0
 * creates the holder, which then outlives scene loads and is reached through the static
 * SettingsChecker.Instance. The tests therefore build a host with Host first; those that need more
 * scenes load them by index and step before looking. Such scenes mostly come from WidgetScene,
 * which lays out sources and widgets under the tags and names the holder looks for.
 */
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
        // The extra scenes get indices from 1 on, in the order given.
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

    /// <summary>
    /// Music, sound and vibration are on in a fresh store, so a stored 0 or 2 has to beat that
    /// fallback; a flip value of 2 must not turn flipping on.
    /// </summary>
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
        // Neither is the fallback of 0.5, and both are exact in binary, so they compare equal
        // without a tolerance.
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
        // Also stores the change, which the next line overwrites behind the holder's back: the
        // holder has false in memory while the store says 1.
        first.SetVibrateControls(false);
        prefs.SetInt(SettingsKey.VibrateControls, 1);   // a duplicate that loaded the store would read this
        // A marker value: going back to 60 shows that something set the rate during the load.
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
            // The inner scope ends the host before the file is opened again, so the values read
            // back come from disk and not from the live store.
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
            // None of the values set above is -1, so a key missing from the file fails the check.
            Assert.Equal(0.3f, reread.GetFloat(SettingsKey.MusicVolume, -1f));
            Assert.Equal(0.7f, reread.GetFloat(SettingsKey.SFXVolume, -1f));
            Assert.Equal(0, reread.GetInt(SettingsKey.Music, -1));
            Assert.Equal(0, reread.GetInt(SettingsKey.Sound, -1));
            Assert.Equal(1, reread.GetInt(SettingsKey.FlipControls, -1));
            Assert.Equal(0, reread.GetInt(SettingsKey.VibrateControls, -1));
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>A scene with the three tagged effect sources and, when asked, the four settings widgets.</summary>
    static SceneDefinition WidgetScene(string name, bool widgets = true, bool widgetsHidden = false) => new(name, ctx =>
    {
        ctx.Create("Sfx 1").tag = SfxSourceTag.Source1;
        ctx.Create("Sfx 2").tag = SfxSourceTag.Source2;
        ctx.Create("Sfx 3").tag = SfxSourceTag.Source3;
        // The settings holder from scene 0 is in AllObjects too, hence the scene check. The panel
        // does not exist yet, so the three tagged objects get a source and the widgets do not.
        foreach (var go in ctx.World.AllObjects) if (go.Scene == ctx.Scene) go.AddComponent<AudioSource>();
        if (!widgets) return;
        var panel = ctx.Create("Panel");
        if (widgetsHidden) panel.SetActive(false);
        foreach (var sliderName in new[] { "MusicSlider", "SFXSlider" })
        {
            var slider = ctx.Create(sliderName, panel).AddComponent<Slider>();
            // One listener of each kind, so that a test can see the binding clear the run-time one
            // and keep the persistent one.
            slider.onValueChanged.AddPersistentListener(_ => { });
            slider.onValueChanged.AddListener(_ => { });   // a leftover run-time listener
        }
        foreach (var toggleName in new[] { "FlipControlsToggle", "VibrateToggle" })
        {
            var toggle = ctx.Create(toggleName, panel).AddComponent<Toggle>();
            toggle.onValueChanged.AddListener(_ => { });
        }
    });

    static AudioSource Source(HeadlessHost host, string tag) => host.World.FindWithTag(tag)!.GetComponent<AudioSource>()!;
    /// <summary>
    /// Searches the full object list, so widgets under an inactive panel are found as well;
    /// destroyed ones with the same name are passed over.
    /// </summary>
    static T Widget<T>(HeadlessHost host, string name) where T : class =>
        host.World.AllObjects.First(o => o.name == name && !o.IsDestroyed).GetComponent<T>()!;

    [Fact]
    public void AfterALoadWithSoundOn_TheSceneSourcesAreFoundAndFadeInOverOneSecond_FromTheLoadFrame()
    {
        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.SFXVolume, 0.5f);
        using var host = Host(prefs, WidgetScene("Level 1"));
        host.World.LoadScene(1);
        host.Step();

        var s = SettingsChecker.Instance!;
        Assert.Same(Source(host, SfxSourceTag.Source1), s.sfxSource);
        Assert.Same(Source(host, SfxSourceTag.Source2), s.sfxSource2);
        Assert.Same(Source(host, SfxSourceTag.Source3), s.sfxSource3);
        Assert.False(s.sfxSource!.mute);
        // The fade already moves in the load frame: one step of 1/64 s out of 1 s gives 1/64 of
        // the 0.5 target.
        Assert.Equal(0.5f / 64f, s.sfxSource.volume, 5);
        // One frame has run, so this brings the time to 0.5 s, where half of 0.5 is 0.25. The next
        // half second ends the fade exactly on target, and the last wait shows that it stays
        // there.
        host.StepSeconds(0.5f - 1f / 64f);
        Assert.Equal(0.25f, s.sfxSource3!.volume, 5);
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, s.sfxSource2!.volume);
        host.StepSeconds(0.25f);
        Assert.Equal(0.5f, s.sfxSource.volume);
    }

    [Fact]
    public void AfterALoadWithSoundOff_TheSourcesAreMutedAtTheEffectsVolume_AndToggleSFXLeavesThemMutedUntilTheNextLoad()
    {
        var prefs = new Preferences();
        prefs.SetInt(SettingsKey.Sound, 0);
        prefs.SetFloat(SettingsKey.SFXVolume, 0.75f);
        using var host = Host(prefs, WidgetScene("Level 1"), WidgetScene("Level 2"));
        host.World.LoadScene(1);
        // Ten frames are far less than the one-second fade, so a volume already at 0.75 shows that
        // there is no fade when sound is off.
        host.Step(10);
        var s = SettingsChecker.Instance!;
        Assert.True(s.sfxSource!.mute);
        Assert.Equal(0.75f, s.sfxSource.volume);

        s.ToggleSFX(true);
        Assert.True(s.sfxSource.mute);
        host.World.LoadScene(2);
        host.Step();
        Assert.False(s.sfxSource!.mute);
    }

    [Fact]
    public void ToggleMusic_MutesAndUnmutesTheMusicSourceAtOnce()
    {
        using var host = Host(new Preferences());
        var s = SettingsChecker.Instance!;
        s.musicSource = s.gameObject.AddComponent<AudioSource>();
        s.ToggleMusic(false);
        Assert.True(s.musicSource.mute);
        s.ToggleMusic(true);
        Assert.False(s.musicSource.mute);
        Assert.Equal(s.musicVolume, s.musicSource.volume);
    }

    [Fact]
    public void ASliderMovedDuringTheFadeIn_IsWhereTheSourcesEnd()
    {
        using var host = Host(new Preferences(), WidgetScene("Level 1", widgets: false));
        host.World.LoadScene(1);
        host.Step();
        host.StepSeconds(0.25f);
        var s = SettingsChecker.Instance!;
        // About a quarter of the fade is done when the target moves from 0.5 to 0.9; one more
        // second is long enough for it to end.
        s.UpdateSFXVolume(0.9f);
        host.StepSeconds(1f);
        Assert.Equal(0.9f, s.sfxSource!.volume);
    }

    [Fact]
    public void TheSettingsScreen_BindsItsSlidersAndToggles_WithoutWritingAnything_AndLaterMovesAreStored()
    {
        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.MusicVolume, 0.25f);
        prefs.SetInt(SettingsKey.FlipControls, 1);
        using var host = Host(prefs, WidgetScene(SceneName.SettingsScreen));
        // The holder has read its values by now and keeps them in memory, so the widgets can still
        // show 0.25 and a set flip.
        prefs.DeleteAll();   // anything in the store from here on was written by the rebinding or the player
        host.World.LoadScene(1);
        host.Step();

        var music = Widget<Slider>(host, "MusicSlider");
        var sfx = Widget<Slider>(host, "SFXSlider");
        var flip = Widget<Toggle>(host, "FlipControlsToggle");
        var vibrate = Widget<Toggle>(host, "VibrateToggle");
        Assert.Equal(0.25f, music.value);
        Assert.Equal(0.5f, sfx.value);
        Assert.True(flip.isOn);
        Assert.True(vibrate.isOn);
        Assert.Equal(0, prefs.Count);
        // A leftover listener next to the new one would make 2. The persistent one has to survive.
        Assert.Equal(1, music.onValueChanged.RuntimeListenerCount);
        Assert.Equal(1, music.onValueChanged.PersistentListenerCount);
        Assert.Equal(1, flip.onValueChanged.RuntimeListenerCount);

        music.value = 0.8f;
        sfx.value = 0.1f;
        flip.isOn = false;
        vibrate.isOn = false;
        var s = SettingsChecker.Instance!;
        Assert.Equal(0.8f, prefs.GetFloat(SettingsKey.MusicVolume, -1f));
        Assert.Equal(0.1f, prefs.GetFloat(SettingsKey.SFXVolume, -1f));
        // No step since the slider moved: the new volume reaches the source at once, though the
        // fade-in has barely begun.
        Assert.Equal(0.1f, s.sfxSource!.volume);
        Assert.Equal(0, prefs.GetInt(SettingsKey.FlipControls, -1));
        Assert.Equal(0, prefs.GetInt(SettingsKey.VibrateControls, -1));
        Assert.False(s.FlipPlayerControls);
        Assert.False(s.VibrateControls);
    }

    /// <summary>
    /// The second row shows that the scene name need only contain SettingsScreen, the third that a
    /// part of it is not enough.
    /// </summary>
    [Theory]
    [InlineData("SettingsScreen", false, true)]
    [InlineData("XSettingsScreenY", false, true)]
    [InlineData("Settings", false, false)]
    [InlineData("SettingsScreen", true, false)]   // widgets under an inactive panel are not found
    public void TheTogglesAreBoundOnlyInASceneNamedLikeTheSettingsScreen_AndOnlyWhenActive(string sceneName, bool hidden, bool bound)
    {
        using var host = Host(new Preferences(), WidgetScene(sceneName, widgetsHidden: hidden));
        host.World.LoadScene(1);
        host.Step();
        var flip = Widget<Toggle>(host, "FlipControlsToggle");
        flip.isOn = true;
        Assert.Equal(bound, SettingsChecker.Instance!.FlipPlayerControls);
    }

    [Fact]
    public void AComponentThatCopiesTheEffectSourceAtStart_GetsItsOwnScenesSource()
    {
        AudioSource? copied = null;
        var scene = WidgetScene("Level 1", widgets: false);
        var withCopier = new SceneDefinition("Level 1", ctx =>
        {
            scene.Build!(ctx);
            ctx.Create("Copier").AddComponent<SourceCopier>().Report = a => copied = a;
        });
        using var host = Host(new Preferences(), WidgetScene("Level 0", widgets: false), withCopier);
        // Level 0 comes first so that the holder has an older scene's source, which the copier
        // would get if the search ran after its start.
        host.World.LoadScene(1);
        host.Step();
        host.World.LoadScene(2);
        host.Step();
        Assert.NotNull(copied);
        Assert.Same(Source(host, SfxSourceTag.Source1), copied);
    }

    sealed class SourceCopier : Component
    {
        public Action<AudioSource?> Report = _ => { };
        /// <summary>
        /// Runs on the component's start, after the scene builder has set Report; the empty default
        /// covers a copier that was given none.
        /// </summary>
        protected override void OnStart() => Report(SettingsChecker.Instance?.sfxSource);
    }
}
