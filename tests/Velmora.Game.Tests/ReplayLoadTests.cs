/*
 * Feeds Replay.Load JSON files from a temporary folder and checks both of its answers: null with a
 * problem text for a bad file, or a replay whose presses carry ride frames. The theory writes
 * broken files and looks for the field and value in the problem; the fact reads a good one and
 * checks the timing.
 */
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>Replay files written wrong: refused with the field and the value, never a crash of whoever reads them.</summary>
public sealed class ReplayLoadTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so each case gets a folder of its own and no
    /// file is left over from another.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("velmora-replay-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted for an IOException must not turn a passed test into a
        // failed one.
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// A constant, because attribute arguments such as the InlineData below accept nothing else.
    /// Its step of 10 lies inside its window of 4 to 16, so it is valid and the null after it is
    /// the fault reported.
    /// </summary>
    const string Press = "{\"step\": 10, \"earliest\": 4, \"latest\": 16, \"button\": \"left\"}";

    /// <summary>
    /// Attempts and rate go in as raw JSON. Within this class the method's name hides the type
    /// Replay, which is why the tests write Scenes.Replay.
    /// </summary>
    static string Replay(string attempts, string rate = "120", string level = "Level 2") =>
        $"{{\"level\": \"{level}\", \"stepsPerSecond\": {rate}, \"attempts\": {attempts}}}";

    /// <summary>
    /// Each row breaks one rule and names the text expected. Presses count from 0, so a null after
    /// one good press is press 1, and a step of 30 with a window of 31 to 40 is one too early.
    /// </summary>
    [Theory]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": null}", "field \"attempts\" is null")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": [null]}", "attempt 0 in \"attempts\" is null")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": [{\"name\": \"fast\", \"presses\": null}]}", "attempt 0 (\"fast\"): field \"presses\" is null")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": [{\"name\": \"fast\", \"presses\": [" + Press + ", null]}]}", "attempt 0 (\"fast\"): press 1 is null")]
    [InlineData("{\"level\": \"Level 2\", \"attempts\": []}", "recorded before the game stepped at a fixed rate")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 64, \"attempts\": []}", "field \"stepsPerSecond\" is 64, but the game steps 120 times a second")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": [{\"name\": \"a\", \"presses\": [{\"step\": -3, \"earliest\": -5, \"latest\": 0, \"button\": \"left\"}]}]}",
        "press 0 has \"step\" -3")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": [{\"name\": \"a\", \"presses\": [{\"step\": 30, \"earliest\": 31, \"latest\": 40, \"button\": \"left\"}]}]}",
        "press 0 at step 30 lies outside its own window (31 to 40)")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": [{\"name\": \"a\", \"presses\": [{\"step\": 30, \"earliest\": 30, \"latest\": 30, \"button\": \"left\"}, {\"step\": 12, \"earliest\": 12, \"latest\": 12, \"button\": \"right\"}]}]}",
        "press 1 comes at step 12 of the ride, before the press listed ahead of it (step 30)")]
    [InlineData("{\"level\": \"Level 3\", \"stepsPerSecond\": 120, \"attempts\": []}", "field \"level\" is \"Level 3\", but the replay sits beside the layout of \"Level 2\"")]
    [InlineData("{\"level\": \"Level 2\", \"stepsPerSecond\": 120, \"attempts\": [{\"name\": \"a\", \"presses\": [{\"step\": 3, \"earliest\": 3, \"latest\": 3, \"button\": \"jump\"}]}]}", "press 0 has \"button\" \"jump\"")]
    [InlineData("null", "the file holds null, not a replay")]
    public void ABadReplay_IsRefusedWithTheFieldAndTheValue(string json, string expected)
    {
        var path = Path.Combine(folder, "level-02.replay.json");
        File.WriteAllText(path, json);
        // The last argument is the level the file should belong to; the row with Level 3 is
        // refused against it.
        Assert.Null(Scenes.Replay.Load(path, out var problem, "Level 2"));
        // The problem begins with the file's path, so a reader of many replays can tell which one
        // is bad.
        Assert.StartsWith(path + ": ", problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void AGoodReplay_IsRead()
    {
        var path = Path.Combine(folder, "level-02.replay.json");
        // The press after the continue is timed from it: the continue 15 steps after the start, then 15 + 20.
        File.WriteAllText(path, Replay("[{\"name\": \"a\", \"presses\": [" + Press
            + ", {\"step\": 15, \"earliest\": 11, \"latest\": 19, \"button\": \"continue\"}, {\"step\": 20, \"earliest\": 14, \"latest\": 26, \"button\": \"right\"}]}]"));
        var r = Scenes.Replay.Load(path, out var problem, "Level 2");
        // The problem is passed as the message, so an unexpected refusal shows its reason.
        Assert.True(r != null, problem);
        // The continue keeps frame 15, counted from the start and not from the press at 10, which
        // would give 25.
        Assert.Equal(new[] { 10, 15, 35 }, r!.attempts[0].presses.Select(p => p.frame));
    }
}
