/*
 * Checks how much warning a rider gets before each press of a replay. Readability.Measure rides a
 * layout's replay and reports the seconds for each press, and Readability.Shortfall judges that
 * report, returning null when the goal is met. One test measures the same ride under two cameras,
 * one feeds hand-made reports to the rule alone, and the last holds the shipped levels to it.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes;
using static Velmora.LevelTool.Tests.Layouts;

namespace Velmora.LevelTool.Tests;

public class ReadabilityTests
{
    public ReadabilityTests() { Log.WriteToConsole = false; }

    // A speed pad, then three orbs 13 units apart that swap lanes, ridden at the top speed.
    static LevelLayout ThreeOrbsBoosted() => Straight(
        Obj("speedPad", 0.2) + Obj("orb", 0.35, 1, ", \"colour\": \"yellow\"") + Obj("orb", 0.458, 0, ", \"colour\": \"yellow\"") +
        Obj("orb", 0.567, 1, ", \"colour\": \"yellow\""), length: 120);

    /// <summary>The camera the levels had: trailing the runner by its damping, a fixed offset up the screen.</summary>
    static void TrailingCamera(LevelBuilder.Built level)
    {
        level.LookAhead.enabled = false;
        level.Camera.followOffset = new Vector2(0f, 3f);
        level.Camera.orthographicSize = LevelBuilder.CameraSize;
    }

    [Fact]
    public void ThreeOrbsInABoostedStretch_CannotBeReadBehindATrailingCamera_AndCanWithTheCameraThatLooksAhead()
    {
        var layout = ThreeOrbsBoosted();
        // Both measurements below ride the replay found here, so the camera is the only thing that
        // differs between them.
        var found = LevelSearch.Run("boost.json", layout, new SearchOptions());
        Assert.True(found.Proven, string.Join("\n", LevelSearch.Report(found)));

        var trailing = Readability.Measure("boost", layout, found.Replay, TrailingCamera);
        Assert.Equal("", trailing.Problem);
        // Presses without a measured warning are left out, so the count below makes sure that
        // enough remain to judge.
        var orbPresses = trailing.Presses.Where(p => p.Measured).ToList();
        Assert.True(orbPresses.Count >= 2, $"{orbPresses.Count} presses measured");
        Assert.All(orbPresses, p => Assert.Contains("orb", p.Answers));
        Assert.True(trailing.Under(Readability.Needed) >= 2, string.Join("; ", orbPresses.Select(p => $"{p.Answers} {p.Seconds:0.00}")));
        Assert.NotNull(Readability.Shortfall(trailing));

        // With no camera callback the level keeps the camera it was built with.
        var ahead = Readability.Measure("boost", layout, found.Replay);
        Assert.Null(Readability.Shortfall(ahead));
        // The same number of presses must be measured again; otherwise the shortfall could vanish
        // just because presses dropped out of the report.
        Assert.Equal(orbPresses.Count, ahead.Measured.Count());
        Assert.True(ahead.Min >= Readability.Needed, $"shortest warning {ahead.Min:0.00} s");
    }

    /// <summary>
    /// The rows at 0.44 and 0.45 bracket the ordinary goal: 0.45 s is enough and 0.44 s is short.
    /// In level 22 three presses of 0.40 s pass and a fourth fails, while a single one of 0.30 s
    /// fails by itself. The 0.9 s entries are ample and use up none of that allowance.
    /// </summary>
    [Theory]
    [InlineData(false, 22, new[] { 0.40f, 0.40f, 0.40f, 0.9f }, true)]     // three late presses allowed
    [InlineData(false, 22, new[] { 0.40f, 0.40f, 0.40f, 0.40f }, false)]  // a fourth is not
    [InlineData(false, 22, new[] { 0.30f, 0.9f }, false)]                 // nor one under 0.35 s
    [InlineData(false, 20, new[] { 0.44f, 0.9f }, false)]                 // before 21 none
    [InlineData(true, 24, new[] { 0.44f, 0.9f }, false)]                  // nor in an easy level
    [InlineData(true, 24, new[] { 0.45f, 0.9f }, true)]
    public void TheGoal_IsHalfASecondNearly_WithAFewShorterPressesLateInTheNormalLevels(bool easy, int number, float[] warnings, bool readable)
    {
        var r = new ReadabilityReport { Easy = easy, Number = number };
        foreach (var w in warnings) r.Presses.Add(new PressWarning { Seconds = w, Answers = "orb" });
        Assert.Equal(readable, Readability.Shortfall(r) == null);
    }

    [Fact]
    public void EveryShippedLevel_GivesEveryPressOfItsReplayTheWarningItsGoalAsks()
    {
        string folder = BuildList.LevelsFolder(Path.Combine(AppContext.BaseDirectory, "assets"));
        var layouts = Program.LayoutFiles(new[] { folder }).Select(f => (f, LevelLayout.Load(f, out _)!)).ToList();
        // The floor keeps the test from passing on an empty or half-copied folder.
        Assert.True(layouts.Count >= 47);
        var reports = Readability.Measure(layouts, Math.Min(4, Environment.ProcessorCount));
        // Shortfalls are gathered from all the levels before asserting, so one failing run names
        // each level that is short.
        var short_ = reports.Where(r => Readability.Shortfall(r) != null).Select(r => $"{r.Name}: {Readability.Shortfall(r)}").ToList();
        Assert.True(short_.Count == 0, string.Join("\n", short_));
        // Every level has presses whose warning was measured: the check saw what they answer.
        Assert.All(reports, r => Assert.True(r.Measured.Count() * 2 >= r.Presses.Count, $"{r.Name}: {r.Measured.Count()} of {r.Presses.Count} measured"));
    }
}
