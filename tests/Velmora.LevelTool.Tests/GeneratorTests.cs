using Velmora.Engine;
using Velmora.Game.Scenes;
using Velmora.LevelGen;

namespace Velmora.LevelTool.Tests;

public class GeneratorTests
{
    public GeneratorTests() { Log.WriteToConsole = false; }

    // The reverse set piece lays two orbs of the runner's colour 2 units apart on opposite lanes. Met while the
    // every-orb runner is blue, they are two blue orbs a runner that keeps its colour must cross between, out and
    // back again: a window of about ±25 ms, which the level tool refuses. Built from the description and searched
    // like a shipped level, every attempt must leave every press a person's margin.
    [Theory]
    [InlineData("row1 colours1 reverse row1")]
    [InlineData("colours1 lanes1 reverseHard row1")]
    [InlineData("colours2 lanes1 colours1 reverse mix2")]
    public void AReverseMetInTheOtherColour_LeavesTheRunnerThatKeepsItsColourRoomToAim(string beats)
    {
        var plan = new Generator.LevelSpec { Number = 20, Unlock = 1, Gap = 6f };
        plan.Tracks.Add(beats.Split(' '));
        plan.Shapes.Add("straight");
        var layout = LevelLayout.Parse(Generator.Build(plan, out _), "generated.json", out var problem);
        Assert.True(layout != null, problem);

        var res = LevelSearch.Run("generated.json", layout!, new SearchOptions());
        Assert.True(res.Proven, string.Join("\n", LevelSearch.Report(res)));
        var keepsColour = Assert.Single(res.Replay!.attempts, a => a.name == Goal.NoColour.Name);
        Assert.Contains(keepsColour.presses, p => p.button == Buttons.Lane);
    }
}
