/*
 * Rides a runner through trigger zones and checks when a tip opens, which number it gets and what
 * the continue press does. The Level helpers build a RunnerFixture whose Tweak callback wires up
 * the menu, two buttons, the animators and an InstructionsScript, and hand these to the test in a
 * Tip. A test calls StartRun first, then advances frames with Step or StepUntil and reads the
 * state in between. The tests with several zones leave the stepping to RideThrough, which presses
 * continue itself and returns the keys of the opened tips.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>Tips in a normal or easy level: the zone stops the runner, the continue press resumes it and performs the tip's action.</summary>
public class InstructionZoneTests
{
    /// <summary>
    /// The objects a test reads or changes once the level stands. They start as null and are filled
    /// by the Tweak callback in Level, so nothing may read them before that has run.
    /// </summary>
    sealed class Tip
    {
        public InstructionsScript Script = null!;
        public GameObject Menu = null!, First = null!, Second = null!;
        public GameManager Pause = null!;
    }

    /// <summary>
    /// Shorthand for zones that all sit on track 0: zonesAt: 4f becomes the single zone (0, 4f).
    /// </summary>
    static (RunnerFixture f, Tip tip) Level(ActionType[] actions, bool easy = false, bool flip = false, params float[] zonesAt) =>
        Level(actions, easy, flip, zonesAt.Select(at => (0, at)).ToArray());

    /// <summary>A level whose tip zones sit at (track, distance along it); a distance past a track's end lies in the gap of its hop.</summary>
    static (RunnerFixture f, Tip tip) Level(ActionType[] actions, bool easy, bool flip, (int track, float at)[] zones)
    {
        var tip = new Tip();
        var f = new RunnerFixture(l =>
        {
            l.EasyMode = easy;
            l.FlipControls = flip;
            // The tag index wraps round, so a level may have more zones than there are tags. Zones
            // are added in array order, and the hop test relies on that when it takes f.items[0]
            // as its first zone.
            for (int i = 0; i < zones.Length; i++)
                l.Trigger(TipKind.ZoneTags[i % TipKind.ZoneTags.Length], zones[i].track, zones[i].at);
            l.Tweak = fx =>
            {
                ShippedTexts(fx.fakes.PackagedFiles);
                var w = fx.runner.World;
                tip.Menu = new GameObject(w, "InstructionMenu");
                tip.First = new GameObject(w, "ContinueButton", tip.Menu);
                tip.Second = new GameObject(w, "ContinueColorButton", tip.Menu);
                // The menu starts hidden because the tests take its becoming active as the sign
                // that a tip has opened.
                tip.Menu.SetActive(false);
                tip.Pause = new GameObject(w, "GameManager").AddComponent<GameManager>();
                var panel = new GameObject(w, "Panel").AddComponent<Animator>();
                var pc = new AnimatorController("Panel");
                pc.AddState("PanelIn", null); pc.AddState("PanelOut", null);
                panel.controller = pc;
                var graphic = new GameObject(w, "Graphic").AddComponent<Animator>();
                var gc = new AnimatorController("Graphic");
                // Lane and LaneFlipped must match the two animation names given to each
                // InstructionData below; the flipped-controls test looks for the second by name.
                gc.AddState("Idle", null); gc.AddState("Lane", null); gc.AddState("LaneFlipped", null);
                graphic.controller = gc;
                var s = fx.runner.gameObject.AddComponent<InstructionsScript>();
                s.InstructionMenu = tip.Menu; s.ContinueButton = tip.First; s.ContinueColorButton = tip.Second;
                s.InstructionsPanelAnimator = panel; s.InstructionsGraphicAnimator = graphic;
                s.playerCam = fx.camera; s._Gamemanager = tip.Pause; s.playerFollower = fx.follower; s.playerTrail = fx.trail;
                // Found in the world rather than made here, so the fixture must already hold one.
                // The fade-out test sets a flag on this same object.
                s._levelSelectScriptRef = Objects.FindFirst<Velmora.Game.Services.LevelSelectScript>();
                var text = new GameObject(w, "Text");
                text.AddComponent<TextLabel>();
                s.instructionTextLocalizer = text.AddComponent<LocalizedText>();
                s.EasyModeInstructions = easy;
                // One entry per action, in order, so tip 1 takes actions[0]. An empty array leaves
                // the first zone with no entry at all, which is a case tested below.
                var data = new InstructionData[actions.Length];
                for (int i = 0; i < actions.Length; i++)
                    data[i] = new InstructionData { animationName = "Lane", alternateAnimationName = "LaneFlipped", useContinueButton = true, action = actions[i] };
                s.instructions = data;
                tip.Script = s;
            };
        });
        return (f, tip);
    }

    /// <summary>The game's own string tables, so a tip shows what a player would read.</summary>
    internal static void ShippedTexts(FakePackagedFiles files)
    {
        // Reads the tables copied beside the test binaries and registers each as folder/name with
        // a forward slash, whatever separator the platform uses on disk.
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", LocalizationSystem.Folder);
        foreach (var file in Directory.GetFiles(folder, "*.json"))
            files.Add(LocalizationSystem.Folder + "/" + Path.GetFileName(file), File.ReadAllText(file));
    }

    /// <summary>
    /// Switch and PlayerColourYellow both start true, and only the taught one may turn false.
    /// ChangeColour thus ends with Switch true and yellow false, SwitchDirection the other way
    /// round, and None with both still true.
    /// </summary>
    [Theory]
    [InlineData(ActionType.SwitchDirection)]
    [InlineData(ActionType.ChangeColour)]
    [InlineData(ActionType.None)]
    public void TheZoneStopsTheRunner_TheContinuePressResumesItAndPerformsTheTaughtAction(ActionType action)
    {
        var (f, tip) = Level(new[] { action }, zonesAt: 4f);
        using var _ = f;
        f.StartRun();
        Assert.True(f.StepUntil(() => tip.Menu.ActiveSelf, 200));
        Assert.Equal("Instruction_1", tip.Script.CurrentTipKey);
        var shown = tip.Script.instructionTextLocalizer!.GetComponent<TextLabel>()!.text;
        Assert.Equal(f.host.World.GetSystem<LocalizationSystem>().GetLocalizedString("GeneralKeyWords", "Instruction_1"), shown);
        Assert.NotEqual("Instruction_1", shown);   // the entry is in the table, not its name standing in
        f.Step(14);
        Assert.Equal(0f, f.follower.followSpeed);
        Assert.Equal(1f, f.host.World.TimeScale);   // only the runner stands
        Assert.True(tip.First.ActiveSelf);
        Assert.False(tip.Second.ActiveSelf);
        // Sixty more frames without a press must change nothing: the action belongs to the press,
        // not to the opening of the tip.
        f.Step(60);
        Assert.True(f.runner.Switch && f.runner.PlayerColourYellow);

        tip.Script.OnContinueButtonClicked();
        f.Step(14);   // the 0.2 s speed-up
        Assert.Equal(tip.Script.ResumeSpeed, f.follower.followSpeed);
        Assert.Equal(action != ActionType.SwitchDirection, f.runner.Switch);
        Assert.Equal(action != ActionType.ChangeColour, f.runner.PlayerColourYellow);
        Assert.Equal(0.3f, f.trail.time);
        // The menu may outlast the speed-up, so it gets up to 60 frames to close; the camera's
        // composer is checked only after that.
        Assert.True(f.StepUntil(() => !tip.Menu.ActiveSelf, 60));
        Assert.True(f.camera.composerEnabled);
    }

    [Fact]
    public void AContinuePressWhileTheLevelIsPaused_TakesEffectWhenThePauseEnds()
    {
        var (f, tip) = Level(new[] { ActionType.SwitchDirection }, zonesAt: 4f);
        using var _ = f;
        f.StartRun();
        Assert.True(f.StepUntil(() => tip.Menu.ActiveSelf, 200));
        f.Step(20);
        // The press comes during the pause. Thirty frames later the runner must still stand with
        // its direction unchanged, and the press must not be lost: it acts within 16 frames of the
        // pause ending, with no second press.
        tip.Pause.isPaused = true;
        tip.Script.OnContinueButtonClicked();
        f.Step(30);
        Assert.Equal(0f, f.follower.followSpeed);
        Assert.True(f.runner.Switch);
        tip.Pause.isPaused = false;
        f.Step(16);
        Assert.False(f.runner.Switch);
    }

    [Fact]
    public void WithFlippedControls_TheOtherContinueButtonShows()
    {
        var (f, tip) = Level(new[] { ActionType.SwitchDirection }, flip: true, zonesAt: 4f);
        using var _ = f;
        f.StartRun();
        Assert.True(f.StepUntil(() => tip.Menu.ActiveSelf, 200));
        f.Step();
        Assert.False(tip.First.ActiveSelf);
        Assert.True(tip.Second.ActiveSelf);
        Assert.True(tip.Script.InstructionsGraphicAnimator!.IsInState("LaneFlipped"));
    }

    [Fact]
    public void AZoneWithoutATip_IsReportedAndDoesNotStrandTheRunner()
    {
        // OpenedTips reaches 1 although no menu shows, so it is the counter, not the menu, that
        // tells when the zone was met. The speed taken after StartRun must be back 20 frames
        // later.
        var (f, tip) = Level(Array.Empty<ActionType>(), easy: true, zonesAt: 4f);
        using var _ = f;
        f.StartRun();
        float speed = f.follower.followSpeed;
        Assert.True(f.StepUntil(() => tip.Script.OpenedTips == 1, 200));
        Assert.Equal("InstructionEasy_1", tip.Script.CurrentTipKey);
        Assert.Contains(f.log.Lines(LogLevel.Warning), l => l == "No instruction data set for index: 1");
        f.Step(20);
        Assert.False(tip.Menu.ActiveSelf);
        Assert.Equal(speed, f.follower.followSpeed);
    }

    [Fact]
    public void ADeadRunnerOpensNoTip_AndTheNumberingCountsOnlyAcceptedEntries()
    {
        var (f, tip) = Level(new[] { ActionType.None, ActionType.None }, zonesAt: 4f);
        using var _ = f;
        f.StartRun();
        f.runner.died = true;
        // The zone is at 4, so passing X = 5 proves the runner crossed it; without this the zero
        // count could just mean it never got there.
        Assert.True(f.StepUntil(() => f.runner.transform.position.X > 5f, 200));
        Assert.Equal(0, tip.Script.OpenedTips);
        Assert.False(tip.Menu.ActiveSelf);
    }

    /// <summary>Rides to the last track, pressing continue whenever a tip offers it; gives the keys of the tips that opened.</summary>
    static List<string> RideThrough(RunnerFixture f, Tip tip, Action? eachFrame = null)
    {
        var keys = new List<string>();
        int opened = 0;
        // The cap of 512 frames ends the ride if a tip strands the runner, and the check after the
        // loop then fails because track index 2 was not reached.
        for (int i = 0; i < 64 * 8 && f.runner.currentSplineIndex < 2; i++)
        {
            eachFrame?.Invoke();
            // The key is noted before continue is pressed, and only when the counter has moved, so
            // a tip that stays open for many frames is listed once.
            if (tip.Script.OpenedTips != opened) { opened = tip.Script.OpenedTips; keys.Add(tip.Script.CurrentTipKey); }
            if (tip.First.ActiveSelf || tip.Second.ActiveSelf) tip.Script.OnContinueButtonClicked();
            f.Step();
        }
        Assert.Equal(2, f.runner.currentSplineIndex);
        return keys;
    }

    /// <summary>
    /// At least as many entries as any ride has zones, so a tip that fails to open was turned away
    /// by its zone and not by a lack of data.
    /// </summary>
    static readonly ActionType[] ThreeTips = { ActionType.None, ActionType.None, ActionType.None };

    [Fact]
    public void ASecondZoneEnteredBeforeTheFirstIsLeftOpensNothing_AndLeavingEitherLetsTheNextOneCount()
    {
        // The zone at 4.4 is entered while the one at 4 still holds the runner. It uses up no
        // number, so the zone on track 1 opens as Instruction_2.
        var (f, tip) = Level(ThreeTips, false, false, new[] { (0, 4f), (0, 4.4f), (1, 5f) });
        using var _ = f;
        f.StartRun();
        Assert.Equal(new[] { "Instruction_1", "Instruction_2" }, RideThrough(f, tip));
    }

    [Fact]
    public void AZoneMetDuringATrackHopOpensNothing()
    {
        // The first zone lies in the gap between the first two tracks, where the runner only passes in a hop.
        var (f, tip) = Level(ThreeTips, false, false, new[] { (0, RunnerFixture.TrackLength + RunnerFixture.TrackGap / 2f), (1, 5f) });
        using var _ = f;
        f.StartRun();
        // Guards against an empty pass: some frame must find the runner in transition within 0.3
        // units of the zone. The zone on track 1 then gets the first number, since the one in the
        // gap counted for nothing.
        bool metInHop = false;
        float zoneX = f.items[0].transform.position.X;
        var keys = RideThrough(f, tip, () => metInHop |= f.runner.isTransitioning && MathF.Abs(f.runner.transform.position.X - zoneX) < 0.3f);
        Assert.True(metInHop, "the hop never crossed the zone");
        Assert.Equal(new[] { "Instruction_1" }, keys);
        Assert.True(f.runner.transform.position.X > RunnerFixture.TrackLength + RunnerFixture.TrackGap);
    }

    [Fact]
    public void AZoneMetWhileTheLevelFadesOutToTheLevelSelectOpensNothing_AndTheNextOneStillCounts()
    {
        var (f, tip) = Level(ThreeTips, false, false, new[] { (0, 4f), (1, 5f) });
        using var _ = f;
        f.StartRun();
        var nav = tip.Script._levelSelectScriptRef!;
        // The flag is set again before each frame: true throughout track 0, where the zone at 4 is
        // met, and false from track 1 on, where the next zone opens as Instruction_1.
        var keys = RideThrough(f, tip, () => nav.TransitiontoLevelSelect = f.runner.currentSplineIndex == 0);
        Assert.Equal(new[] { "Instruction_1" }, keys);
        Assert.True(f.runner.currentSplineIndex > 0);
    }
}
