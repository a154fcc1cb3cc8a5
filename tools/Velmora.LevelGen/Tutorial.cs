using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.LevelGen;

/// <summary>
/// Records the tutorial's replay: the tutorial teaches by its two pop-ups, so the ride is the start press and
/// a continue press on each pop-up once its button shows (after a moment to read it).
/// </summary>
public static class Tutorial
{
    // How long a tip is read before its continue, in steps.
    const int ReadSteps = (int)(0.625f * FixedClock.StepsPerSecond);

    public static int Record(string outDir)
    {
        const float step = FixedClock.Step;
        var assets = Path.GetDirectoryName(Path.GetFullPath(outDir))!;
        using var host = new HeadlessHost(BuildList.Create(assets), new Preferences(), step);
        host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
        host.StepSeconds(41f / 64f);
        var level = TutorialScene.Last;
        if (level == null || !level.StartButton.gameObject.ActiveInHierarchy) { Console.Error.WriteLine("the tutorial did not open"); return 1; }
        var attempt = new Replay.Attempt { name = "every orb" };
        level.StartButton.onClick.Invoke();
        int shownAt = -1;
        for (int frame = 0; frame < FixedClock.StepsPerSecond * 120; frame++)
        {
            if (level.EndLevel._Anim!.IsInState("Shown")) break;
            bool shown = level.ContinueButton.gameObject.ActiveInHierarchy || level.ContinueColorButton.gameObject.ActiveInHierarchy;
            if (shown && shownAt < 0) shownAt = frame;
            if (!shown) shownAt = -1;
            if (shown && frame - shownAt >= ReadSteps)
            {
                (level.ContinueButton.gameObject.ActiveInHierarchy ? level.ContinueButton : level.ContinueColorButton).onClick.Invoke();
                // The tutorial stands still while a tip is open: its continue may come any time after the tip shows;
                // the window recorded is as long after the press as the press is after the showing.
                int anchor = attempt.presses.Count == 0 ? 0 : attempt.presses[^1].frame;
                attempt.presses.Add(new Replay.Press { frame = frame, button = "continue", earliest = shownAt - anchor, latest = frame - anchor + ReadSteps });
                shownAt = -1;
            }
            host.Step();
        }
        bool ok = level.EndLevel._Anim!.IsInState("Shown") && level.EndLevel.playerbOrbScore >= level.EndLevel.totalOrbsInScene;
        Console.WriteLine($"{TutorialScene.SceneName,-12} every orb         {(ok ? "ok  " : "FAIL")} {attempt.presses.Count,3} presses");
        if (!ok) return 1;
        new Replay { level = TutorialScene.SceneName, attempts = { attempt } }.Save(Path.Combine(outDir, "level-01.replay.json"));
        return 0;
    }
}
