/*
 * Taps start screen buttons with a fake pointer and checks, after the fades have had time to run,
 * which scene is active.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The start screen as a player meets it: each button leads to its screen.</summary>
public class StartScreenTests
{
    sealed class FakePointer : IInputBackend
    {
        public Vector2 Position; public bool Held;
        public void Sample(InputState s) { s.screenWidth = 540; s.screenHeight = 960; s.SetPointer(Position, Held); }
    }

    /// <summary>
    /// Corners 0 and 2 are opposite, so their average is the middle: (100, 200) and (300, 260) give
    /// (200, 230).
    /// </summary>
    static Vector2 CentreOf(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2f, (c[0].Y + c[2].Y) / 2f);
    }

    [Theory]
    [InlineData("PlayButton", "LevelSelect")]
    [InlineData("EasyButton", "LevelSelectEasy")]
    [InlineData("SettingsButton", "SettingsScreen")]
    public void TappingAButtonFadesOutAndOpensItsScreen(string buttonName, string scene)
    {
        Log.WriteToConsole = false;
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences());
        var pointer = new FakePointer();
        host.World.GetSystem<InputSystem>().Backend = pointer;
        host.Launch();
        // The opening fade covers the buttons at first, so a tap before it has gone would not test
        // them.
        host.Step(60);
        Assert.False(host.World.Find("Fade") is GameObject f && f.ActiveInHierarchy, "the opening fade still covers the screen");

        var button = host.World.Find(buttonName)!;
        pointer.Position = CentreOf(button);
        pointer.Held = true; host.Step();
        pointer.Held = false; host.Step();
        // Leaves time for the fade-out and the loading of the next scene.
        host.Step(60);
        Assert.Equal(scene, host.World.ActiveScene?.Name);
    }
}
