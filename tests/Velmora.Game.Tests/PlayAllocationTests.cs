using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// The heaviest shipped level of each mode, played headless by its replays: once the attempt has been played
/// before (the warm-up), no frame of any phase allocates, neither while the level waits for its start, nor
/// while it is ridden (pickups, hops, pads, magnets), nor in the end show up to and past the end panel.
/// </summary>
public class PlayAllocationTests
{
    const int WaitFrames = 300, FramesAfterPanel = 60, MaxFrames = FixedClock.StepsPerSecond * 120;

    [Theory]
    [InlineData("level-24.json")]
    [InlineData("level-24-ez.json")]
    public void AfterAWarmUp_NoFrameOfAnyPhaseAllocates(string file)
    {
        var (layout, replay) = ShippedLevelTests.LoadWithReplay(file);
        foreach (var attempt in replay.attempts) AssertNoFrameAllocates(layout, replay, attempt);
    }

    /// <summary>
    /// An easy level ridden without a single press: every enemy is hit, every dash enemy lunges and every orb of
    /// the other colour is taken, so the forgiving penalty (the stop, the red burst, the shake, the lane and
    /// colour it hands over) and the dash run again and again, and none of it allocates once warm. (Levels with
    /// a tip or a reverse pad do not end without presses, so they are not among these.)
    /// </summary>
    [Theory]
    [InlineData("level-05-ez.json")]
    [InlineData("level-07-ez.json")]
    [InlineData("level-11-ez.json")]
    [InlineData("level-17-ez.json")]
    public void AnEasyRideFullOfMistakes_AllocatesNothingOnceWarm(string file)
    {
        var (layout, replay) = ShippedLevelTests.LoadWithReplay(file);
        AssertNoFrameAllocates(layout, replay, new Replay.Attempt { name = "no presses" });
    }

    static void AssertNoFrameAllocates(LevelLayout layout, Replay replay, Replay.Attempt attempt)
    {
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences(), replay.step);
        var driver = new LevelDriver(host);
        var found = new List<string>();
        for (int pass = 0; pass < 3; pass++)
        {
            found.Clear();
            if (pass == 2) { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); }
            Assert.True(driver.Open(layout.buildIndex), $"{layout.scene} did not open");
            Assert.True(Play(host, driver, attempt, found), $"{layout.scene} \"{attempt.name}\" never reached the end panel");
        }
        Assert.True(found.Count == 0, $"{layout.scene} \"{attempt.name}\": {string.Join("; ", found)}");
    }

    /// <summary>Plays the attempt and notes every frame that allocated, with its phase and the bytes.</summary>
    static bool Play(HeadlessHost host, LevelDriver driver, Replay.Attempt attempt, List<string> found)
    {
        for (int i = 0; i < WaitFrames; i++) Frame(host, "waiting", i, found);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        driver.PressStart();
        Note("start press", 0, GC.GetAllocatedBytesForCurrentThread() - b0, found);
        int next = 0, frame = 0, after = 0;
        var presses = attempt.presses;
        while (!driver.Level.Runner.ReachedFinish && frame < MaxFrames)
        {
            b0 = GC.GetAllocatedBytesForCurrentThread();
            while (next < presses.Count && presses[next].frame == frame) { driver.Press(presses[next].button); next++; }
            Note("a press", frame, GC.GetAllocatedBytesForCurrentThread() - b0, found);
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
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        host.Step();
        Note(phase, frame, GC.GetAllocatedBytesForCurrentThread() - b0, found);
    }

    static void Note(string phase, int frame, long bytes, List<string> found)
    {
        if (bytes != 0) found.Add($"{phase} frame {frame}: {bytes} B");
    }
}
