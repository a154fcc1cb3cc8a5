using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// The heaviest shipped level of each mode, played headless by its replays: once the attempt has been played
/// before (the warm-up), a steady frame (one that starts no routine) allocates nothing in any phase, neither
/// while the level waits for its start, nor while it is ridden, nor in the end show up to and past the end
/// panel. Frames where something happens (a hop, a pickup, a pad, a magnet) may make their routine, and all
/// of them together stay far below what would set off a garbage collection during the ride.
/// </summary>
[Collection(nameof(PlayAllocationTests))]
public class PlayAllocationTests
{
    const int WaitFrames = 300, FramesAfterPanel = 60, MaxFrames = FixedClock.StepsPerSecond * 120;
    // The smallest first-generation budget the runtime uses is a few hundred kilobytes; a ride stays well under it.
    const long RideBudget = 64 * 1024;

    [Theory]
    [InlineData("level-24.json", "")]
    [InlineData("level-24-ez.json", "")]
    // Right-to-left play shapes its texts; with the runtime's culture data on, that path must stay as quiet.
    [InlineData("level-24.json", "ar")]
    [InlineData("level-24-ez.json", "fa")]
    public void AfterAWarmUp_NoSteadyFrameAllocates_AndTheRideMakesTooLittleToCollect(string file, string language)
    {
        var (layout, replay) = ShippedLevelTests.LoadWithReplay(file);
        foreach (var attempt in replay.attempts) AssertNoFrameAllocates(layout, replay, attempt, language);
    }

    /// <summary>
    /// An easy level ridden without a single press: every enemy is hit, every dash enemy lunges and every orb of
    /// the other colour is taken, so the forgiving penalty (the stop, the red burst, the shake, the lane and
    /// colour it hands over), the dash and the spent reverse pads run again and again, and none of it allocates
    /// once warm. (A level with a tip does not end without presses, so they are not among these.)
    /// </summary>
    [Theory]
    [InlineData("level-13-ez.json")]
    [InlineData("level-15-ez.json")]
    [InlineData("level-16-ez.json")]
    [InlineData("level-17-ez.json")]
    public void AnEasyRideFullOfMistakes_AllocatesNothingInSteadyFramesOnceWarm(string file)
    {
        var (layout, replay) = ShippedLevelTests.LoadWithReplay(file);
        AssertNoFrameAllocates(layout, replay, new Replay.Attempt { name = "no presses" });
    }

    /// <summary>
    /// An earlier cut of easy 13, whose closing U-turn takes what still collides from spreading wider than tall to
    /// taller than wide, 32.7 s in, on a frame where nothing happens: the contacts' fresh sort along the new axis
    /// must make nothing either.
    /// </summary>
    [Theory]
    [InlineData("spread-turns.json")]
    public void ARideWhoseCollidersTurnFromWideToTall_AllocatesNothingInSteadyFrames(string file)
    {
        var (layout, replay) = ShippedLevelTests.LoadWithReplayAt(Path.Combine(AppContext.BaseDirectory, "fixtures", file));
        foreach (var attempt in replay.attempts) AssertNoFrameAllocates(layout, replay, attempt, inPlaceOfShipped: true);
    }

    static void AssertNoFrameAllocates(LevelLayout layout, Replay replay, Replay.Attempt attempt, string language = "", bool inPlaceOfShipped = false)
    {
        // The console's writers are made at their first line; that is the test host's cost, not the game's.
        Log.WriteToConsole = false;
        var scenes = BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets"));
        // A fixture level takes its build index from the shipped one, so the select and the next level stay as they are.
        if (inPlaceOfShipped) scenes[layout.buildIndex] = new SceneDefinition(layout.scene, ctx => LevelBuilder.Build(ctx, layout));
        using var host = new HeadlessHost(scenes, new Preferences(), replay.step);
        host.World.DeviceLanguage = language;
        var driver = new LevelDriver(host);
        var found = new List<string>();
        var again = new List<string>();
        long events = 0;
        // Two warm-up passes, then two measured ones. The game plays the same both times, so a leak shows in both;
        // a thread of another test can make one frame of one pass read a few kilobytes it never allocated.
        for (int pass = 0; pass < 4; pass++)
        {
            var into = pass == 3 ? again : found;
            into.Clear();
            if (pass == 2) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
            Assert.True(driver.Open(layout.buildIndex), $"{layout.scene} did not open");
            long before = GC.GetAllocatedBytesForCurrentThread();
            Assert.True(Play(host, driver, attempt, into), $"{layout.scene} \"{attempt.name}\" never reached the end panel");
            if (pass == 2) events = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        if (language.Length > 0)
            Assert.Equal(language, host.World.GetSystem<LocalizationSystem>().SelectedLocale?.Code);
        string who = $"{layout.scene} \"{attempt.name}\" ({(language.Length > 0 ? language : "en")})";
        Assert.True(found.Count == 0 || again.Count == 0, $"{who}: {string.Join("; ", found)}");
        Assert.True(events < RideBudget, $"{who}: the ride's events made {events} B");
    }


    /// <summary>Plays the attempt and notes every frame that allocated, with its phase and the bytes.</summary>
    static bool Play(HeadlessHost host, LevelDriver driver, Replay.Attempt attempt, List<string> found)
    {
        for (int i = 0; i < WaitFrames; i++) Frame(host, "waiting", i, found);
        long started = host.World.Sequences.StartedCount;
        int gc = GC.CollectionCount(0);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        driver.PressStart();
        Note("start press", 0, GC.GetAllocatedBytesForCurrentThread() - b0, Steady(host, started, gc), found);
        int next = 0, frame = 0, after = 0;
        var presses = attempt.presses;
        while (!driver.Level.Runner.ReachedFinish && frame < MaxFrames)
        {
            started = host.World.Sequences.StartedCount;
            gc = GC.CollectionCount(0);
            b0 = GC.GetAllocatedBytesForCurrentThread();
            while (next < presses.Count && presses[next].frame == frame) { driver.Press(presses[next].button); next++; }
            Note("a press", frame, GC.GetAllocatedBytesForCurrentThread() - b0, Steady(host, started, gc), found);
            Frame(host, "riding", frame++, found);
        }
        while (frame < MaxFrames && (!driver.Finished || after < FramesAfterPanel))
        {
            if (driver.Finished) after++;
            Frame(host, "end show", frame++, found);
        }
        return driver.Finished;
    }

    static void Frame(HeadlessHost host, string phase, int frame, List<string> found)
    {
        long started = host.World.Sequences.StartedCount;
        int gc = GC.CollectionCount(0);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        Note(phase, frame, GC.GetAllocatedBytesForCurrentThread() - b0, Steady(host, started, gc), found);
    }

    /// <summary>
    /// A frame that started no routine. A frame during which another test's garbage collection ran is not judged:
    /// the collection retires this thread's allocation block, and its unused rest then reads as allocated.
    /// </summary>
    static bool Steady(HeadlessHost host, long started, int collections) =>
        host.World.Sequences.StartedCount == started && GC.CollectionCount(0) == collections;

    /// <summary>A steady frame (no routine started) that allocated is a fault; an event frame's bytes count toward the ride's budget.</summary>
    static void Note(string phase, int frame, long bytes, bool steady, List<string> found)
    {
        if (steady && bytes != 0) found.Add($"{phase} frame {frame}: {bytes} B");
    }
}

/// <summary>
/// The byte counts are read on the test's own thread, but other tests' threads share the process: their collections
/// and log listeners can move this thread's count by a few kilobytes. These rides run alone, after the rest.
/// </summary>
[CollectionDefinition(nameof(PlayAllocationTests), DisableParallelization = true)]
public sealed class PlayAllocationTestsRunAlone;
