using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>Replay files written wrong: refused with the field and the value, never a crash of whoever reads them.</summary>
public sealed class ReplayLoadTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("velmora-replay-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    const string Press = "{\"frame\": 10, \"button\": \"left\"}";

    static string Replay(string attempts, string step = "0.015625", string level = "Level 2") =>
        $"{{\"level\": \"{level}\", \"step\": {step}, \"attempts\": {attempts}}}";

    [Theory]
    [InlineData("{\"level\": \"Level 2\", \"attempts\": null}", "field \"attempts\" is null")]
    [InlineData("{\"level\": \"Level 2\", \"attempts\": [null]}", "attempt 0 in \"attempts\" is null")]
    [InlineData("{\"level\": \"Level 2\", \"attempts\": [{\"name\": \"fast\", \"presses\": null}]}", "attempt 0 (\"fast\"): field \"presses\" is null")]
    [InlineData("{\"level\": \"Level 2\", \"attempts\": [{\"name\": \"fast\", \"presses\": [" + Press + ", null]}]}", "attempt 0 (\"fast\"): press 1 is null")]
    [InlineData("{\"level\": \"Level 2\", \"step\": 0, \"attempts\": []}", "field \"step\" is 0; it must be a positive number of seconds")]
    [InlineData("{\"level\": \"Level 2\", \"step\": -0.5, \"attempts\": []}", "field \"step\" is -0.5")]
    [InlineData("{\"level\": \"Level 2\", \"attempts\": [{\"name\": \"a\", \"presses\": [{\"frame\": 30, \"button\": \"left\"}, {\"frame\": 12, \"button\": \"right\"}]}]}",
        "press 1 has \"frame\" 12, before the press listed ahead of it (frame 30)")]
    [InlineData("{\"level\": \"Level 3\", \"attempts\": []}", "field \"level\" is \"Level 3\", but the replay sits beside the layout of \"Level 2\"")]
    [InlineData("{\"level\": \"Level 2\", \"attempts\": [{\"name\": \"a\", \"presses\": [{\"frame\": 3, \"button\": \"jump\"}]}]}", "press 0 has \"button\" \"jump\"")]
    [InlineData("null", "the file holds null, not a replay")]
    public void ABadReplay_IsRefusedWithTheFieldAndTheValue(string json, string expected)
    {
        var path = Path.Combine(folder, "level-02.replay.json");
        File.WriteAllText(path, json);
        Assert.Null(Scenes.Replay.Load(path, out var problem, "Level 2"));
        Assert.StartsWith(path + ": ", problem);
        Assert.Contains(expected, problem);
    }

    [Fact]
    public void AGoodReplay_IsRead()
    {
        var path = Path.Combine(folder, "level-02.replay.json");
        File.WriteAllText(path, Replay("[{\"name\": \"a\", \"presses\": [" + Press + ", {\"frame\": 10, \"button\": \"continue\"}]}]"));
        var r = Scenes.Replay.Load(path, out var problem, "Level 2");
        Assert.True(r != null, problem);
        Assert.Equal(2, r!.attempts[0].presses.Count);
    }
}
