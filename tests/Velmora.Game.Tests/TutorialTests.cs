/*
 * Plays the real tutorial level from its start button to its end panel, and checks the tips, time
 * scale, pause, death and translations on the way. The constructor loads the level into a headless
 * host and waits out the opening; every test then begins from that state with fresh preferences.
 * Start sets the runner off and WaitOutSlowDown rides to the next tip and returns its continue
 * button. Buttons are pressed by invoking onClick, and many effects appear only after a further
 * step, so the order of presses and steps matters.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The shipped tutorial, Level 1 at build index 2, played headless at 1/64 s.</summary>
public class TutorialTests : IDisposable
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");
    readonly LogCapture log;
    readonly Preferences prefs = new();
    readonly HeadlessHost host;
    readonly TutorialScene.Built level;

    public TutorialTests()
    {
        Log.WriteToConsole = false;
        // Created before the host so that warnings and errors from building the scene are caught;
        // the full playthrough requires both lists to be empty.
        log = new LogCapture();
        host = new HeadlessHost(BuildList.Create(Assets), prefs, 1f / 64f);
        host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
        host.Step();
        // Last is filled when the scene is built, so it is read only after the step that follows
        // the load.
        level = TutorialScene.Last!;
        host.Step(40);   // the opening fade
    }

    public void Dispose() { host.Dispose(); log.Dispose(); }

    float Scale => host.World.TimeScale;
    bool Shown(Button b) => b.gameObject.ActiveInHierarchy;

    /// <summary>Steps until the condition holds; false when it never did within the frames.</summary>
    bool StepUntil(Func<bool> condition, int maxFrames = 64 * 30)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        // One more look, because the last step in the loop may have met the condition.
        return condition();
    }

    void Start()
    {
        // Confirms that the build index used in the constructor really leads to the tutorial.
        Assert.Equal("Level 1", host.World.ActiveScene?.Name);
        level.StartButton.onClick.Invoke();
        Assert.True(StepUntil(() => level.Follower.follow, 64), "the start timeline never set the runner off");
    }

    /// <summary>Rides into the next tip and checks its slow-down: 1 s of real time from the entry to a standstill.</summary>
    Button WaitOutSlowDown(bool laneTip)
    {
        Assert.True(StepUntil(() => level.InstructionMenu.ActiveSelf), "no pop-up opened");
        Assert.Equal(laneTip, level.Runner.LaneTipOpen);
        // Measured in unscaled time, since the scaled clock slows down along with the thing being
        // measured.
        double opened = host.World.UnscaledTime;
        Assert.True(Scale > 0f && Scale < 1f);
        Assert.False(Shown(level.ContinueButton) || Shown(level.ContinueColorButton));
        // 80 frames are 1.25 s, enough for the one-second slow-down with some to spare.
        Assert.True(StepUntil(() => Scale == 0f, 80));
        Assert.InRange(host.World.UnscaledTime - opened, 0.95, 1.02);
        // The continue button is looked for one frame after the standstill, and only the button of
        // this tip may show.
        host.Step();
        var shown = laneTip ? level.ContinueButton : level.ContinueColorButton;
        var other = laneTip ? level.ContinueColorButton : level.ContinueButton;
        Assert.True(Shown(shown));
        Assert.False(Shown(other));
        return shown;
    }

    [Fact]
    public void PlayedThrough_TheTwoTipsTeachTheControlsAndTheLevelRecordsItsCompletion()
    {
        Start();
        // The lane tip: time stands; the press switches the lane and lets time run, all in one frame.
        var cont = WaitOutSlowDown(laneTip: true);
        var at = level.Runner.transform.position;
        host.Step(30);
        Assert.Equal(at, level.Runner.transform.position);   // nothing moves at time scale 0
        cont.onClick.Invoke();
        host.Step();
        // The runner starts with Switch true, so false means that the continue press also made the
        // lane change it teaches.
        Assert.False(level.Runner.Switch);
        Assert.Equal(1f, Scale);
        Assert.True(level.Runner.InstructionsPanelAnimator!.IsInState(PlayerScriptLevel1.PanelOut));
        Assert.False(level.Camera.composerEnabled);
        host.Step(4);
        Assert.True(level.Camera.composerEnabled);    // about 0.05 s later
        // One, four and 32 frames since the press make 37, about 0.58 s, just past the 0.05 s and
        // 0.5 s that the closing takes.
        host.Step(32);
        Assert.False(level.InstructionMenu.ActiveSelf);   // 0.5 s after that

        // The colour tip, after the hop.
        cont = WaitOutSlowDown(laneTip: false);
        Assert.True(level.Runner.PlayerColourYellow);
        cont.onClick.Invoke();
        host.Step();
        Assert.False(level.Runner.PlayerColourYellow);
        Assert.Equal(1f, Scale);

        // The finish; the level end writes the records about ten seconds later.
        Assert.True(StepUntil(() => level.EndLevel._Anim!.IsInState("Shown")), "the end panel never showed");
        Assert.False(level.Runner.died);
        // Every orb is collected on this ride, which is why the orb medal is expected among the
        // records.
        Assert.Equal(level.EndLevel.totalOrbsInScene, level.EndLevel.playerbOrbScore);
        Assert.Equal(1, prefs.GetInt("LevelCompleted_Level 1"));
        Assert.Equal(1, prefs.GetInt("Level1_Completed"));
        Assert.Equal(1, prefs.GetInt(MedalKeys.Earned(MedalKind.Orbs, "Level 1")));
        Assert.Equal(2, prefs.GetInt(NavigationKey.LastPlayedLevel));
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void APopupOpenedWhileTheLastOneIsStillClosing_KeepsItsMenu_AndItsContinueLetsTimeRunAgain()
    {
        Start();
        WaitOutSlowDown(laneTip: true).onClick.Invoke();
        host.Step();
        // The colour tip's zone, moved to three units ahead: the runner meets it inside the lane tip's 0.55 s tail.
        var track = level.Tracks[0];
        // Percent is a fraction of the track, so three units are divided by the track length
        // before they are added. The zone is then moved 0.75 to the side and turned to face along
        // the track.
        var s = track.Evaluate(level.Follower.Percent + 3.0 / track.Length);
        level.ColourTipZone.transform.position = s.position + new System.Numerics.Vector3(s.right * 0.75f, 0f);
        level.ColourTipZone.transform.rotation = MathUtil.AngleOf(s.tangent);
        double pressed = host.World.Time;
        Assert.True(StepUntil(() => !level.Runner.LaneTipOpen, 64), "the moved zone opened nothing");
        // Outside this window the two tips would not overlap, and the test would pass without
        // testing anything.
        Assert.InRange(host.World.Time - pressed, 0.05, 0.55);

        var cont = WaitOutSlowDown(laneTip: false);
        // A further second is well past the lane tip's tail, so a late closing would have hidden
        // the menu by now.
        host.Step(64);
        Assert.True(level.InstructionMenu.ActiveSelf, "the lane tip's closing hid the colour tip");
        Assert.True(Shown(cont));
        cont.onClick.Invoke();
        host.Step();
        Assert.Equal(1f, Scale);
        Assert.False(level.Runner.PlayerColourYellow);
        Assert.True(StepUntil(() => !level.InstructionMenu.ActiveSelf, 64));
    }

    [Theory]
    [InlineData("en")]
    [InlineData("ar")]
    [InlineData("fr")]
    [InlineData("de")]
    [InlineData("it")]
    [InlineData("es")]
    [InlineData("fa")]
    public void EachPopupSaysInThePlayersLanguageWhatItsContinueDoes(string language)
    {
        var texts = host.World.GetSystem<LocalizationSystem>();
        texts.SelectedLocale = texts.AvailableLocales.First(l => l.Code == language);
        // Each pop-up as it opens: its graphic's state shows its own words, and the continue button under them.
        level.InstructionMenu.SetActive(true);
        level.Runner.InstructionsPanelAnimator!.Play(PlayerScriptLevel1.PanelIn);
        // Each row ties a graphic state to its words, its title and the continue button that
        // belongs under it.
        foreach (var (state, words, title, button) in new[]
        {
            (PlayerScriptLevel1.LaneTipState, TutorialScene.LaneTipEntry, TipMenu.LaneTitleEntry, level.ContinueButton),
            (PlayerScriptLevel1.ColourTipState, TutorialScene.ColourTipEntry, TipMenu.ColourTitleEntry, level.ContinueColorButton),
        })
        {
            level.Runner.InstructionsGraphicAnimator!.Play(state);
            button.gameObject.SetActive(true);
            host.Step(30);
            var found = new List<LocalizedText>();
            level.InstructionMenu.GetComponentsInChildren(found);
            // Labels belonging to the other tip are inactive in the hierarchy and must not count.
            var shown = found.Where(t => t.gameObject.ActiveInHierarchy).ToList();
            foreach (var entry in new[] { words, title, TipMenu.ContinueEntry })
            {
                // Fails when the entry is shown twice as well as when it is absent.
                var label = Assert.Single(shown, t => t.StringReference.TableEntryReference == entry);
                Assert.Equal(LayoutRide.ShippedText(entry, language), label.GetComponent<RtlText>()!.originalText);
            }
            // Hidden again before the next round, or two continue labels would be visible and the
            // single match would fail.
            button.gameObject.SetActive(false);
        }
    }

    [Fact]
    public void ADeathOnTheHazard_FliesBackAndWaits_AndAControlPressRidesAgainThroughTheTip()
    {
        Start();
        var cont = WaitOutSlowDown(laneTip: true);
        // Hold on to the lane: press continue, then switch straight back, onto the hazard.
        cont.onClick.Invoke();
        host.Step();
        // The continue press moved the runner off the hazard's lane, and this second switch puts
        // it back.
        level.LaneButton.onClick.Invoke();
        Assert.True(level.Runner.Switch);
        Assert.True(StepUntil(() => level.Runner.died, 64 * 3), "the hazard did not kill the runner");
        Assert.Equal(3, level.EndLevel.playerbOrbScore);   // the three orbs before the tip

        // A press in mid-flight is ignored; the runner goes on back to the marker.
        host.Step(64 * 2);
        // Two seconds into the flight back a control press must not revive the runner; the same
        // kind of press does so once IsRespawning is false.
        level.ColourButton.onClick.Invoke();
        Assert.True(level.Runner.died);
        Assert.True(StepUntil(() => !level.Runner.IsRespawning, 64 * 4));
        Assert.Equal(level.Runner.StartPositionObject!.transform.position, level.Runner.transform.position);
        // The return undoes the whole attempt: score, collected orbs and colour are as at the
        // start, and the runner waits for a press.
        Assert.Equal(0, level.EndLevel.playerbOrbScore);
        for (int i = 0; i < level.Orbs.Children.Count; i++) Assert.True(level.Orbs.Children[i].ActiveSelf);
        Assert.True(level.Runner.PlayerColourYellow);
        Assert.False(level.Follower.follow);

        level.LaneButton.onClick.Invoke();
        Assert.False(level.Runner.died);
        Assert.True(level.Runner.Switch);
        Assert.True(level.Follower.follow);
        Assert.Equal(0, level.Runner.currentSplineIndex);
        // The lane tip opens again on the second ride.
        WaitOutSlowDown(laneTip: true);
    }

    [Fact]
    public void PausingWhileThePopupWaits_HoldsTheContinuePress_AndTheResumeKeepsTimeStopped()
    {
        Start();
        var cont = WaitOutSlowDown(laneTip: true);
        level.PauseButton.onClick.Invoke();
        Assert.True(level.Pause.isPaused);
        Assert.Equal(0f, level.Runner.InstructionsPanelAnimator!.speed);
        cont.onClick.Invoke();   // behind the menu
        host.Step(10);
        // Ten frames behind the menu change nothing: the press is kept, neither carried out nor
        // lost.
        Assert.True(level.Runner.Switch);
        level.ResumeButton.onClick.Invoke();
        // The pause began at time scale 0, so resuming returns to 0; the held press lets time run
        // in the next frame.
        Assert.Equal(0f, Scale);
        Assert.Equal(1f, level.Runner.InstructionsPanelAnimator!.speed);
        host.Step();
        Assert.False(level.Runner.Switch);   // the held press takes effect once the pause is over
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void PausingHalfwayIntoTheSlowDown_StopsTimeForGood_AndTheResumeLeavesItStopped()
    {
        Start();
        Assert.True(StepUntil(() => level.InstructionMenu.ActiveSelf));
        // 31 frames are about 0.48 s of the one-second slow-down, so the scale stored by the pause
        // lies near one half.
        host.Step(31);
        level.PauseButton.onClick.Invoke();
        Assert.InRange(level.Pause.StoredTimeScale, 0.45f, 0.55f);
        var at = level.Runner.transform.position;
        for (int i = 0; i < 64; i++)
        {
            host.Step();
            Assert.Equal(0f, Scale);   // the running slow-down never lifts the pause's standstill
        }
        Assert.Equal(at, level.Runner.transform.position);
        level.ResumeButton.onClick.Invoke();
        host.Step(64);
        // The stored half speed must not remain: a second after resuming, time stands still and
        // the continue button is there to release it.
        Assert.Equal(0f, Scale);
        Assert.True(Shown(level.ContinueButton));
        level.ContinueButton.onClick.Invoke();
        host.Step();
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void APauseAfterThePopupRestoresFullSpeed_AndASecondPauseOrAStrayResumeDoesNothing()
    {
        Start();
        host.Step(20);
        // A resume without a pause before it must leave the running time scale alone.
        level.Pause.UnPauseGame();
        Assert.Equal(1f, Scale);
        level.Pause.PauseGame();
        level.Pause.PauseGame();
        // Had the second call stored the scale again, it would have kept 0 and the resume below
        // would leave the game frozen.
        Assert.Equal(1f, level.Pause.StoredTimeScale);
        Assert.Equal(0f, Scale);
        level.Pause.UnPauseGame();
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void LeavingDuringTheSlowDown_TheNextSceneDoesNotOpenFrozen()
    {
        Start();
        Assert.True(StepUntil(() => level.InstructionMenu.ActiveSelf));
        // Leaves while the scale is between 1 and 0, so a slow-down that outlived its scene would
        // show in the next one.
        host.Step(10);
        level.BackButton.gameObject.SetActive(true);
        level.Navigator.LoadLevelSelect();
        host.Step(60);
        Assert.Equal(1f, Scale);
    }

    [Fact]
    public void WithoutItsMenuTheTutorialPauseRefuses_SoNothingFreezes()
    {
        Start();
        host.Step(20);
        // Without the animator no menu could appear to resume from, so the pause must refuse and
        // log an error before it touches the time scale.
        level.Pause.PauseAnim = null;
        level.PauseButton.onClick.Invoke();
        Assert.False(level.Pause.isPaused);
        Assert.Equal(1f, Scale);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("PauseAnim") && l.Contains("not paused"));
        var at = level.Runner.transform.position;
        host.Step(10);
        // Movement shows that the level is still running, beyond what the flag and the scale say.
        Assert.NotEqual(at, level.Runner.transform.position);
    }
}
