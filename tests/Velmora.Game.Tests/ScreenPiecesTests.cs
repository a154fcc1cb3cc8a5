/*
 * Opens real screens from the game's build list without a window and checks what their small parts
 * show. Most tests go through Open, change a component directly, step the host so the change
 * reaches the screen, and read back positions, text or draw items. The end show test instead
 * replays a recorded run through a LevelDriver and watches the camera frame by frame. Screen
 * positions are pixels on a 1080 x 1920 screen.
 */
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The small moving parts of the screens: switch knobs, volume values, the easy end panel's line.</summary>
public class ScreenPiecesTests
{
    /// <summary>
    /// The language has to be in the preferences before Launch, because the start screen restores
    /// it from there. An empty language leaves the key unset. The caller owns the returned host and
    /// must dispose of it.
    /// </summary>
    static HeadlessHost Open(int buildIndex, string language = "")
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        if (language.Length > 0) prefs.SetString(Common.LanguageKey.SelectedLanguage, language);
        var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs);
        // Through the start screen, as a player comes: the language is restored by the time the screen is built.
        host.Launch();
        host.StepSeconds(0.5f);
        host.World.LoadScene(buildIndex);
        host.StepSeconds(1f);
        return host;
    }

    [Fact]
    public void TheSettingsSwitchesSlideTheirKnob_AndTheVolumeRowsShowTheirValue_AfterTheHolderRebindsThem()
    {
        using var host = Open(26);
        var w = host.World;
        var flip = w.Find("FlipControlsToggle")!.GetComponent<Toggle>()!;
        var knob = w.Find("FlipControlsToggle")!.FindChild("Switch")!.FindChild("Knob")!.GetComponent<RectTransform>()!;
        bool before = flip.isOn;
        float at = knob.anchoredPosition.X;
        // The knob's anchored X is positive when the switch is on and not positive when it is off.
        // The click must therefore land it at the mirrored position, within one unit, once the
        // slide has had a second to end.
        Assert.Equal(before, at > 0f);
        flip.OnPointerClick(new PointerEventData());
        host.StepSeconds(1f);
        Assert.NotEqual(before, flip.isOn);
        Assert.Equal(-at, knob.anchoredPosition.X, 1f);

        var slider = w.Find("SFXSlider")!.GetComponent<Slider>()!;
        var value = w.Find("SFXSlider Value")!.GetComponent<TextLabel>()!;
        // 0.734 is 73.4 percent, so the row has to drop the fraction and show a whole number.
        slider.value = 0.734f;
        host.Step();
        Assert.Equal("73%", value.text);
        slider.value = 0f;
        host.Step();
        Assert.Equal("0%", value.text);
    }

    [Theory]
    [InlineData(false, false, "LevelCompleteFlow")]
    [InlineData(true, false, "LevelCompleteFlow")]
    [InlineData(false, true, "LevelCompleteBroken")]
    [InlineData(true, true, "LevelCompleteBroken")]
    public void TheEasyEndPanelsLine_TellsWhetherTheChainBroke(bool filled, bool broken, string entry)
    {
        using var host = Open(Common.SceneBuildIndexPlan.BuildIndexOfLevel(1, Common.LevelMode.Easy));
        var chain = host.World.FindFirst<EasyModeChainManager>()!;
        // Both flags are set by hand and the end animation is triggered directly, so no ride is
        // needed. Only the broken flag decides the expected entry; the filled flag is varied to
        // show that it makes no difference.
        chain.ChainAchieved = filled;
        chain.HasBrokenChain = broken;
        host.World.FindFirst<EndLevel>()!._Anim!.SetTrigger("LevelEnded");
        host.StepSeconds(1f);
        var line = host.World.Find("Subtitle")!.GetComponent<LocalizedText>()!;
        Assert.Equal(entry, line.StringReference.TableEntryReference);
    }

    [Theory]
    [InlineData("en", false)]
    [InlineData("fr", false)]
    [InlineData("ar", true)]
    [InlineData("fa", true)]
    public void ASettingsRow_ReadsFromTheSideItsLanguageStartsOn(string language, bool fromTheRight)
    {
        using var host = Open(26, language);
        var w = host.World;
        // Uses the drawn rectangle rather than the layout values, so the comparison holds for what
        // is on the screen. X grows to the right: a label with the larger centre stands right of
        // its control.
        float Centre(string name) { var it = Item(w, name); return (it.lowerLeft.X + it.upperRight.X) * 0.5f; }
        // The switch and the value sit after the words, on the side where reading ends.
        Assert.Equal(fromTheRight, Centre("VibrateToggle Label") > Centre("Switch"));
        Assert.Equal(fromTheRight, Centre("MusicLabel") > Centre("MusicSlider Value"));
        var knob = w.Find("VibrateToggle")!.GetComponentInChildren<SwitchKnob>()!;
        // The knob mirrors with the language. A switch that is on has X above 0 in English (true
        // != false) but not in Arabic (true != true), and one that is off has it the other way
        // round.
        bool on = w.Find("VibrateToggle")!.GetComponent<Toggle>()!.isOn;
        Assert.Equal(on != fromTheRight, knob.GetComponent<RectTransform>()!.anchoredPosition.X > 0f);
    }

    static UiDrawItem Item(World w, string name)
    {
        // Takes the first drawn item with the name, so a name used in several rows gives whichever
        // is drawn first. A missing item fails the test by name.
        foreach (var it in w.GetSystem<UiSystem>().DrawItems)
            if (it.graphic.gameObject.name == name) return it;
        throw new Xunit.Sdk.XunitException($"nothing named {name} is drawn");
    }

    [Theory]
    [InlineData(3, "level-02")]
    [InlineData(29, "level-01-ez")]
    public void TheEndShow_DrawsBackOverTheTracks_ThenComesInWithTheFinishLowOnTheScreen(int buildIndex, string file)
    {
        Log.WriteToConsole = false;
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        var replay = Replay.Load(Path.Combine(BuildList.LevelsFolder(assets), file + ".replay.json"), out var problem);
        Assert.True(replay != null, problem);
        using var host = new HeadlessHost(BuildList.Create(assets), new Preferences());
        var driver = new LevelDriver(host);
        // The last attempt of the replay is the one expected to reach the finish.
        var attempt = replay!.attempts[^1];
        Assert.True(driver.Open(buildIndex));
        var framing = host.World.FindFirst<EndShowFraming>()!;
        var cam = framing.view!;
        // The ride's camera draws back at speed; the close-up is the level's own size.
        float close = framing.closeSize, widest = close;
        bool ringSeen = false;
        driver.PressStart();
        // Index of the next press to send. Presses go in just before the step of their frame and
        // must be in frame order: one whose frame had already passed would never match and would
        // hold back those after it.
        int next = 0;
        // The cap of 120 simulated seconds turns a run that never finishes into a failed assertion
        // instead of an endless loop.
        while (!driver.Finished && driver.Frame < FixedClock.StepsPerSecond * 120)
        {
            while (next < attempt.presses.Count && attempt.presses[next].frame == driver.Frame) driver.Press(attempt.presses[next++].button);
            driver.Step();
            // The widest size is taken only while the ring is still hidden and the camera has let
            // go of the runner. Without the second condition, the ride's own drawing back would
            // count as the end show's.
            if (driver.Level.EndLevel.EndLevelPulseRing!.ActiveInHierarchy) ringSeen = true;
            else if (cam.followTarget != driver.Level.Runner.gameObject) widest = MathF.Max(widest, cam.orthographicSize);
        }
        Assert.True(driver.Finished, "the recorded run never reached the end panel");
        Assert.True(ringSeen);
        Assert.True(widest > close * 1.2f, $"while the tracks light up the camera stays at size {widest}");
        // The ring and the end panel come in the same frame; the close-up settles while the panel fades in.
        host.StepSeconds(1.5f);
        Assert.Equal(close, cam.orthographicSize, 0.05f);
        var finish = cam.WorldToScreen(driver.Level.EndLevel.transform.position, 1080, 1920);
        // Low on the screen, under the end panel (whose foot is about 590 pixels up).
        Assert.InRange(finish.Y, 150f, 560f);
    }
}
