/*
 * Checks the sample level fixture in two ways, both through a headless host. One test compares the
 * placed kinds with LevelLayout.Kinds, then builds the scene and reads the captured log. The other
 * plays the fixture's replay, attempt by attempt, through one driver and one preference store, and
 * reads the medals from that store at the end.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The designers' sample level that places every kind: it stays complete and builds into a clean scene.</summary>
public sealed class EveryKindFixtureTests
{
    public static string FixturePath => Path.Combine(AppContext.BaseDirectory, "fixtures", "every-kind.json");

    [Fact]
    public void TheSampleLevelPlacesEveryKind_AndBuildsWithoutAComplaint()
    {
        var layout = LevelLayout.Load(FixturePath, out var problem);
        Assert.True(layout != null, problem);
        var used = layout!.objects.Select(o => o.kind).ToHashSet();
        // The loop runs from Kinds to the layout, so a kind added to Kinds fails here until the
        // sample places it.
        foreach (var kind in LevelLayout.Kinds) Assert.Contains(kind, used);
        // The kind name alone does not tell these variants apart, so each colour and both circuit
        // settings are asked for separately.
        Assert.Contains(layout.objects, o => o.kind == "magnet" && o.colour == "yellow");
        Assert.Contains(layout.objects, o => o.kind == "magnet" && o.colour == "blue");
        Assert.Contains(layout.objects, o => o.kind == "patrolPath" && o.circuit);
        Assert.Contains(layout.objects, o => o.kind == "patrolPath" && !o.circuit);

        Log.WriteToConsole = false;
        // Capture starts before the host exists, so messages logged while the scene builds are
        // counted too.
        using var log = new LogCapture();
        using var host = new HeadlessHost(new[] { new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout)) }, new Preferences());
        host.Launch(0);
        host.Step(64);
        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    [Fact]
    public void ItsReplayRidesEveryKindToTheEndWithEveryMedal()
    {
        var layout = LevelLayout.Load(FixturePath, out var problem)!;
        Assert.True(layout != null, problem);
        var replay = Replay.Load(Replay.PathFor(FixturePath), out problem);
        Assert.True(replay != null, problem);
        Assert.Contains(replay!.attempts, a => a.presses.Any(p => p.button == "continue"));

        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var prefs = new Preferences();
        // The level at its own place in the build list, as the game would hold it.
        var list = new SceneDefinition[layout.buildIndex + 1];
        // With a buildIndex of 3 the list has four entries: 0 to 2 are fillers without a builder,
        // never opened here, and 3 is the level.
        for (int i = 0; i < layout.buildIndex; i++) list[i] = new SceneDefinition("Unused " + i, null);
        list[layout.buildIndex] = new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout));
        // Presses are tied to frame numbers, so the host must run at the replay's own step or they
        // would land at other moments.
        using var host = new HeadlessHost(list, prefs, replay.step);
        var driver = new LevelDriver(host);
        foreach (var attempt in replay.attempts)
        {
            Assert.True(driver.Open(layout.buildIndex), "the level did not open");
            Assert.True(driver.Play(attempt), $"attempt \"{attempt.name}\" never reached the end panel");
        }
        foreach (var kind in MedalKeys.KindsOf(LevelMode.Normal))
            Assert.True(prefs.GetInt(MedalKeys.Earned(kind, layout.scene)) == 1, $"the {kind} medal was not earned");
    }
}
