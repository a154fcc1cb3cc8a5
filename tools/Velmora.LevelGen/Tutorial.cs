/*
 * Plays the tutorial scene headless and saves the presses that carried it through as a replay.
 * Record loads the scene, invokes the start button, then steps frame by frame and invokes
 * whichever continue button is showing, until the end panel reaches its Shown state or the frames
 * run out. The replay is written only when the ride ended with the full orb score; otherwise
 * nothing is saved and 1 is returned.
 */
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
    public static int Record(string outDir)
    {
        const float step = 1f / 64f;
        var assets = Path.GetDirectoryName(Path.GetFullPath(outDir))!;
        using var host = new HeadlessHost(BuildList.Create(assets), new Preferences(), step);
        host.World.LoadScene(SceneBuildIndexPlan.FirstNormalLevelBuildIndex);
        host.Step(41);
        var level = TutorialScene.Last;
        if (level == null || !level.StartButton.gameObject.ActiveInHierarchy) { Console.Error.WriteLine("the tutorial did not open"); return 1; }
        var attempt = new Replay.Attempt { name = "every orb" };
        level.StartButton.onClick.Invoke();
        int shownAt = -1;
        for (int frame = 0; frame < 64 * 120; frame++)
        {
            if (level.EndLevel._Anim!.IsInState("Shown")) break;
            bool shown = level.ContinueButton.gameObject.ActiveInHierarchy || level.ContinueColorButton.gameObject.ActiveInHierarchy;
            if (shown && shownAt < 0) shownAt = frame;
            if (!shown) shownAt = -1;
            // At 64 steps a second 40 frames last 0.625 s, so a button first seen at frame 100 is
            // pressed at frame 140.
            if (shown && frame - shownAt >= 40)
            {
                (level.ContinueButton.gameObject.ActiveInHierarchy ? level.ContinueButton : level.ContinueColorButton).onClick.Invoke();
                attempt.presses.Add(new Replay.Press { frame = frame, button = "continue" });
                // Restarts the wait, so a button still showing on the next frame is not pressed
                // again at once.
                shownAt = -1;
            }
            host.Step();
        }
        // The loop also ends after 7680 frames (120 s), so the panel is tested again to tell a
        // finished ride from a timeout.
        bool ok = level.EndLevel._Anim!.IsInState("Shown") && level.EndLevel.playerbOrbScore >= level.EndLevel.totalOrbsInScene;
        Console.WriteLine($"{TutorialScene.SceneName,-12} every orb         {(ok ? "ok  " : "FAIL")} {attempt.presses.Count,3} presses");
        if (!ok) return 1;
        new Replay { level = TutorialScene.SceneName, step = step, attempts = { attempt } }.Save(Path.Combine(outDir, "level-01.replay.json"));
        return 0;
    }
}
