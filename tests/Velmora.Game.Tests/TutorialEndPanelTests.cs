/*
 * Rides the tutorial from its start button to its end panel in a headless host, then compares the
 * panel's medal row and orb tally with the level's own counts and with the saved medal.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The tutorial's end panel shows the one medal the tutorial can give, earned or not, with the ride's orbs.</summary>
public class TutorialEndPanelTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void TheTutorialsEndPanelShowsItsOrbsMedalLitWithTheOrbsOfTheRide()
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        using var host = new HeadlessHost(BuildList.Create(Assets), prefs);
        host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
        host.Step(41);
        var t = TutorialScene.Last!;
        t.StartButton.onClick.Invoke();
        var panel = t.EndLevel._Anim!;
        // The bound of 7680 steps turns a ride that stalls into the failed assertion below instead
        // of an endless loop.
        for (int f = 0; f < 64 * 120 && !panel.IsInState("Shown"); f++)
        {
            // Tips wait for their continue button, so whichever one is showing gets pressed, at
            // most one a step.
            if (t.ContinueButton.gameObject.ActiveInHierarchy) t.ContinueButton.onClick.Invoke();
            else if (t.ContinueColorButton.gameObject.ActiveInHierarchy) t.ContinueColorButton.onClick.Invoke();
            host.Step();
        }
        Assert.True(panel.IsInState("Shown"), "the tutorial never reached its end panel");
        host.StepSeconds(0.6f);

        var row = panel.gameObject.FindChild("EndPanel")!.FindChild(LevelHud.MedalPanelName);
        Assert.NotNull(row);
        Assert.True(row!.ActiveInHierarchy);
        var medals = row.Children.Where(c => c.name.StartsWith("Medal ", StringComparison.Ordinal)).ToList();
        // Comparing the whole list of names also proves that no other medal was built.
        Assert.Equal(new[] { "Medal Orbs" }, medals.Select(m => m.name));   // no clock, and the colour switch is taught
        Assert.Equal(1, prefs.GetInt("MedalOrbs_Level 1", 0));
        Assert.Equal(UiKit.Gold, medals[0].GetComponent<Image>()!.color);
        int orbs = t.EndLevel.playerbOrbScore, total = t.EndLevel.totalOrbsInScene;
        // Without this, a level that counted no orbs could pass with a tally of 0 / 0.
        Assert.True(total > 0);
        Assert.Equal($"{orbs} / {total}", row.FindChild(LevelHud.EndOrbTallyName)!.GetComponent<TextLabel>()!.text);
    }
}
