using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Xunit.Abstractions;

namespace Velmora.Game.Tests;

/// <summary>The levels the game ships: they load from their files, and each can be finished with every medal.</summary>
public class ShippedLevelTests
{
    /// <summary>
    /// Resolved from the folder the tests run in, not the source tree, so an asset must reach the
    /// build output before these tests see it.
    /// </summary>
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");
    static string LevelsFolder => BuildList.LevelsFolder(Assets);

    /// <summary>
    /// The pattern also matches names such as level-05.replay.json, so these are dropped by their
    /// double ending. The ordinal sort fixes the order of the cases, which GetFiles does not
    /// promise. A new layout becomes a case by being in the folder, and then needs a replay too.
    /// </summary>
    public static IEnumerable<object[]> LayoutFiles() =>
        Directory.GetFiles(LevelsFolder, "*.json").Where(f => !f.EndsWith(".replay.json", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>A shipped layout and its replays, both read without a fault.</summary>
    internal static (LevelLayout layout, Replay replay) LoadWithReplay(string file) => LoadWithReplayAt(Path.Combine(LevelsFolder, file));

    internal static (LevelLayout layout, Replay replay) LoadWithReplayAt(string path)
    {
        Log.WriteToConsole = false;
        var layout = LevelLayout.Load(path, out var problem);
        Assert.True(layout != null, problem);
        var replay = Replay.Load(Replay.PathFor(path), out problem, layout!.scene);
        Assert.True(replay != null, problem);
        Assert.NotEmpty(replay!.attempts);
        return (layout!, replay);
    }

    /// <summary>
    /// Scenes are loaded by index, so one inserted in the middle would shift those after it. In
    /// these samples a normal level sits at its number plus 1 (Level 2 at 3) and an easy one at its
    /// number plus 28 (Level 2_EZ at 30).
    /// </summary>
    [Fact]
    public void TheBuildListHoldsTheFourFirstLevelsAtTheirIndices()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var list = BuildList.Create(Assets);
        Assert.Equal("StartScreen", list[0].Name);
        Assert.Equal("SettingsScreen", list[26].Name);
        Assert.Equal("Level 2", list[3].Name);
        Assert.Equal("Level 3", list[4].Name);
        Assert.Equal("Level 1_EZ", list[29].Name);
        Assert.Equal("Level 2_EZ", list[30].Name);
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>The ways a person's presses reach the game: at displays of 30, 60, 120 and 144 frames a second,
    /// at 60 with frames up to 2 ms off (seeded), and at the recorded steps with every press the margin early and late.</summary>
    static IEnumerable<(string name, Func<bool, PlayTiming> timing)> Timings()
    {
        foreach (int hz in new[] { 30, 60, 120, 144 }) yield return ($"{hz} Hz", _ => PlayTiming.AtRate(hz));
        yield return ("60 Hz ± 2 ms", _ => PlayTiming.Jittered(60, 0.002f, seed: 17));
        yield return ("margin early", easy => PlayTiming.Shifted(-Replay.MarginSteps(easy)));
        yield return ("margin late", easy => PlayTiming.Shifted(Replay.MarginSteps(easy)));
    }

    /// <summary>What one attempt earned in its ride: the medals its name stands for, and whether it finished.</summary>
    static string Earned(LevelDriver driver, string attempt, bool finished)
    {
        if (!finished) return "never finished";
        var level = driver.Level;
        bool orbs = level.EndLevel.playerbOrbScore >= level.EndLevel.totalOrbsInScene;
        bool clock = level.Clock != null && level.Clock.currentTime > 0f;
        bool oneColour = !level.Runner.DidChangeColour;
        bool chain = level.Chain != null && level.Chain.ChainAchieved && !level.Chain.HasBrokenChain;
        var missing = new List<string>();
        if (attempt is "every medal" or "every orb" && !orbs) missing.Add("orbs");
        if (attempt is "every medal" or "every orb" && !clock) missing.Add("clock");
        if (attempt is "every medal" or "no colour change" && !oneColour) missing.Add("one colour");
        if (attempt == "chain" && !chain) missing.Add("chain");
        return missing.Count == 0 ? "" : "missed " + string.Join(", ", missing);
    }

    readonly ITestOutputHelper output;
    public ShippedLevelTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Every attempt of the level's replay, played the ways a person's presses reach the game, earns its medals
    /// each time, and the attempts together give the level every medal of its mode. The ways run side by side,
    /// each in a world of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutFiles))]
    public void ItsReplayFinishesTheLevelWithEveryMedalOfItsMode_AtAnyFrameRateAndWithinTheMargin(string file)
    {
        var (layout, replay) = LoadWithReplay(file);
        var timings = Timings().ToList();
        var rows = new string[timings.Count][];
        var faults = new string[timings.Count];
        Parallel.For(0, timings.Count, t =>
        {
            var (name, timing) = timings[t];
            rows[t] = new string[replay.attempts.Count];
            try { faults[t] = PlayEveryAttempt(layout, replay, timing(layout.isEasyMode), rows[t]); }
            catch (Exception ex) { faults[t] = $"{name}: {ex.GetType().Name}: {ex.Message}"; }
            if (faults[t] != "") faults[t] = $"{name}: {faults[t]}";
        });
        for (int a = 0; a < replay.attempts.Count; a++)
            output.WriteLine($"| {file} | {replay.attempts[a].name} | " + string.Join(" | ", timings.Select((x, t) => rows[t][a] == "" ? "all medals" : rows[t][a])) + " |");
        Assert.True(faults.All(f => f == ""), string.Join("\n", faults.Where(f => f != "")));
    }

    /// <summary>Plays every attempt in one store with the timing given; "" when the level got every medal of its mode.</summary>
    static string PlayEveryAttempt(LevelLayout layout, Replay replay, PlayTiming timing, string[] row)
    {
        using var log = new LogCapture();
        var prefs = new Preferences();
        using var host = new HeadlessHost(BuildList.Create(Assets), prefs, replay.step);
        var driver = new LevelDriver(host);
        var faults = new List<string>();
        for (int a = 0; a < replay.attempts.Count; a++)
        {
            var attempt = replay.attempts[a];
            if (!driver.Open(layout.buildIndex)) return $"{layout.scene} did not open";
            row[a] = Earned(driver, attempt.name, driver.Play(attempt, timing, FixedClock.StepsPerSecond * 150));
            if (row[a] != "") faults.Add($"attempt \"{attempt.name}\" {row[a]}");
        }
        if (faults.Count > 0) return string.Join("; ", faults);

        var mode = layout.isEasyMode ? LevelMode.Easy : LevelMode.Normal;
        int n = SceneBuildIndexPlan.LevelNumberOfBuildIndex(layout.buildIndex, mode);
        string completed = (layout.isEasyMode ? ProgressKey.EasyLevelCompletedPrefix : ProgressKey.LevelCompletedPrefix) + layout.scene;
        if (prefs.GetInt(completed) != 1) return "the level is not stored as completed";
        if (prefs.GetInt(LevelKeys.LevelNumberKey(layout.isEasyMode ? ProgressKey.EasyLevelCompletedFormat : ProgressKey.LevelCompletedFormat, n)) != 1)
            return "the level's number is not stored as completed";
        // The mode's last level keeps no medals; every other level stores all of them.
        foreach (var kind in MedalKeys.KindsOf(mode))
            if (prefs.GetInt(MedalKeys.Earned(kind, layout.scene)) != (layout.lastLevel ? 0 : 1))
                return $"the {kind} medal is stored as {prefs.GetInt(MedalKeys.Earned(kind, layout.scene))}";
        if (layout.lastLevel && !log.Lines(LogLevel.Info).Any(l => l.Contains("Skipping medal storage for final level: " + layout.scene)))
            return "the final level did not say it skips its medals";
        if (prefs.GetInt(layout.isEasyMode ? NavigationKey.LastPlayedEasyLevel : NavigationKey.LastPlayedLevel) != layout.buildIndex)
            return "the level is not stored as the last played";
        return "";
    }

    /// <summary>
    /// A normal level's clock is a par, not the ride with room to spare: its every-orb attempt, a clean ride that
    /// takes every boost, touches the finish with one to about one and a half seconds left (the par rounds up to the
    /// half second and allows for presses the margin late), so a ride that loses more than that, one speed pad left
    /// out, loses the clock medal. The clock holds while a tip waits, so reading costs nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(LayoutFiles))]
    public void ANormalLevelsClockIsTheParOfAClean_FullSpeedRide(string file)
    {
        var (layout, replay) = LoadWithReplay(file);
        if (layout.isEasyMode) return;
        using var host = new HeadlessHost(BuildList.Create(Assets), new Preferences(), replay.step);
        var driver = new LevelDriver(host);
        Assert.True(driver.Open(layout.buildIndex), $"{layout.scene} did not open");
        var attempt = replay.attempts.First(a => a.name == "every orb");
        Assert.True(driver.Play(attempt, PlayTiming.Exact, FixedClock.StepsPerSecond * 150), $"{layout.scene} never finished");
        Assert.NotNull(driver.Level.Clock);
        float left = driver.Level.Clock.currentTime;
        output.WriteLine($"{layout.scene}: clock {layout.clockSeconds} s, {left:0.00} s left at the finish");
        Assert.InRange(left, 1.0f - 1e-3f, 1.75f);
    }

    /// <summary>Each press of a shipped replay was placed with room for a person's aim: its window reaches the
    /// margin of its mode both ways.</summary>
    [Theory]
    [MemberData(nameof(LayoutFiles))]
    public void EveryPressHasTheMarginOfItsModeEachWay(string file)
    {
        var (layout, replay) = LoadWithReplay(file);
        int margin = Replay.MarginSteps(layout.isEasyMode);
        foreach (var attempt in replay.attempts)
            for (int i = 0; i < attempt.presses.Count; i++)
            {
                var p = attempt.presses[i];
                Assert.True(p.step - p.earliest >= margin && p.latest - p.step >= margin,
                    $"{file} \"{attempt.name}\" press {i + 1} ({p.button}) at step {p.step} has the window {p.earliest} to {p.latest}, less than {margin} steps each way");
            }
    }

    [Fact]
    public void TheTutorialsReplayRidesItToTheEndPanel_WithTheOnlyMedalItOffers()
    {
        Log.WriteToConsole = false;
        var replay = Replay.Load(Path.Combine(LevelsFolder, "level-01.replay.json"), out var problem);
        Assert.True(replay != null, problem);
        using var log = new LogCapture();
        var prefs = new Preferences();
        using var host = new HeadlessHost(BuildList.Create(Assets), prefs, replay!.step);
        foreach (var attempt in replay.attempts)
        {
            host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
            host.StepSeconds(41f / 64f);
            var level = TutorialScene.Last!;
            Assert.True(level.StartButton.gameObject.ActiveInHierarchy, "the tutorial's start button is not shown");
            level.StartButton.onClick.Invoke();
            int next = 0;
            for (int frame = 0; frame < FixedClock.StepsPerSecond * 120 && !(level.EndLevel._Anim!.IsInState("Shown") && next == attempt.presses.Count); frame++)
            {
                while (next < attempt.presses.Count && attempt.presses[next].frame == frame)
                {
                    var button = attempt.presses[next++].button switch
                    {
                        "left" => level.LaneButton,
                        "right" => level.ColourButton,
                        _ => level.ContinueButton.gameObject.ActiveInHierarchy ? level.ContinueButton : level.ContinueColorButton,
                    };
                    Assert.True(button.gameObject.ActiveInHierarchy, $"press {next} at frame {frame} finds its button hidden");
                    button.onClick.Invoke();
                }
                host.Step();
            }
            Assert.True(level.EndLevel._Anim!.IsInState("Shown"), $"attempt \"{attempt.name}\" never reached the end panel");
        }
        Assert.Equal(1, prefs.GetInt(ProgressKey.LevelCompletedPrefix + TutorialScene.SceneName));
        Assert.Equal(1, prefs.GetInt(LevelKeys.LevelNumberKey(ProgressKey.LevelCompletedFormat, 1)));
        // The tutorial has no clock and no normal runner: the Orbs medal is all it can give.
        Assert.Equal(1, prefs.GetInt(MedalKeys.Earned(MedalKind.Orbs, TutorialScene.SceneName)));
        Assert.Equal(0, prefs.GetInt(MedalKeys.Earned(MedalKind.Clock, TutorialScene.SceneName)));
        Assert.Equal(0, prefs.GetInt(MedalKeys.Earned(MedalKind.Color, TutorialScene.SceneName)));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The first value only labels the case. The second is pasted behind a valid scene, index and
    /// track, so the fault lies in that part, and the third must appear in the error.
    /// </summary>
    [Theory]
    [InlineData("no finish", "\"objects\": []", "the level has no finish")]
    [InlineData("two finishes", "\"objects\": [{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.5},{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9}]", "2 finishes")]
    [InlineData("stray orb", "\"objects\": [{\"kind\":\"orb\",\"track\":\"a\",\"percent\":0.5,\"colour\":\"blue\",\"parent\":\"Enemies\"},{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9}]", "not a child of \"PickUpPoint_parent\"")]
    [InlineData("track twice", "\"ridingOrder\": [\"a\",\"a\"], \"objects\": [{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9}]", "listed twice")]
    [InlineData("bad speed", "\"followSpeed\": 0, \"objects\": [{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9}]", "\"followSpeed\" must be positive")]
    [InlineData("modes disagree", "\"inEasyModeLevel\": true, \"objects\": [{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9}]", "mode flags disagree")]
    [InlineData("unknown field", "\"speeed\": 3, \"objects\": [{\"kind\":\"finish\",\"track\":\"a\",\"percent\":0.9}]", "speeed")]
    public void ABrokenLayoutIsRefusedWithItsFileAndProblem_AndItsPlaceStaysEmpty(string _, string body, string expected)
    {
        Log.WriteToConsole = false;
        var dir = Directory.CreateTempSubdirectory("velmora-levels-");
        try
        {
            var levels = Directory.CreateDirectory(Path.Combine(dir.FullName, "levels"));
            string json = "{ \"scene\": \"Level 5\", \"buildIndex\": 6, \"tracks\": [{\"id\":\"a\",\"points\":[[0,0],[0,10]]}], " + body + " }";
            File.WriteAllText(Path.Combine(levels.FullName, "level-05.json"), json);
            using var log = new LogCapture();
            var list = BuildList.Create(dir.FullName);
            // The slot stays in the list without a build function, so the levels after it keep
            // their indices.
            Assert.Null(list[6].Build);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("level-05.json") && l.Contains(expected));

            // Asking for the refused level leaves the game where it was.
            using var host = new HeadlessHost(list, new Preferences());
            host.Launch();
            // The start screen must be up before the refused level is requested, or the last check
            // could not show that the game stayed there.
            host.Step(3);
            host.World.LoadScene(6);
            host.Step(3);
            Assert.Equal("StartScreen", host.World.ActiveScene?.Name);
        }
        finally { dir.Delete(recursive: true); }
    }
}
