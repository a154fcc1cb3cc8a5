/*
 * Feeds small level files, written as JSON text, to LevelLayout.Parse and checks both outcomes. A
 * bad object must give null and a problem text that says what is wrong. A good layout goes on
 * through LevelBuilder.Build inside a headless host, and the finished scene is then searched by
 * tag and through the runner's own references.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>Magnets and pads written in a level file: checked when read, and built as the runner expects them.</summary>
public class RunnerPadLayoutTests
{
    /// <summary>
    /// The doubled dollar sign makes single braces plain JSON and {{objects}} the insertion. The
    /// finish follows the inserted text directly, so that text must end in a comma, as the constant
    /// below and the bad objects do.
    /// </summary>
    static string Level(string objects) => $$"""
        {
          "scene": "Level 2", "buildIndex": 3, "clockSeconds": 20,
          "tracks": [ { "id": "a", "points": [ [0, 0], [0, 10], [0, 30] ] } ],
          "objects": [ {{objects}} { "kind": "finish", "track": "a", "percent": 0.95 } ]
        }
        """;

    const string MagnetsAndPads = """
        { "kind": "magnet", "colour": "yellow", "track": "a", "percent": 0.2 },
        { "kind": "magnet", "colour": "blue", "track": "a", "percent": 0.3, "lane": 1 },
        { "kind": "speedPad", "track": "a", "percent": 0.4 },
        { "kind": "reversePad", "track": "a", "percent": 0.5 },
        { "kind": "reverseBoostPad", "track": "a", "percent": 0.6, "lane": 1 },
        """;

    /// <summary>
    /// A missing colour and an unknown one give the same problem text. "speedpad" differs from the
    /// accepted "speedPad" only in its capital, so kinds are matched by case.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "magnet", "track": "a", "percent": 0.2 },""", "magnets are")]
    [InlineData("""{ "kind": "magnet", "colour": "red", "track": "a", "percent": 0.2 },""", "magnets are")]
    [InlineData("""{ "kind": "speedpad", "track": "a", "percent": 0.2 },""", "unknown kind")]
    public void AMagnetWithoutItsColour_OrAMisspeltPad_IsRefused(string badObject, string problemPart)
    {
        Assert.Null(LevelLayout.Parse(Level(badObject), "bad.json", out var problem));
        Assert.Contains(problemPart, problem);
    }

    [Fact]
    public void TheBuiltLevel_HoldsSolidMagnetsAndTriggerPads_AndGivesTheRunnerItsCountdownAndSpeedLines()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var layout = LevelLayout.Parse(Level(MagnetsAndPads), "level.json", out var problem);
        Assert.True(layout != null, problem);

        // The layout's buildIndex is 3, so its scene sits in slot 3; the three before it have no
        // build function and are not launched.
        var buildList = new SceneDefinition[4];
        for (int i = 0; i < 3; i++) buildList[i] = new SceneDefinition("Unused " + i, null);
        buildList[3] = new SceneDefinition(layout!.scene, ctx => LevelBuilder.Build(ctx, layout));
        using var host = new HeadlessHost(buildList, new Preferences());
        host.Launch(3);
        host.Step();
        var runner = LevelBuilder.Last!.Runner;

        (string tag, bool trigger)[] expected =
        {
            (Tags.YellowMagnet, false), (Tags.BlueMagnet, false),
            (Tags.SpeedBooster, true), (Tags.Reverse, true), (Tags.ReverseBoost, true),
        };
        // Magnets must be solid because the runner takes them through a collision; the pads are
        // triggers, so it can ride through them.
        foreach (var (tag, trigger) in expected)
        {
            var go = Objects.FindWithTag(tag);
            Assert.True(go != null, $"nothing tagged {tag}");
            Assert.Equal(trigger, go!.GetComponent<Collider2D>()!.isTrigger);
            Assert.True(go.GetComponent<SpriteRenderer>()!.glow > 0f);
        }
        Assert.Single(runner.yellowMagnets);
        Assert.Single(runner.blueMagnets);
        Assert.True(runner.magnetSlider.IsPresent());
        Assert.True(runner.SliderfillImage.IsPresent());
        Assert.True(runner.MagnetUIimage.IsPresent());
        // Until a magnet is taken the countdown stays hidden, and the speed lines are transparent
        // until a boost.
        Assert.False(runner.MagnetTimerObject!.ActiveSelf);
        Assert.Equal(0f, runner.speedlinesParticleSystem!.startColor.a);
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
