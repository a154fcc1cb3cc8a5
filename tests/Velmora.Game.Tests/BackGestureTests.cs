/*
 * Runs the game's scenes in a headless host and checks what a back press does in menus, over the
 * reset question and in a level. Open launches a scene with fresh preferences and a scripted
 * backend and lets it settle; Back then requests one press and steps on until its outcome can
 * show. The tests read that outcome from the active scene, the objects in it, the preferences and
 * the time scale.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The back gesture (Escape on a desktop), given as the input backend gives it, on the shipped screens.</summary>
public class BackGestureTests
{
    sealed class Keys : IInputBackend
    {
        public bool Back;
        /// <summary>
        /// Back is cleared once handed over, so one request is one press; left set, every later
        /// step would report another.
        /// </summary>
        public void Sample(InputState s) { s.SetPointer(Vector2.Zero, false); s.backPressed = Back; Back = false; }
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it. Level 2 is marked completed before
    /// the launch, so the reset test has progress to lose.
    /// </summary>
    static (HeadlessHost host, Keys keys, Preferences prefs) Open(int buildIndex)
    {
        Log.WriteToConsole = false;
        var prefs = new Preferences();
        prefs.SetInt("Level2_Completed", 1);
        var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), prefs);
        var keys = new Keys();
        host.World.GetSystem<InputSystem>().Backend = keys;
        host.Launch(buildIndex);
        host.Step(80);
        return (host, keys, prefs);
    }

    static void Back(HeadlessHost host, Keys keys, int settle = 60) { keys.Back = true; host.Step(settle); }

    [Theory]
    [InlineData(SceneBuildIndexPlan.SettingsBuildIndex, "LevelSelect")]
    [InlineData(CreditsScene.BuildIndex, "StartScreen")]
    [InlineData(SceneBuildIndexPlan.NormalLevelSelectBuildIndex, "StartScreen")]
    [InlineData(SceneBuildIndexPlan.EasyLevelSelectBuildIndex, "StartScreen")]
    [InlineData(0, "StartScreen")]
    public void OnAMenuBackLeavesByItsBackButton_AndOnTheStartScreenNothingHappens(int buildIndex, string after)
    {
        var (host, keys, _) = Open(buildIndex);
        using var _h = host;
        Back(host, keys, 90);
        Assert.Equal(after, host.World.ActiveScene?.Name);
        Assert.False(host.World.QuitRequested);
    }

    [Fact]
    public void BackFromTheResetQuestionKeepsTheProgress_ASecondBackLeaves()
    {
        var (host, keys, prefs) = Open(SceneBuildIndexPlan.SettingsBuildIndex);
        using var _h = host;
        host.World.Find("ResetButton")!.GetComponent<Button>()!.onClick.Invoke();
        host.Step(30);
        // Shows that the question did open; otherwise the check after Back would also pass for a
        // panel that never appeared.
        Assert.True(host.World.Find("ConfirmButton")!.ActiveInHierarchy);
        Back(host, keys, 30);
        // Holds both when the panel is not found and when it is found inactive.
        Assert.False(host.World.Find("ResetPanel") is GameObject p && p.ActiveInHierarchy, "the question stayed open");
        Assert.Equal("SettingsScreen", host.World.ActiveScene?.Name);
        Assert.Equal(1, prefs.GetInt("Level2_Completed"));
        Back(host, keys, 90);
        Assert.Equal("LevelSelect", host.World.ActiveScene?.Name);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    [InlineData(SceneBuildIndexPlan.FirstNormalLevelBuildIndex)]
    public void InALevelBackOpensThePause_AndBackAgainResumes(int buildIndex)
    {
        var (host, keys, _) = Open(buildIndex);
        using var _h = host;
        var start = host.World.Find("StartButton")!.GetComponent<Button>()!;
        start.onClick.Invoke();
        host.Step(90);
        float riding = host.World.TimeScale;
        Assert.True(riding > 0f);
        Back(host, keys, 30);
        Assert.Equal(0f, host.World.TimeScale);
        var resume = host.World.Find(LevelHud.ResumeButtonName);
        Assert.True(resume != null && resume.ActiveInHierarchy, "the pause menu did not open");
        // Steps still sample input at time scale 0, so this press is heard while the game is
        // paused.
        Back(host, keys, 30);
        Assert.True(host.World.TimeScale > 0f, "time stayed stopped");
        Assert.False(resume!.ActiveInHierarchy, "the pause menu stayed open");
        Assert.False(host.World.QuitRequested);
    }
}
