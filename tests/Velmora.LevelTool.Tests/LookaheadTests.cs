/*
 * Checks that Lookahead tells which orbs are left from the objects the level built, by renaming
 * them all and then switching one off.
 */
using Velmora.Engine;
using Velmora.Game.Scenes;
using static Velmora.LevelTool.Tests.Layouts;

namespace Velmora.LevelTool.Tests;

public class LookaheadTests
{
    public LookaheadTests() { Log.WriteToConsole = false; }

    [Fact]
    public void ATakenOrbIsKnownByWhatTheLevelBuiltForIt_WhateverItIsNamed()
    {
        var layout = Straight(Obj("orb", 0.3, 0, ", \"colour\": \"yellow\"") + Obj("orb", 0.5, 1, ", \"colour\": \"blue\""));
        using var run = new LevelRun(layout);
        run.Open();
        var level = run.Driver.Level;
        // A rename in the builder must not blind the reading of the layout.
        foreach (var go in level.Objects) go.name = "Renamed";
        var lookahead = new Lookahead(layout, level);
        Assert.Equal(2, lookahead.OrbsLeft().Split(", ").Length);

        // The first object belongs to the orb at 0.3 on lane 0, so the entry that remains must be
        // the lane 1 orb, ending in /L1.
        level.Objects[0].SetActive(false);   // as taking it does
        Assert.EndsWith("/L1", Assert.Single(lookahead.OrbsLeft().Split(", ")));
    }
}
