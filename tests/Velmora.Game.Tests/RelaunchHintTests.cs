/*
 * Opens a level headless, kills the runner during a ride and checks that the relaunch hint appears
 * only once the respawn is over, in the chosen language, and goes when a tap sets the runner off
 * again.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>After a death the waiting runner's screen says how to ride again, in the player's language, until it does.</summary>
public class RelaunchHintTests
{
    /// <summary>
    /// The rows differ in the button as well as the language, so both lane and colour buttons are
    /// shown to relaunch.
    /// </summary>
    [Theory]
    [InlineData("en", "Tap LANE or COLOUR to ride again", "LeftButton")]
    [InlineData("ar", "اضغط «المسار» أو «اللون» لتنطلق من جديد", "RightButton")]
    public void TheHintShowsWhileTheRunnerWaitsOnItsMarker_AndGoesAtTheRelaunch(string language, string words, string relaunchWith)
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        // The language is stored before the host is built, so the level opens with it.
        prefs.SetString(LanguageKey.SelectedLanguage, language);
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        using var host = new HeadlessHost(BuildList.Create(assets), prefs);
        var finger = Finger.On(host);
        var driver = new LevelDriver(host);
        Assert.True(driver.Open(3));
        var hint = driver.Level.Runner.RelaunchHint!;
        Assert.False(hint.ActiveInHierarchy);

        // A ride of a second, then a death as a contact brings it.
        var runner = driver.Level.Runner;
        driver.PressStart();
        host.Step(64);
        Assert.False(hint.ActiveInHierarchy, "the hint showed during the ride");
        // The death is called directly, so the test needs no enemy at a given place.
        runner.PlayerDied();
        Assert.True(runner.died, "the runner never died");
        // The runner stays died after respawning ends; that waiting state is what the hint belongs
        // to, and only the tap below clears it.
        Assert.True(host.StepUntil(() => !runner.IsRespawning, 64 * 10));
        Assert.True(hint.ActiveInHierarchy, "nothing says how to ride again");
        Assert.Equal(words, hint.GetComponent<RtlText>()?.text ?? hint.GetComponent<TextLabel>()!.text);

        finger.Tap(host, host.World.Find(relaunchWith)!);
        Assert.False(runner.died, "the tap did not relaunch");
        Assert.False(hint.ActiveInHierarchy, "the hint stayed after the relaunch");
    }
}
