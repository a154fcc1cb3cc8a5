/*
 * Builds a tiny level from an inline layout and watches three of its pieces over time: the reverse
 * arrow's glow, the camera shake and the magnet countdown. xUnit makes a new instance of the class
 * for each test, so the constructor gives each one a fresh host and Dispose ends it. The tests
 * read what is drawn or shown after stepping, not the timers behind it.
 */
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The small stand-alone pieces a built level carries, seen as the player would see them.</summary>
public sealed class LevelWidgetTests : IDisposable
{
    const string Layout = """
    {
      "scene": "Level 2", "buildIndex": 3,
      "tracks": [ { "id": "a", "points": [[0, 0], [0, 20], [0, 40]] } ],
      "objects": [
        { "kind": "backwardBlock", "track": "a", "percent": 0.7 },
        { "kind": "finish", "track": "a", "percent": 0.95 }
      ]
    }
    """;

    readonly HeadlessHost host;

    public LevelWidgetTests()
    {
        Log.WriteToConsole = false;
        var layout = LevelLayout.Parse(Layout, "test.json", out var problem);
        Assert.True(layout != null, problem);
        host = new HeadlessHost(new[] { new SceneDefinition("Level 2", ctx => LevelBuilder.Build(ctx, layout!)) }, new Preferences());
        // Scene 0 is the level's place in this host's one-entry list; the layout's buildIndex of 3
        // is not used to launch it.
        host.Launch(0);
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheReverseArrowsGlowPulses_InWhatIsDrawn()
    {
        var arrow = host.World.FindFirst<BackwardBlock>()!.GetComponent<SpriteRenderer>()!;
        // The painter draws a sprite's glow from its drawn glow; the pulse runs 0 → 2 → 0 every two seconds.
        var seen = new List<float>();
        // At 1/64 s a frame, 128 steps cover one whole two-second pulse, so the peak and the low
        // point are both seen wherever the pulse starts.
        for (int i = 0; i < 128; i++) { host.Step(); seen.Add(arrow.drawnGlow); }
        Assert.True(seen.Max() > 1.9f, $"the glow peaks at {seen.Max()}");
        Assert.True(seen.Min() < 0.1f, $"the glow never falls below {seen.Min()}");
    }

    [Fact]
    public void TheCameraCarriesTheNoiseShake()
    {
        var shaker = ScreenShake.Instance;
        Assert.NotNull(shaker);
        Assert.Same(Camera2D.Main, shaker!.GetComponent<Camera2D>());
        shaker.Shake(3f, 0.25f);
        Assert.Equal(3f, Camera2D.Main!.noiseAmplitudeGain);
        // Runs just past the 0.25 s shake, after which the gain must be back at zero.
        host.StepSeconds(0.3f);
        Assert.Equal(0f, Camera2D.Main.noiseAmplitudeGain);
    }

    [Fact]
    public void TheStandAloneMagnetCountdownWaitsHidden_ThenDrainsAndHides()
    {
        // The countdown starts inactive, and a search without includeInactive would miss it.
        var countdown = host.World.FindFirst<MagnetSliderUI>(includeInactive: true);
        Assert.NotNull(countdown);
        Assert.False(countdown!.gameObject.ActiveSelf);
        var slider = countdown.GetComponentInChildren<Slider>(includeInactive: true)!;
        countdown.StartMagnetUI(1f);
        Assert.True(countdown.gameObject.ActiveInHierarchy);
        host.StepSeconds(0.5f);
        Assert.Equal(0.5f, slider.value, 0.05f);
        // Brings the total to 1.1 s, a little over the 1 s countdown.
        host.StepSeconds(0.6f);
        Assert.False(countdown.gameObject.ActiveSelf);
    }
}
