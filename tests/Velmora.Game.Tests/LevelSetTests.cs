/*
 * Reads the shipped layouts and replays as one set and checks rules that no single level can show:
 * kinds in use, scene order, moon thresholds, tip texts and press rates. Layouts supplies one
 * mode's levels in build order and Number turns a build index back into a level number, which the
 * threshold tests use to line layouts up with the carousel's list. The press-rate test also rides
 * each level's first replay attempt through FinishFrame to learn how long the ride takes. A new or
 * edited level can therefore fail here because of its neighbours.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// The level set as a whole, read from the shipped layouts and replays: which kinds it uses, how the moon
/// thresholds climb, and how hard its presses come.
/// </summary>
public class LevelSetTests
{
    /// <summary>
    /// Levels in each mode, the tutorial included. The tutorial is built in code, so normal mode
    /// has 23 layouts and easy mode 24.
    /// </summary>
    const int LevelsPerMode = 24;

    /// <summary>
    /// The assets are read from beside the test binaries, not from the source tree.
    /// </summary>
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Loads the layouts from disk on each call and keeps one mode's, sorted by build index.
    /// Callers that compare a level with the one before it depend on that order.
    /// </summary>
    static List<LevelLayout> Layouts(LevelMode mode)
    {
        Log.WriteToConsole = false;
        return BuildList.LoadLayouts(BuildList.LevelsFolder(Assets))
            .Where(l => l.isEasyMode == (mode == LevelMode.Easy))
            .OrderBy(l => l.buildIndex).ToList();
    }

    /// <summary>
    /// Turns a build index into the level number counted from 1 within the layout's own mode.
    /// </summary>
    static int Number(LevelLayout l) =>
        SceneBuildIndexPlan.LevelNumberOfBuildIndex(l.buildIndex, l.isEasyMode ? LevelMode.Easy : LevelMode.Normal);

    /// <summary>Every kind a layout can place, and the modes it belongs in.</summary>
    public static IEnumerable<object[]> Kinds() => new[]
    {
        "orb", "magnet", "enemy", "noLaneChange", "portal", "speedPad", "reversePad", "reverseBoostPad",
        "dashEnemy", "patrolEnemy", "patrolPath", "gate", "backwardBlock", "colourMarker", "tip", "finish",
    }.SelectMany(k => new[] { new object[] { k, LevelMode.Normal }, new object[] { k, LevelMode.Easy } });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryKindIsUsedInAtLeastTwoLevelsOfEachMode(string kind, LevelMode mode)
    {
        // Counts levels, not objects: ten orbs in one layout still make one user.
        var users = Layouts(mode).Where(l => l.objects.Any(o => o.kind == kind)).Select(l => l.scene).ToList();
        Assert.True(users.Count >= 2, $"\"{kind}\" is used in {users.Count} {mode} level(s): {string.Join(", ", users)}");
    }

    [Fact]
    public void TheScenePlanHoldsTwentyFourLevelsInEachModeWithoutAGap()
    {
        Log.WriteToConsole = false;
        // Opened before the list is created so that complaints made while loading are caught by
        // the empty-log checks at the end.
        using var log = new LogCapture();
        var list = BuildList.Create(Assets);
        // These screens are looked up by fixed build index, so inserting a scene ahead of them
        // would send those lookups to the wrong place.
        Assert.Equal("StartScreen", list[SceneBuildIndexPlan.ResetTargetBuildIndex].Name);
        Assert.Equal("LevelSelectEasy", list[SceneBuildIndexPlan.EasyLevelSelectBuildIndex].Name);
        Assert.Equal("SettingsScreen", list[SceneBuildIndexPlan.SettingsBuildIndex].Name);
        Assert.Equal("LevelSelect", list[SceneBuildIndexPlan.NormalLevelSelectBuildIndex].Name);
        foreach (var mode in new[] { LevelMode.Normal, LevelMode.Easy })
        {
            for (int n = 1; n <= LevelsPerMode; n++)
            {
                var scene = list[SceneBuildIndexPlan.BuildIndexOfLevel(n, mode)];
                Assert.Equal(LevelKeys.LevelSceneName(n, mode), scene.Name);
                Assert.NotNull(scene.Build);
            }
            Assert.Equal(LevelsPerMode, LevelSelectScenes.CountLevels(list, mode));
            // Exactly the mode's last level is marked as the final one.
            var layouts = Layouts(mode);
            Assert.Equal(mode == LevelMode.Normal ? LevelsPerMode - 1 : LevelsPerMode, layouts.Count);
            // Comparing whole sequences rules out both a missing mark and a second one: the marked
            // levels must be exactly the one numbered 24.
            Assert.Equal(new[] { LevelsPerMode }, layouts.Where(l => l.lastLevel).Select(Number));
        }
        Assert.Equal(TutorialScene.SceneName, list[SceneBuildIndexPlan.FirstNormalLevelBuildIndex].Name);
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheListWithoutLevelsHoldsEveryScreenOfTheWholeListInItsPlace_AndNoLevel()
    {
        Log.WriteToConsole = false;
        var whole = BuildList.Create(Assets);
        var menus = BuildList.Menus();
        // Equal length matters because scenes are addressed by index; a level is left out by
        // giving its slot no Build, not by removing the slot.
        Assert.Equal(whole.Count, menus.Count);
        // The tutorial (the first normal level) is code, not a layout: it stays.
        var levels = new[] { LevelMode.Normal, LevelMode.Easy }
            .SelectMany(mode => Enumerable.Range(1, LevelsPerMode).Select(n => SceneBuildIndexPlan.BuildIndexOfLevel(n, mode)))
            .Where(i => i != SceneBuildIndexPlan.FirstNormalLevelBuildIndex).ToHashSet();
        for (int i = 0; i < whole.Count; i++)
        {
            // Level slots must be buildable in the whole list and empty in the menu list. The
            // other slots have to agree in name and build delegate.
            if (levels.Contains(i)) { Assert.NotNull(whole[i].Build); Assert.Null(menus[i].Build); continue; }
            Assert.Equal(whole[i].Name, menus[i].Name);
            Assert.Equal(whole[i].Build, menus[i].Build);
        }
    }

    /// <summary>Medals a level can give: the tutorial has no clock and no normal runner, so only its Orbs medal.</summary>
    static int MedalsOf(int number, LevelMode mode) =>
        mode == LevelMode.Easy ? MedalKeys.EasyKinds.Length : number == 1 ? 1 : MedalKeys.NormalKinds.Length;

    [Theory]
    [InlineData(LevelMode.Normal)]
    [InlineData(LevelMode.Easy)]
    public void ThresholdsRiseFromZero_AndNoneAsksForMoreThanAboutTwoThirdsOfTheMedalsBeforeIt(LevelMode mode)
    {
        Log.WriteToConsole = false;
        var other = mode == LevelMode.Easy ? LevelMode.Normal : LevelMode.Easy;
        var list = BuildList.Create(Assets);
        // The list counts from 0, so level n's threshold sits at n - 1.
        var thresholds = LevelSelectScenes.UnlockThresholds(list, Assets, mode, LevelsPerMode);
        // What the carousel shows is what the layouts ask for: nothing had to be lowered.
        foreach (var l in Layouts(mode)) Assert.Equal(l.unlockMoons, thresholds[Number(l) - 1]);

        Assert.Equal(0, thresholds[0]);
        for (int n = 2; n <= LevelsPerMode; n++)
        {
            // The rise is strict: two neighbouring levels that open at the same count fail.
            Assert.True(thresholds[n - 1] > thresholds[n - 2], $"{LevelKeys.LevelSceneName(n, mode)} opens at {thresholds[n - 1]}, not above the level before it");
            int offered = 0;
            for (int k = 1; k < n; k++) offered += MedalsOf(k, mode);
            // The last level counts both moon totals; the other mode's last level keeps no medals.
            if (n == LevelsPerMode)
                for (int k = 1; k < LevelsPerMode; k++) offered += MedalsOf(k, other);
            // Two thirds of the medals on offer, rounded up by whole-number division: 4 medals
            // give (8 + 2) / 3 = 3. Level 2 of normal mode has only the tutorial's single medal
            // before it, so its cap is 1, and the strict rise from 0 leaves 1 as its sole legal
            // threshold.
            int cap = (2 * offered + 2) / 3;
            Assert.True(thresholds[n - 1] <= cap, $"{LevelKeys.LevelSceneName(n, mode)} asks for {thresholds[n - 1]} of the {offered} medals before it (at most {cap})");
        }
    }

    [Theory]
    [InlineData(LevelMode.Normal, 2)]   // the two easier medals of every normal level (the tutorial gives its one)
    [InlineData(LevelMode.Easy, 1)]     // the Chain medal alone, kept with a slip, in every easy level
    public void APlayerWhoEarnsFewerMedals_StillOpensEveryLevelOfTheMode(LevelMode mode, int medalsPerLevel)
    {
        Log.WriteToConsole = false;
        var thresholds = LevelSelectScenes.UnlockThresholds(BuildList.Create(Assets), Assets, mode, LevelsPerMode);
        int moons = 0;
        for (int n = 1; n <= LevelsPerMode; n++)
        {
            // The check comes before this level's medals are added, since a level cannot help to
            // unlock itself. In easy mode the player arrives at level n with n - 1 moons; together
            // with the strict rise demanded above, that fixes each easy threshold at exactly n -
            // 1. The other mode's moons are left out, even for the last level.
            Assert.True(thresholds[n - 1] <= moons, $"{LevelKeys.LevelSceneName(n, mode)} asks for {thresholds[n - 1]} moons; such a player has {moons}");
            moons += Math.Min(medalsPerLevel, MedalsOf(n, mode));
        }
    }

    [Fact]
    public void EveryTipTextALayoutNames_IsInTheTipTableInEveryLanguage()
    {
        var path = Path.Combine(Assets, LocalizationSystem.Folder, Velmora.Game.Level.InstructionsScript.TextTable + ".json");
        // The document has to stay open through the loops, because its elements cannot be read
        // after it is disposed.
        using var table = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
        // The languages of "Instruction_1" serve as the reference: each named text must have an
        // entry longer than 10 characters for every one of them.
        var languages = table.RootElement.GetProperty("Instruction_1").EnumerateObject().Select(p => p.Name).ToList();
        Assert.Equal(7, languages.Count);
        int named = 0;
        foreach (var mode in new[] { LevelMode.Normal, LevelMode.Easy })
            foreach (var l in Layouts(mode))
                foreach (var o in l.objects.Where(o => o.kind == "tip" && o.text.Length > 0))
                {
                    named++;
                    Assert.True(table.RootElement.TryGetProperty(o.text, out var entry), $"{l.scene}: no entry {o.text}");
                    foreach (var lang in languages)
                        Assert.True(entry.TryGetProperty(lang, out var t) && t.GetString()!.Length > 10, $"{o.text} has no {lang} text");
                }
        // A floor on the count keeps the test from passing on nothing if layouts stopped naming
        // texts.
        Assert.True(named >= 18, $"{named} zones with their own text");
    }

    /// <summary>Rides the attempt headless and returns the frames the runner rode before it touched the finish
    /// (those a tip stood open waiting for its continue press left out: reading asks no press), or -1.</summary>
    static int FinishFrame(LevelLayout layout, Replay replay, Replay.Attempt attempt)
    {
        // Fills the list with empty scenes so that the level under test keeps its real build index
        // without the others being loaded.
        var list = new List<SceneDefinition>(BuildList.Size);
        for (int i = 0; i < BuildList.Size; i++) list.Add(new SceneDefinition($"(empty {i})", null));
        list[layout.buildIndex] = new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout));
        // The host runs at the replay's own step, since presses are stored as frame numbers and
        // would land at other moments under a different one.
        using var host = new HeadlessHost(list, new Preferences(), replay.step);
        var driver = new LevelDriver(host);
        if (!driver.Open(layout.buildIndex)) return -1;
        driver.PressStart();
        int next = 0, reading = 0;
        // Gives up after 150 s of frames. Presses due on the current frame go in before the step,
        // several if they share it. They must be stored in ascending frame order, because only the
        // next one is compared with the current frame.
        while (driver.Frame < FixedClock.StepsPerSecond * 150)
        {
            while (next < attempt.presses.Count && attempt.presses[next].frame == driver.Frame) driver.Press(attempt.presses[next++].button);
            // If the finish is touched at frame 3000 and a tip was waiting for 400 of those
            // frames, the result is 2600.
            if (driver.Level.Runner.ReachedFinish) return driver.Frame - reading;
            if (driver.Level.Tips.TipWaiting) reading++;
            driver.Step();
        }
        return -1;
    }

    [Theory]
    [InlineData(LevelMode.Normal, 0.2)]
    [InlineData(LevelMode.Easy, 0.35)]
    public void NoReplayPressesTwiceWithinTheModesGap_AndThePressRateRisesLevelByLevel(LevelMode mode, double closest)
    {
        var rates = new List<double>();
        var scenes = new List<string>();
        foreach (var layout in Layouts(mode))
        {
            // The pattern also matches replay files, so those are excluded by suffix before
            // loading. A layout that fails to load yields null, which equals no build index and is
            // passed over.
            var file = Directory.GetFiles(BuildList.LevelsFolder(Assets), "*.json")
                .First(f => !f.EndsWith(".replay.json", StringComparison.Ordinal) && LevelLayout.Load(f, out _)?.buildIndex == layout.buildIndex);
            var replay = Replay.Load(Replay.PathFor(file), out var problem);
            Assert.True(replay != null, problem);
            foreach (var attempt in replay!.attempts)
                for (int i = 1; i < attempt.presses.Count; i++)
                {
                    // Frames become seconds through the step: at 1/64 s, 13 frames are 0.203 s and
                    // pass the normal limit of 0.2, while 12 are 0.188 s and fail. All attempts
                    // are checked, and "continue" presses count here.
                    double gap = (attempt.presses[i].frame - attempt.presses[i - 1].frame) * replay.step;
                    Assert.True(gap >= closest, $"{layout.scene} \"{attempt.name}\": presses {i} and {i + 1} are {gap:0.000} s apart");
                }
            // The hardest attempt (every orb, or the chain) comes first: its lane and colour presses over its ride
            // to the finish.
            var every = replay.attempts[0];
            int finish = FinishFrame(layout, replay, every);
            Assert.True(finish > 0, $"{layout.scene} \"{every.name}\" never touches the finish");
            // "continue" presses are left out, just as the waiting frames are left out of the
            // ride: 30 moves over 2560 frames at 1/64 s are 30 / 40 = 0.75 a second.
            rates.Add(every.presses.Count(p => p.button != "continue") / (finish * replay.step));
            scenes.Add(layout.scene);
        }
        Assert.Equal(LevelsPerMode - (mode == LevelMode.Normal ? 1 : 0), rates.Count);
        var flat = new List<string>();
        // Equal rates fail too. The offenders are collected first so that one run names all of
        // them along with the full list of rates, which helps when retuning a level shifts its
        // neighbours.
        for (int i = 1; i < rates.Count; i++)
            if (!(rates[i] > rates[i - 1])) flat.Add($"{scenes[i]} asks for {rates[i]:0.0000} presses a second, not more than {rates[i - 1]:0.0000} in {scenes[i - 1]}");
        Assert.True(flat.Count == 0, string.Join("\n", flat) + "\nall: " + string.Join(", ", scenes.Zip(rates, (sc, r) => $"{sc} {r:0.0000}")));
    }
}
