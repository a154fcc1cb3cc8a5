using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The levels the game ships: they load from their files, and each can be finished with every medal.</summary>
public class ShippedLevelTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");
    static string LevelsFolder => BuildList.LevelsFolder(Assets);

    public static IEnumerable<object[]> LayoutFiles() =>
        Directory.GetFiles(LevelsFolder, "*.json").Where(f => !f.EndsWith(".replay.json", StringComparison.Ordinal))
            .OrderBy(f => f, StringComparer.Ordinal).Select(f => new object[] { Path.GetFileName(f) });

    /// <summary>A shipped layout and its replays, both read without a fault.</summary>
    internal static (LevelLayout layout, Replay replay) LoadWithReplay(string file)
    {
        Log.WriteToConsole = false;
        var path = Path.Combine(LevelsFolder, file);
        var layout = LevelLayout.Load(path, out var problem);
        Assert.True(layout != null, problem);
        var replay = Replay.Load(Replay.PathFor(path), out problem, layout!.scene);
        Assert.True(replay != null, problem);
        Assert.NotEmpty(replay!.attempts);
        return (layout!, replay);
    }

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

    [Theory]
    [MemberData(nameof(LayoutFiles))]
    public void ItsReplayFinishesTheLevelWithEveryMedalOfItsMode(string file)
    {
        var (layout, replay) = LoadWithReplay(file);

        using var log = new LogCapture();
        var prefs = new Preferences();
        using var host = new HeadlessHost(BuildList.Create(Assets), prefs, replay.step);
        var driver = new LevelDriver(host);
        // Which medals the finishing attempts earned, read from the level as it ends.
        bool allOrbs = false, inTime = false, oneColour = false, chain = false, unbroken = false;
        foreach (var attempt in replay.attempts)
        {
            Assert.True(driver.Open(layout!.buildIndex), $"{layout.scene} did not open");
            Assert.True(driver.Play(attempt), $"{layout.scene}: attempt \"{attempt.name}\" never reached the end panel");
            var level = driver.Level;
            allOrbs |= level.EndLevel.playerbOrbScore >= level.EndLevel.totalOrbsInScene;
            inTime |= level.Clock != null && level.Clock.currentTime > 0f;
            oneColour |= !level.Runner.DidChangeColour;
            chain |= level.Chain != null && level.Chain.ChainAchieved;
            unbroken |= level.Chain != null && !level.Chain.HasBrokenChain;
        }

        var mode = layout!.isEasyMode ? LevelMode.Easy : LevelMode.Normal;
        int n = SceneBuildIndexPlan.LevelNumberOfBuildIndex(layout.buildIndex, mode);
        string completed = (layout.isEasyMode ? ProgressKey.EasyLevelCompletedPrefix : ProgressKey.LevelCompletedPrefix) + layout.scene;
        Assert.Equal(1, prefs.GetInt(completed));
        Assert.Equal(1, prefs.GetInt(LevelKeys.LevelNumberKey(layout.isEasyMode ? ProgressKey.EasyLevelCompletedFormat : ProgressKey.LevelCompletedFormat, n)));
        if (layout.isEasyMode) Assert.True(chain && unbroken, $"{layout.scene}: chain {chain}, never broken {unbroken}");
        else Assert.True(allOrbs && inTime && oneColour, $"{layout.scene}: every orb {allOrbs}, in time {inTime}, one colour {oneColour}");
        // The mode's last level keeps no medals; every other level stores all of them.
        foreach (var kind in MedalKeys.KindsOf(mode))
            Assert.True(prefs.GetInt(MedalKeys.Earned(kind, layout.scene)) == (layout.lastLevel ? 0 : 1),
                $"{layout.scene}: the {kind} medal is {prefs.GetInt(MedalKeys.Earned(kind, layout.scene))}");
        if (layout.lastLevel) Assert.Contains(log.Lines(LogLevel.Info), l => l.Contains("Skipping medal storage for final level: " + layout.scene));
        Assert.Equal(layout.buildIndex, prefs.GetInt(layout.isEasyMode ? NavigationKey.LastPlayedEasyLevel : NavigationKey.LastPlayedLevel));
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
            host.Step(41);
            var level = TutorialScene.Last!;
            Assert.True(level.StartButton.gameObject.ActiveInHierarchy, "the tutorial's start button is not shown");
            level.StartButton.onClick.Invoke();
            int next = 0;
            for (int frame = 0; frame < 64 * 120 && !(level.EndLevel._Anim!.IsInState("Shown") && next == attempt.presses.Count); frame++)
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
            Assert.Null(list[6].Build);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("level-05.json") && l.Contains(expected));

            // Asking for the refused level leaves the game where it was.
            using var host = new HeadlessHost(list, new Preferences());
            host.Launch();
            host.Step(3);
            host.World.LoadScene(6);
            host.Step(3);
            Assert.Equal("StartScreen", host.World.ActiveScene?.Name);
        }
        finally { dir.Delete(recursive: true); }
    }
}
