/*
 * Checks which clip the AudioManager puts on the settings holder's music source as scenes change,
 * and how music and effect volumes move meanwhile. Host launches a headless game at a named scene
 * and Load moves it to another; both run one frame, in which the director's check for that scene
 * takes place. Tests then count frames of 1/64 s or wait for Settle, and read the sources through
 * Holder, Director and Music. The director compares clip, category and playing state, so most
 * cases vary one of these and look for a dip in the volume.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class MusicDirectorTests
{
    /// <summary>
    /// A name's position here is its build index. "startscreen" and "XSettingsScreenY" resemble
    /// menu names without being equal to one, and the last two scenes leave out parts of the
    /// services.
    /// </summary>
    static readonly string[] SceneNames =
    {
        "StartScreen", "SettingsScreen", "CreditsScreen", "Level 1", "Level 2", "Level Select", "startscreen", "XSettingsScreenY",
        "Lone director", "Holder without music",
    };

    static AudioClip MenuClip => GameSounds.All.menuMusic;
    static AudioClip GameplayClip => GameSounds.All.gameplayMusic;

    /// <summary>Every scene carries the game's services and three effect sources with a looping clip each, as the real scenes do.</summary>
    static List<SceneDefinition> BuildScenes()
    {
        var list = new List<SceneDefinition>();
        foreach (var name in SceneNames)
        {
            list.Add(new SceneDefinition(name, ctx =>
            {
                // This scene serves two tests: launched first, its director finds no settings
                // holder; loaded later, it is a duplicate of the director that is already running.
                if (name == "Lone director") { ctx.Create("Second director").AddComponent<AudioManager>(); return; }
                if (name == "Holder without music") { ctx.Create("Settings").AddComponent<SettingsChecker>(); ctx.Create("Director").AddComponent<AudioManager>(); return; }
                SceneParts.Services(ctx);
                // A looping clip keeps a started source playing for as long as a test runs, so
                // isPlaying turns false only when something stops it.
                foreach (var s in SceneParts.EffectSources(ctx)) { s.clip = GameSounds.All.idle; s.loop = true; }
            }));
        }
        return list;
    }

    /// <summary>
    /// Gives -1 for a name that is not in the list, so a scene used in a test must be added to
    /// SceneNames first.
    /// </summary>
    static int Index(string name) => Array.IndexOf(SceneNames, name);

    static HeadlessHost Host(string first, Preferences? prefs = null)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(BuildScenes(), prefs ?? new Preferences()).Launch(Index(first));
        host.Step();
        return host;
    }

    /// <summary>
    /// The step belongs to the load: tests that count frames treat it as frame 1 of a switch.
    /// </summary>
    static void Load(HeadlessHost host, string name)
    {
        host.World.LoadScene(Index(name));
        host.Step();
    }

    /// <summary>
    /// These three read the static instances at each use and need a launched host; before that
    /// there is no holder or director to return.
    /// </summary>
    static SettingsChecker Holder => SettingsChecker.Instance!;
    static AudioManager Director => AudioManager.Instance!;
    static AudioSource Music => Holder.musicSource!;

    const float Settle = 3f;   // longer than a whole switch: 1 s out, at most 1 s in, 1 s of effects

    [Theory]
    [InlineData("StartScreen", "menu")]
    [InlineData("SettingsScreen", "menu")]
    [InlineData("CreditsScreen", "menu")]
    [InlineData("Level 1", "gameplay")]
    [InlineData("Level Select", "gameplay")]
    [InlineData("startscreen", "gameplay")]        // the menu test is exact and case-sensitive
    [InlineData("XSettingsScreenY", "gameplay")]
    public void TheFirstSceneGetsItsMusic_AtTheMusicVolume(string scene, string kind)
    {
        var prefs = new Preferences();
        // Stored before the launch, because the holder takes its volumes from the preferences when
        // it starts.
        prefs.SetFloat(SettingsKey.MusicVolume, 0.75f);
        using var host = Host(scene, prefs);
        host.StepSeconds(Settle);

        Assert.Same(kind == "menu" ? MenuClip : GameplayClip, Music.clip);
        Assert.True(Music.isPlaying);
        Assert.Equal(0.75f, Music.volume);
        Assert.Equal(kind == "menu" ? "Menu" : "Gameplay", Director.currentSceneCategory);
    }

    [Fact]
    public void FromAMenuToALevel_TheMusicAndEffectSources1And2FadeOut_TheClipSwaps_TheMusicRises_ThenTheEffectsComeBack()
    {
        using var host = Host("StartScreen");
        host.StepSeconds(Settle);
        Load(host, "Level 1");                       // frame 1: the check runs at its end and the fade-out takes its first step
        var s1 = Holder.sfxSource!; var s2 = Holder.sfxSource2!; var s3 = Holder.sfxSource3!;
        // Started by hand, so that the stop of sources 1 and 2, and the lack of one for source 3,
        // can be seen later.
        s1.Play(); s2.Play(); s3.Play();
        // The fade-out runs from 0.5 to 0 in 64 frames, and one is done: 0.5 * 63/64 = 0.492.
        Assert.Equal(0.5f * 63f / 64f, Music.volume, 5);

        host.Step(31);                               // frame 32: half-way
        Assert.Equal(0.25f, Music.volume, 5);
        Assert.Same(MenuClip, Music.clip);
        // The director holds sources 1 and 2 down during the switch. Source 3 is not part of it
        // and follows the holder's fade-in: 32/64 of 0.5 is 0.25.
        Assert.True(s1.volume < 0.01f && s2.volume < 0.01f);
        Assert.Equal(0.25f, s3.volume, 5);           // the holder's own fade-in of the scene's sources

        host.Step(32);                               // frame 64: silent, the old clip still running
        Assert.Equal(0f, Music.volume);
        Assert.Same(MenuClip, Music.clip);
        Assert.True(Music.isPlaying);

        host.Step();                                 // frame 65: effects 1 and 2 stopped, new clip from its start
        Assert.False(s1.isPlaying);
        Assert.False(s2.isPlaying);
        Assert.Equal(0f, s1.volume);
        Assert.True(s3.isPlaying);
        Assert.Equal(0.5f, s3.volume);
        Assert.Same(GameplayClip, Music.clip);
        Assert.True(Music.isPlaying);
        // The music rises at a fixed rate, so its time depends on the target: 32 frames for 0.5,
        // and 64 for a full volume of 1.
        Assert.Equal(1f / 64f, Music.volume, 5);     // the music rises at 1 per second

        host.Step(31);                               // frame 96: music at its volume after half a second
        Assert.Equal(0.5f, Music.volume, 5);
        Assert.Equal(0f, s1.volume);                 // effects 1 and 2 stay silent until the music is up
        Assert.False(s2.isPlaying);

        host.Step();                                 // frame 97: effects 1 and 2 started again and rising
        Assert.True(s1.isPlaying);
        Assert.True(s2.isPlaying);
        // The effects' rise has a fixed length of 1 s instead, so one frame adds 1/64 of the
        // target, here 0.0078.
        Assert.Equal(0.5f / 64f, s1.volume, 5);

        // The rise needs 64 frames and has had one, so this goes one past its end and also shows
        // that the volume stops at the target.
        host.Step(64);
        Assert.Equal(0.5f, s1.volume);
        Assert.Equal(0.5f, s2.volume);
        Assert.Equal(0.5f, Music.volume);
        Assert.Equal("Gameplay", Director.currentSceneCategory);
    }

    [Theory]
    [InlineData("StartScreen", "SettingsScreen", false)]
    [InlineData("SettingsScreen", "CreditsScreen", false)]
    [InlineData("Level 1", "Level 2", false)]
    [InlineData("Level 1", "Level Select", false)]
    [InlineData("StartScreen", "Level Select", true)]
    [InlineData("Level 1", "StartScreen", true)]
    public void ALoadKeepsTheMusicRunningWhenClipAndCategoryMatch_AndSwitchesOtherwise(string from, string to, bool switches)
    {
        using var host = Host(from);
        host.StepSeconds(Settle);
        float before = Music.time;
        Load(host, to);

        // The lowest volume over one second tells the two outcomes apart. A fade-out reaches
        // silence at its 64th frame, which is inside the loop, while music that is kept must not
        // dip at all.
        float lowest = Music.volume;
        for (int i = 0; i < 64; i++) { host.Step(); lowest = MathF.Min(lowest, Music.volume); }
        if (switches) Assert.True(lowest < 0.05f);
        else
        {
            Assert.Equal(0.5f, lowest);
            Assert.True(Music.time > before);        // played on, not restarted
        }
        host.StepSeconds(Settle);
        // The prefix covers "Level Select" too, which counts as gameplay here.
        Assert.Same(to.StartsWith("Level") ? GameplayClip : MenuClip, Music.clip);
        Assert.True(Music.isPlaying);
        Assert.Equal(0.5f, Music.volume);
    }

    [Fact]
    public void APausedMusicSourceIsRestartedWithTheSameClip_FromItsStart()
    {
        using var host = Host("Level 1");
        host.StepSeconds(Settle);
        Music.Pause();   // a pause menu left through a route
        Load(host, "Level 2");
        host.StepSeconds(Settle);
        Assert.Same(GameplayClip, Music.clip);
        Assert.True(Music.isPlaying);
        // A clip resumed from where it was paused would have its playing time from Level 1 on top
        // of these 3 s; a position below 3 s means it began again.
        Assert.True(Music.time < Settle);
        Assert.Equal(0.5f, Music.volume);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    public void MusicOffOrAtVolumeZero_StopsTheMusic_AndTheNextCheckWithMusicBackRestartsIt(bool musicOn, float volume)
    {
        using var host = Host("StartScreen");
        host.StepSeconds(Settle);
        // Two ways to silence: the switch off with the volume kept, or the switch on with a volume
        // of 0. Either must stop the music at the next check.
        if (!musicOn) Holder.ToggleMusic(false);
        else Holder.musicVolume = volume;   // as stored, without the slider starting anything
        Load(host, "SettingsScreen");
        // One frame after the load the source has already stopped, so this path has no fade-out.
        Assert.False(Music.isPlaying);
        Assert.Equal("", Director.currentSceneCategory);

        // Both settings are put back whichever one the case changed, so the rest of the test is
        // the same for the two.
        Holder.ToggleMusic(true);
        Holder.musicVolume = 0.5f;
        Holder.ApplySettings();
        Music.Play();   // same clip, playing: only the cleared category asks for the restart
        Load(host, "CreditsScreen");
        float lowest = 1f;
        for (int i = 0; i < 64; i++) { host.Step(); lowest = MathF.Min(lowest, Music.volume); }
        // The dip proves that a full switch ran although the clip was right and playing.
        Assert.True(lowest < 0.05f);
        host.StepSeconds(Settle);
        Assert.Same(MenuClip, Music.clip);
        Assert.True(Music.isPlaying);
        Assert.Equal(0.5f, Music.volume);
        Assert.Equal("Menu", Director.currentSceneCategory);
    }

    [Fact]
    public void AfterTheSliderStartedTheMenuClip_TheNextMenuCheckKeepsItEvenWhenNotPlaying_AndClearsTheFlag()
    {
        var prefs = new Preferences();
        // With volume 0 nothing plays in the first scene, so the slider call below is what starts
        // the music.
        prefs.SetFloat(SettingsKey.MusicVolume, 0f);
        using var host = Host("Level 1", prefs);
        host.StepSeconds(Settle);
        Assert.False(Music.isPlaying);

        Holder.UpdateMusicVolume(0.4f);   // raised from 0 in a gameplay scene: the menu clip all the same
        Assert.Same(MenuClip, Music.clip);
        Assert.True(Music.isPlaying);
        Assert.True(Director.skipNextMenuSceneMusicRestart);
        Assert.Equal("Menu", Director.currentSceneCategory);

        // A paused source with the right clip would normally be restarted by the check; here the
        // flag must prevent that.
        Music.Pause();
        Load(host, "SettingsScreen");
        host.StepSeconds(0.5f);
        Assert.False(Music.isPlaying);    // not restarted
        // The flag holds for one check and is cleared by it, which the next load relies on.
        Assert.False(Director.skipNextMenuSceneMusicRestart);

        Load(host, "CreditsScreen");      // without the flag a silent source is restarted
        host.StepSeconds(Settle);
        Assert.True(Music.isPlaying);
        Assert.Equal(0.4f, Music.volume);
    }

    [Fact]
    public void TheSliderInTheSettingsScreen_RaisedFrom0_RestartsTheMenuClip()
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.MusicVolume, 0f);
        // Uses the real build list, so the asset folder has to lie next to the test binaries.
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs).Launch();
        host.StepSeconds(Settle);
        host.World.LoadScene(SceneBuildIndexPlan.SettingsBuildIndex);
        host.StepSeconds(Settle);
        Assert.False(Music.isPlaying);

        var slider = host.World.Find("MusicSlider")!.GetComponent<Slider>()!;
        slider.value = 0.6f;
        // Read without a frame between: the slider's handler sets clip, playback and volume at
        // once, with no fade.
        Assert.Same(MenuClip, Music.clip);
        Assert.True(Music.isPlaying);
        Assert.Equal(0.6f, Music.volume);
        Assert.Equal(0.6f, prefs.GetFloat(SettingsKey.MusicVolume, -1f));
    }

    [Fact]
    public void TheShippedScenes_PlayTheMenuClipOnTheStartScreen_KeepItInSettings_AndSwitchInALevel()
    {
        Log.WriteToConsole = false;
        var list = BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets"));
        // The space in "Level " keeps out names that merely begin with the word. FindIndex gives
        // -1 when nothing fits, and 0 is the scene launched below, hence the check for more than
        // 0.
        int level = list.FindIndex(d => d.Build != null && d.Name.StartsWith("Level ", StringComparison.Ordinal));
        Assert.True(level > 0);
        using var host = new HeadlessHost(list, new Preferences()).Launch();
        host.StepSeconds(Settle);
        Assert.Same(MenuClip, Music.clip);

        host.World.LoadScene(SceneBuildIndexPlan.SettingsBuildIndex);
        host.Step();
        // Two frames are enough to see a switch, as its first step alone would take the volume
        // from 0.5 to 0.492.
        host.Step();
        Assert.Equal(0.5f, Music.volume);   // kept, no fade
        // The settings scene brings services of its own, so one director left means that the
        // newcomer removed itself.
        Assert.Single(host.World.FindAll<AudioManager>());

        host.World.LoadScene(level);
        host.StepSeconds(Settle);
        Assert.Same(GameplayClip, Music.clip);
        Assert.True(Music.isPlaying);
        Assert.Single(host.World.FindAll<AudioManager>());
        Assert.Single(host.World.FindAll<SoundPlayer>());
    }

    [Fact]
    public void ASecondDirectorInALaterScene_DestroysItsObject_AndTheFirstGoesOn()
    {
        using var host = Host("StartScreen");
        host.StepSeconds(Settle);
        var first = Director;
        Load(host, "Lone director");
        Assert.Same(first, AudioManager.Instance);
        // The whole object must be gone, not just its AudioManager component.
        Assert.Null(host.World.Find("Second director"));
        Assert.Single(host.World.FindAll<AudioManager>());
        Assert.True(Music.isPlaying);
    }

    [Theory]
    [InlineData(true, 0.9f, 0.5f)]
    [InlineData(false, 0.5f, 0.8f)]
    public void AVolumeMovedDuringTheSwitchFadeIns_IsWhereTheSourcesEnd(bool music, float musicVolume, float sfxVolume)
    {
        using var host = Host("StartScreen");
        host.StepSeconds(Settle);
        Load(host, "Level 1");
        // Load has run frame 1. 72 more lead to frame 73, nine steps into the music's rise, which
        // begins at frame 65; 104 more lead to frame 105, nine steps into the effects' rise, which
        // begins at frame 97.
        host.Step(64 + (music ? 8 : 40));            // inside the music fade-in, or inside the effects fade-in
        if (music) Holder.UpdateMusicVolume(musicVolume);
        else Holder.UpdateSFXVolume(sfxVolume);
        host.StepSeconds(Settle);
        // A fade that kept the target from its start would end on 0.5 and undo the change, so the
        // target has to follow the holder's current volume.
        Assert.Equal(musicVolume, Music.volume);
        Assert.Equal(sfxVolume, Holder.sfxSource!.volume);
        Assert.Equal(sfxVolume, Holder.sfxSource2!.volume);
    }

    [Theory]
    [InlineData("StartScreen", "Level 1", "StartScreen")]
    [InlineData("Level 1", "StartScreen", "Level 2")]
    public void ALoadDuringASwitch_EndsOnTheMusicOfTheLastScene(string first, string second, string third)
    {
        using var host = Host(first);
        host.StepSeconds(Settle);
        Load(host, second);
        // 0.3 s lies inside the 1 s fade-out, so the third scene arrives before the clip has been
        // swapped.
        host.StepSeconds(0.3f);
        Load(host, third);
        host.StepSeconds(Settle);
        Assert.Same(third.StartsWith("Level") ? GameplayClip : MenuClip, Music.clip);
        Assert.True(Music.isPlaying);
        Assert.Equal(0.5f, Music.volume);
        // The interrupted switch had already pulled these two down; the last check must bring them
        // back even where the clip never changed.
        Assert.Equal(0.5f, Holder.sfxSource!.volume);
        Assert.Equal(0.5f, Holder.sfxSource2!.volume);
    }

    [Theory]
    [InlineData("Lone director", "no settings holder")]
    [InlineData("Holder without music", "no music source")]
    public void AMissingHolderOrMusicSource_IsAWarning_AndNothingPlays(string scene, string warning)
    {
        using var log = new LogCapture();
        using var host = Host(scene);
        host.StepSeconds(Settle);
        Assert.True(log.Contains(LogLevel.Warning, warning));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AMissingClip_IsAWarning_AndTheMusicIsLeftAsItIs()
    {
        using var log = new LogCapture();
        using var host = Host("StartScreen");
        host.StepSeconds(Settle);
        // Removed after the start, so the director meets the gap at the next gameplay scene while
        // menu music is playing.
        Director.gameplayMusic = null;
        Load(host, "Level 1");
        host.StepSeconds(Settle);
        Assert.True(log.Contains(LogLevel.Warning, "no gameplayMusic clip"));
        Assert.Same(MenuClip, Music.clip);
        Assert.True(Music.isPlaying);
        // Still at full volume: the missing clip is noticed before any fade-out begins.
        Assert.Equal(0.5f, Music.volume);
    }
}
