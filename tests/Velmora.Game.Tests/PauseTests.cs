/*
 * Checks what pausing does to the time scale, the animators, the sounds and the menu, and that
 * resuming or leaving undoes it. Paused builds a small scene whose pieces can be left out one at a
 * time, and the tests call GameManager directly. The tests at the end open built levels and go
 * through the real buttons. Time scale belongs to the host's world and fades advance with host
 * steps even when it is 0, so most expectations are worked out in frames of 1/64 second.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class PauseTests
{
    /// <summary>
    /// The length of a fade, so each frame moves a volume by 1/32 of its stored value: 0.025 for
    /// effects at 0.8.
    /// </summary>
    const int HalfSecond = 32;   // frames of 1/64 s

    /// <summary>
    /// A level's pause pieces: the settings holder with its music source, the three tagged effect sources
    /// (all sounding), the runner's animator on "Player", the menu's animator on "UI_Menu" and the pause itself.
    /// </summary>
    sealed class Paused : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly LogCapture Log = new();
        public GameManager Manager = null!;
        public SettingsChecker? Holder;
        public AudioSource[] Sfx = null!;
        public Animator? RunnerAnim;
        public Animator? MenuAnim;

        /// <summary>
        /// Each flag leaves one piece out of the scene; the matching Holder, RunnerAnim or MenuAnim
        /// then stays null.
        /// </summary>
        public Paused(bool menu = true, bool player = true, bool holder = true)
        {
            // Qualified because the Log field above hides the engine's class of the same name.
            Velmora.Engine.Log.WriteToConsole = false;
            var prefs = new Preferences();
            // Effects and music get different volumes, so a fade back to the wrong stored setting
            // is noticed.
            prefs.SetFloat(SettingsKey.SFXVolume, 0.8f);
            prefs.SetFloat(SettingsKey.MusicVolume, 0.6f);
            Host = new HeadlessHost(new[] { new SceneDefinition("Level 2", ctx =>
            {
                if (holder) Holder = SceneParts.Services(ctx);
                Sfx = SceneParts.EffectSources(ctx);
                if (player)
                {
                    var p = ctx.Create("Player");
                    // The tag matters as well as the name: leaving this object out makes the
                    // manager report 'Player' as missing.
                    p.tag = Tags.Player;
                    RunnerAnim = p.AddComponent<Animator>();
                    var c = new AnimatorController("Runner");
                    // The flag is what the tests read; the state merely gives the controller
                    // something to stand in.
                    c.AddBool("IsPaused").AddState("Ride", null);
                    RunnerAnim.controller = c;
                }
                if (menu)
                {
                    var m = ctx.Create("Menu");
                    m.tag = Tags.UIMenu;
                    MenuAnim = m.AddComponent<Animator>();
                    var c = new AnimatorController("Menu");
                    c.AddBool("PauseGame").AddState("Closed", null);
                    MenuAnim.controller = c;
                    // On scaled time the menu's animator would stand still as soon as the pause
                    // sets the scale to 0.
                    MenuAnim.updateMode = AnimatorUpdateMode.Unscaled;
                }
                // Added last, when the tagged runner and menu already stand in the scene.
                Manager = ctx.Create("GameManager").AddComponent<GameManager>();
            }) }, prefs);
            Host.Launch();
            Host.Step(64 * 3);   // the music director's switch to gameplay music runs out first
            // One second of tone, looped below, so a source does not run out during the long waits
            // and a stop can be put down to the pause.
            var tone = AudioClip.Tone("hum", 220f, 1f);
            if (Holder != null) { Holder.musicSource!.clip = tone; Holder.musicSource.loop = true; Holder.musicSource.Play(); }
            foreach (var s in Sfx) { s.clip = tone; s.loop = true; s.Play(); }
            // 80 frames are 1.25 seconds; after them the effects stand at their stored 0.8, the
            // level from which the tests calculate.
            Host.Step(80);   // past the holder's own fade-in of the effect sources after the load
        }

        /// <summary>
        /// Usable when the scene was built with a holder; without one Holder is null and this
        /// throws.
        /// </summary>
        public AudioSource Music => Holder!.musicSource!;
        public float Scale { get => Host.World.TimeScale; set => Host.World.TimeScale = value; }

        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// The half-speed case proves that resume restores the scale it found; with 1 alone, a resume
    /// that simply wrote 1 would pass.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void PauseStopsTimeAndResumeBringsBackTheScaleItFound_ARepeatedPressChangesNothing(float scale)
    {
        using var p = new Paused();
        p.Scale = scale;
        p.Host.Step();

        p.Manager.UnPauseGame();   // not paused: nothing happens
        Assert.Equal(scale, p.Scale);
        Assert.False(p.Manager.isPaused);

        p.Manager.PauseGame();
        // Lets a frame pass at scale 0, so the second press arrives in a game that is really
        // standing still.
        p.Host.Step();
        p.Manager.PauseGame();     // a second press must not take 0 as the scale to come back to
        Assert.True(p.Manager.isPaused);
        Assert.Equal(0f, p.Scale);
        Assert.True(p.MenuAnim!.GetBool("PauseGame"));
        Assert.Equal(0f, p.RunnerAnim!.speed);
        Assert.True(p.RunnerAnim.GetBool("IsPaused"));

        p.Manager.UnPauseGame();
        // No step comes between the resume and these checks: flags, speed and scale have to change
        // within the call.
        Assert.False(p.Manager.isPaused);
        Assert.Equal(scale, p.Scale);
        Assert.False(p.MenuAnim.GetBool("PauseGame"));
        Assert.Equal(1f, p.RunnerAnim.speed);
        Assert.False(p.RunnerAnim.GetBool("IsPaused"));
        Assert.Empty(p.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void EffectsOneAndTwoAndTheMusicFadeOutInRealTimeWhilePaused_ThenFadeBackToTheStoredVolumes()
    {
        using var p = new Paused();
        Assert.Equal(0.8f, p.Sfx[0].volume);
        Assert.Equal(0.6f, p.Music.volume);

        p.Manager.PauseGame();
        // 15 steps plus the one inside the press make 16 of 32, so volumes are halved: 0.8 to 0.4
        // and 0.6 to 0.3. The time scale is 0 meanwhile, so a fade on scaled time would not have
        // moved.
        p.Host.Step(HalfSecond / 2 - 1);   // the first fade step ran inside the press
        Assert.Equal(0.4f, p.Sfx[0].volume, 3);
        Assert.Equal(0.4f, p.Sfx[1].volume, 3);
        Assert.Equal(0.3f, p.Music.volume, 3);
        Assert.True(p.Music.isPlaying);

        // 16 more steps complete the 32.
        p.Host.Step(HalfSecond / 2);
        Assert.Equal(0f, p.Music.volume);   // silent at half a second...
        p.Host.Step();                      // ...and paused on the frame after
        foreach (var s in new[] { p.Sfx[0], p.Sfx[1], p.Music })
        {
            Assert.Equal(0f, s.volume);
            Assert.True(s.isPaused);
        }
        // The third source carries the runner's end sound and is left alone.
        Assert.Equal(0.8f, p.Sfx[2].volume);
        Assert.True(p.Sfx[2].isPlaying);

        // Over a second and a half more, to catch a fade or a source that starts again by itself.
        p.Host.Step(100);   // still paused, still silent
        Assert.True(p.Music.isPaused);

        p.Manager.UnPauseGame();
        Assert.True(p.Sfx[0].isPlaying, "sfx1"); Assert.True(p.Sfx[1].isPlaying, "sfx2"); Assert.True(p.Music.isPlaying, "music");
        // The resume also takes its first step inside the call: 0.8 / 32 is 0.025. The sources
        // must be playing by then, or the rise would not be heard.
        Assert.Equal(0.8f / HalfSecond, p.Sfx[0].volume, 4);
        p.Host.Step(HalfSecond / 2 - 1);
        Assert.Equal(0.4f, p.Sfx[1].volume, 3);
        Assert.Equal(0.3f, p.Music.volume, 3);
        // 18 steps on top of the 16 make 34, two past the end, so the volumes must stop exactly at
        // the stored values and not overshoot.
        p.Host.Step(HalfSecond / 2 + 2);
        Assert.Equal(0.8f, p.Sfx[0].volume);
        Assert.Equal(0.8f, p.Sfx[1].volume);
        Assert.Equal(0.6f, p.Music.volume);
    }

    [Fact]
    public void AResumeBeforeTheFadeOutHasEnded_LeavesEverySourcePlayingAtItsVolume()
    {
        using var p = new Paused();
        p.Manager.PauseGame();
        // With the step inside the press this is 14 of 32, so the fade-out is interrupted before
        // it pauses the sources.
        p.Host.Step(13);   // about 0.2 s
        p.Manager.UnPauseGame();
        // 96 frames reach well past the point where the first fade-out would have paused the
        // sources. If the resume left it running, they would be found paused here.
        p.Host.Step(3 * HalfSecond);

        foreach (var s in new[] { p.Sfx[0], p.Sfx[1], p.Music })
        {
            Assert.True(s.isPlaying, s.name + " stayed paused");
            Assert.False(s.isPaused);
        }
        Assert.Equal(0.8f, p.Sfx[0].volume);
        Assert.Equal(0.6f, p.Music.volume);

        // And a pause straight after the resume silences them again.
        p.Manager.PauseGame();
        // Two quick reversals: the fade-in is two steps beyond its first when the next pause
        // comes, and the last call has to win.
        p.Host.Step(5);
        p.Manager.UnPauseGame();
        p.Host.Step(2);
        p.Manager.PauseGame();
        p.Host.Step(3 * HalfSecond);
        Assert.True(p.Music.isPaused);
        Assert.Equal(0f, p.Music.volume);
    }

    [Fact]
    public void WithoutAMenuTheGameIsNotPaused_WithoutARunnerOrHolderThePauseStillWorks()
    {
        // A pause without a menu would leave no way to resume on screen, so the manager must
        // refuse it whole: flag, scale and volumes stay as they were.
        using (var p = new Paused(menu: false))
        {
            Assert.Contains(p.Log.Lines(LogLevel.Error), l => l.Contains("UI_Menu"));
            p.Manager.PauseGame();
            Assert.False(p.Manager.isPaused);
            Assert.Equal(1f, p.Scale);
            // Twice the length of a fade, so one started by mistake would have shown in the
            // volume.
            p.Host.Step(HalfSecond * 2);
            Assert.Equal(0.8f, p.Sfx[0].volume);   // nothing faded
        }
        using (var p = new Paused(player: false, holder: false))
        {
            Assert.Contains(p.Log.Lines(LogLevel.Error), l => l.Contains("'Player'"));
            // The missing runner has already been reported; counting first lets the end of the
            // test prove that pausing and resuming add no further errors.
            int errors = p.Log.Lines(LogLevel.Error).Count();
            p.Manager.PauseGame();
            p.Host.Step(HalfSecond * 2);
            Assert.True(p.Manager.isPaused);
            Assert.Equal(0f, p.Scale);
            Assert.True(p.Sfx[0].isPlaying);   // no holder: no source is touched
            p.Manager.UnPauseGame();
            p.Host.Step(3);
            Assert.Equal(1f, p.Scale);
            Assert.Equal(errors, p.Log.Lines(LogLevel.Error).Count());
        }
    }

    // --- in a built level ----------------------------------------------------------------------------

    static (HeadlessHost host, LevelDriver driver, LogCapture log) OpenLevel(int buildIndex)
    {
        // The log capture starts before the host exists, so errors from loading the level count
        // too. The caller disposes both; with the usings in the order written, the host goes
        // first.
        Log.WriteToConsole = false;
        var log = new LogCapture();
        var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences());
        var driver = new LevelDriver(host);
        Assert.True(driver.Open(buildIndex));
        return (host, driver, log);
    }

    /// <summary>
    /// Throws if the level has no object of this name or it has no Button, so a renamed button
    /// fails at the lookup.
    /// </summary>
    static Button ButtonNamed(string name) => Objects.Find(name)!.GetComponent<Button>()!;

    [Theory]
    [InlineData(3)]
    [InlineData(29)]
    public void InALevel_ThePauseButtonFreezesTheRunnerAndOpensTheMenu_ResumeLetsItRideOn(int buildIndex)
    {
        var (host, driver, log) = OpenLevel(buildIndex);
        using var _ = log; using var __ = host;
        driver.PressStart();
        // The runner needs to be moving before the pause, or the unchanged position checked later
        // would prove nothing.
        host.Step(90);
        var runner = driver.Level.Runner;
        Assert.True(driver.Level.Follower.follow);

        // Invokes the click event directly, without pointer input, so this covers the button's
        // wiring and not whether it can be reached on the screen.
        ButtonNamed(LevelHud.PauseButtonName).onClick.Invoke();
        Assert.Equal(0f, host.World.TimeScale);
        host.Step(30);
        var window = Objects.Find(LevelHud.PauseMenuName)!.FindChild(LevelHud.PauseWindowName)!;
        Assert.True(window.ActiveInHierarchy, "the menu did not open while time stood still");
        // Taken 30 frames after the pause and compared after 30 more, then again after the resume,
        // where it must differ.
        var at = runner.transform.position;
        host.Step(30);
        Assert.Equal(at, runner.transform.position);
        Assert.Equal(0f, driver.Level.Runner.playerAnimator!.speed);

        ButtonNamed(LevelHud.ResumeButtonName).onClick.Invoke();
        Assert.Equal(1f, host.World.TimeScale);
        host.Step(30);
        Assert.False(window.ActiveInHierarchy);
        Assert.NotEqual(at, runner.transform.position);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(LevelHud.RestartButtonName, 3)]
    [InlineData(LevelHud.LevelsButtonName, 3)]
    [InlineData(LevelHud.LevelsButtonName, 29)]
    public void LeavingAPausedLevelThroughTheNavigatorBringsTimeBack(string button, int buildIndex)
    {
        var (host, driver, log) = OpenLevel(buildIndex);
        using var _ = log; using var __ = host;
        driver.PressStart();
        host.StepSeconds(60 / 64f);
        ButtonNamed(LevelHud.PauseButtonName).onClick.Invoke();
        host.StepSeconds(20 / 64f);
        Assert.Equal(0f, host.World.TimeScale);

        var nav = driver.Level.Navigator;
        ButtonNamed(button).onClick.Invoke();
        // Checked before any step: the click itself must restore the scale, not the load that
        // follows the fade.
        Assert.Equal(1f, host.World.TimeScale);
        // The fade runs on real time and ends in the load it was asked for.
        Assert.True(nav.FadeAnimator!.IsInState(LevelSelectScript.FadeOutState) || host.StepUntil(() => nav.FadeAnimator.IsInState(LevelSelectScript.FadeOutState), 5));
        // Restart leads back to the same level. The level list depends on the mode: build index 3
        // returns to the normal selection and 29 to the easy one.
        int expected = button == LevelHud.RestartButtonName ? buildIndex
            : buildIndex == 3 ? SceneBuildIndexPlan.NormalLevelSelectBuildIndex : SceneBuildIndexPlan.EasyLevelSelectBuildIndex;
        Assert.Equal(expected, nav.LoadingLevelsIndexNumber);
        // 40 frames of 1/64 second, enough for the fade to end and the restart's load to complete.
        host.StepSeconds(40 / 64f);
        if (button == LevelHud.RestartButtonName)
        {
            Assert.Equal(buildIndex, host.World.ActiveScene!.BuildIndex);
            // The build index is the same before and after a restart, so a different built level
            // is the proof that a reload took place.
            Assert.NotSame(driver.Level, LevelBuilder.Last);
            var manager = Objects.FindFirst<GameManager>()!;
            Assert.False(manager.isPaused);
        }
        // Checked again after the wait, for each button, since leaving must not end with time
        // stopped.
        Assert.Equal(1f, host.World.TimeScale);
    }
}
