/*
 * Checks the orb counter in play, the plain tally and the figures both read from the level end.
 * Counters builds a small scene in which the test dictates score and total, for the text formats
 * and the missing-reference case. The other tests open the built level with LevelDriver and feed
 * it recorded presses frame by frame, comparing the text with the live score. They take the
 * expected total from the layout file, so the level end's own count is tested too.
 */
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

public class OrbCounterTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Both counters on one level end, with the score and total the test sets.</summary>
    sealed class Counters : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Created by a field initializer, before the constructor body runs, so messages logged
        /// while the scene wakes are captured.
        /// </summary>
        public readonly LogCapture Log = new();
        public EndLevel? End;
        public ScoreCounter Counter = null!;
        public ScoreUI Plain = null!;
        public TextLabel CounterText = null!;
        public TextLabel PlainText = null!;

        /// <summary>
        /// With endLevel false, End stays null and both counters get a null reference; score and
        /// total are then ignored.
        /// </summary>
        public Counters(int score, int total, bool endLevel = true)
        {
            // The full name is needed because the Log field of this class hides the engine's
            // static class.
            Velmora.Engine.Log.WriteToConsole = false;
            Host = new HeadlessHost(new[] { new SceneDefinition("Level 2", ctx =>
            {
                // Created ahead of the counters, since their references are copied from End as the
                // scene is built.
                if (endLevel) End = ctx.Create("EndLevel").AddComponent<EndLevel>();
                var a = ctx.Create("Counter");
                CounterText = a.AddComponent<TextLabel>();
                // A marker text: if it is still there after the steps, the counter never wrote.
                CounterText.text = "scene text";
                Counter = a.AddComponent<ScoreCounter>();
                Counter._EndLevelScriptRef = End;
                Counter.scoreText = CounterText;
                var b = ctx.Create("Plain");
                PlainText = b.AddComponent<TextLabel>();
                Plain = b.AddComponent<ScoreUI>();
                Plain._EndLevelScriptRef = End;
                Plain.scoreText = PlainText;
            }) });
            Host.Launch();
            Host.Step();   // the level end counts the scene's orbs at wake; the test's numbers go in after
            if (End != null) { End.totalOrbsInScene = total; End.playerbOrbScore = score; }
            // Gives the counters frames in which to pick up the numbers just set.
            Host.Step(2);
        }

        public void Dispose() { Log.Dispose(); Host.Dispose(); }
    }

    /// <summary>
    /// The two displays differ in spacing, and in the empty case: with a total of 0 the plain one
    /// writes "0 / 0".
    /// </summary>
    [Theory]
    [InlineData(5, 12, "5/12", "5 / 12")]
    [InlineData(12, 12, "12/12", "12 / 12")]
    [InlineData(0, 0, "scene text", "0 / 0")]   // no orbs: the heads-up counter keeps what the scene wrote
    public void TheCountersJoinTheAttemptsOrbsAndTheTotal(int score, int total, string counter, string plain)
    {
        using var c = new Counters(score, total);
        Assert.Equal(counter, c.CounterText.text);
        Assert.Equal(plain, c.PlainText.text);
    }

    [Fact]
    public void WithoutALevelEndEachCounterReportsOnce_AndStaysQuiet()
    {
        using var c = new Counters(0, 0, endLevel: false);
        // With the three steps of the constructor this makes 23 frames, so an error repeated per
        // frame would far exceed the three expected: one missing reference from each counter and
        // one about PlayerScript.
        c.Host.Step(20);
        var errors = c.Log.Lines(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count(l => l == "EndLevel script reference is missing!"));
        Assert.Contains(errors, l => l.Contains("PlayerScript not found"));
        Assert.Equal(3, errors.Count);   // and no fault from the per-frame poll
    }

    [Fact]
    public void InALevelTheCounterFollowsEveryOrb_AndTheEndPanelTalliesTheFinishingAttempt()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var levels = BuildList.LevelsFolder(Assets);
        var replay = Replay.Load(Path.Combine(levels, "level-02.replay.json"), out var problem);
        Assert.True(replay != null, problem);
        using var host = new HeadlessHost(BuildList.Create(Assets), new Preferences());
        var driver = new LevelDriver(host);
        Assert.True(driver.Open(3));
        var end = driver.Level.EndLevel;
        var text = Objects.Find(LevelHud.CounterName)!.GetComponent<ScoreCounter>()!.scoreText!;
        // Counted from the layout file, independently of the level end, so the next assertion
        // compares two separate counts.
        int total = OrbsInLayout(Path.Combine(levels, "level-02.json"));
        Assert.Equal(total, end.totalOrbsInScene);
        Assert.Equal($"0/{total}", text.text);

        var presses = replay!.attempts[0].presses;
        // next is a cursor into the presses, which must be in frame order: an entry whose frame
        // has already gone by would hold back those after it. The inner while lets several presses
        // share a frame.
        int next = 0, changes = 0, last = 0;
        driver.PressStart();
        // The limit of 90 seconds turns a run that never finishes into a failed assertion instead
        // of an endless loop.
        while (!driver.Finished && driver.Frame < FixedClock.StepsPerSecond * 90)
        {
            while (next < presses.Count && presses[next].frame == driver.Frame) driver.Press(presses[next++].button);
            driver.Step();
            // Compared after each step, so the text may not lag the score by even one frame.
            Assert.Equal($"{end.playerbOrbScore}/{total}", text.text);
            // Counts frames on which the score moved. It reaches the total when orbs come one per
            // frame; two on the same frame would leave it short.
            if (end.playerbOrbScore != last) { changes++; last = end.playerbOrbScore; }
        }
        Assert.True(driver.Finished);
        Assert.Equal(total, changes);
        var tally = Objects.Find(LevelHud.EndOrbTallyName)!.GetComponent<TextLabel>()!;
        Assert.Equal($"{total} / {total}", tally.text);
    }

    [Fact]
    public void ARespawnClearsTheCountAndPulsesTheCounterOnce_ADeathWithoutOrbsDoesNot()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var replay = Replay.Load(Path.Combine(BuildList.LevelsFolder(Assets), "level-02.replay.json"), out _)!;
        using var host = new HeadlessHost(BuildList.Create(Assets), new Preferences());
        var driver = new LevelDriver(host);
        Assert.True(driver.Open(3));
        var level = driver.Level;
        var counter = Objects.Find(LevelHud.CounterName)!.GetComponent<ScoreCounter>()!;
        var text = counter.scoreText!;
        int total = OrbsInLayout(Path.Combine(BuildList.LevelsFolder(Assets), "level-02.json"));

        // Ride with the recorded presses until a few orbs are taken.
        var presses = replay.attempts[0].presses;
        int next = 0;
        driver.PressStart();
        // Stops at the third orb; the time limit ends the loop if the ride goes wrong, and the
        // text check after it then fails.
        while (level.EndLevel.playerbOrbScore < 3 && driver.Frame < FixedClock.StepsPerSecond * 30)
        {
            while (next < presses.Count && presses[next].frame == driver.Frame) driver.Press(presses[next++].button);
            driver.Step();
        }
        Assert.Equal($"3/{total}", text.text);

        float Intensity() => counter.ScoreUIimage!.material!.GetFloat("_Intensity");
        // Samples before the first step and after each one, through the respawn and for a further
        // 1.25 seconds, so a short pulse is not missed. The product is taken before the division:
        // at 64 steps a second, 64 * 5 / 4 is 80, whereas 5 / 4 alone would round down to 1.
        float PeakUntilStanding()
        {
            float peak = Intensity();
            host.Step();
            while (level.Runner.IsRespawning) { host.Step(); peak = MathF.Max(peak, Intensity()); }
            for (int i = 0; i < FixedClock.StepsPerSecond * 5 / 4; i++) { host.Step(); peak = MathF.Max(peak, Intensity()); }
            return peak;
        }

        level.Runner.PlayerDied();
        // The glow rests at 3 and peaks at 3.5. Two decimals are enough, as the peak is sampled
        // frame by frame.
        Assert.Equal(3.5f, PeakUntilStanding(), 2);
        Assert.Equal($"0/{total}", text.text);
        Assert.Equal(3f, Intensity());

        // Off again, and a death before the first orb: the count does not change, nothing pulses.
        driver.Press("left");
        // A ride this short ends before an orb is reached, so the score is still 0 when the runner
        // dies again.
        host.StepSeconds(5 / 64f);
        Assert.False(level.Runner.died);
        level.Runner.PlayerDied();
        // Exact on purpose: any rise above the resting 3 would mean a pulse.
        Assert.Equal(3f, PeakUntilStanding());
        Assert.Equal($"0/{total}", text.text);
    }

    static int OrbsInLayout(string path) => LevelLayout.Load(path, out _)!.objects.Count(o => o.kind == "orb");
}
