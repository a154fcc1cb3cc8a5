/*
 * Checks the 2D camera in a headless world: coordinate conversion, layer masking, target
 * following, noise, shake and the choice of main camera. Each test builds its own Fixture, sets
 * camera fields directly and steps the host where the result depends on frames. The frame counts
 * rest on 64 steps to a second, so 0.25 s is 16 steps. Disposing the Fixture disposes its host.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RenderingCameraTests
{
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        /// <summary>
        /// Camera and Target are filled by the scene callback that the constructor hands to the
        /// host, so null! only quiets the nullable check until then.
        /// </summary>
        public Camera2D Camera = null!;
        public GameObject Target = null!;

        public Fixture()
        {
            Host = TestScene.Host(ctx =>
            {
                Camera = ctx.Create("Camera").AddComponent<Camera2D>();
                Target = ctx.Create("Target");
            });
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Pixels are (world - camera) x 192 plus half the screen, where 192 = 1920 / (2 x 5). In the
    /// last row x is (3 - 2) x 192 + 540 = 732 and y is (4 - 3) x 192 + 960 = 1152.
    /// </summary>
    [Theory]
    [InlineData(2f, 3f, 540f, 960f)]            // the view centre is the screen centre
    [InlineData(2f, 8f, 540f, 1920f)]           // orthographic size 5 above the centre is the top edge
    [InlineData(-0.8125f, -2f, 0f, 0f)]         // lower-left corner: 5 x 1080/1920 = 2.8125 to the left
    [InlineData(3f, 4f, 732f, 1152f)]           // 192 pixels per unit
    public void WorldAndScreenConvertWithTheOriginAtTheLowerLeft(float wx, float wy, float px, float py)
    {
        using var f = new Fixture();
        f.Camera.transform.position = new Vector3(2f, 3f, -10f);
        f.Camera.orthographicSize = 5f;
        var screen = f.Camera.WorldToScreen(new Vector3(wx, wy, 0f), 1080, 1920);
        Assert.Equal(px, screen.X, 3);
        Assert.Equal(py, screen.Y, 3);
        var back = f.Camera.ScreenToWorld(screen, 1080, 1920);
        Assert.Equal(wx, back.X, 4);
        Assert.Equal(wy, back.Y, 4);
    }

    [Fact]
    public void TheCullingMaskHidesLayersByName()
    {
        using var f = new Fixture();
        var cam = f.Camera;
        int ignore = LayerNames.NameToLayer("IgnoreScreenshot");
        Assert.Equal("IgnoreScreenshot", LayerNames.LayerToName(ignore));
        Assert.Equal(-1, LayerNames.NameToLayer("NoSuchLayer"));
        Assert.Equal(0, LayerNames.MaskOf("NoSuchLayer"));

        var frame = new GameObject(f.Host.World, "Frame") { layer = ignore };
        var level = new GameObject(f.Host.World, "Level");
        Assert.True(cam.Sees(frame) && cam.Sees(level));

        int saved = cam.cullingMask;
        cam.cullingMask = saved & ~(1 << ignore);
        Assert.False(cam.Sees(frame));
        Assert.True(cam.Sees(level));
        // Layers are the bits 0 to 31. C# takes an int's shift count modulo 32, so an unguarded 1
        // << 32 would test layer 0 instead of giving false.
        Assert.False(cam.IsLayerVisible(32));
        cam.cullingMask = saved;
        Assert.True(cam.Sees(frame));
    }

    [Fact]
    public void TheComposerFollowsTheTarget_AndHoldsWhenSwitchedOff()
    {
        using var f = new Fixture();
        var cam = f.Camera;
        cam.transform.position = new Vector3(0f, 0f, -10f);
        cam.followTarget = f.Target;
        cam.followOffset = new Vector2(0f, 1f);
        // Without damping one step lands exactly on target plus offset: (4, 2) + (0, 1) = (4, 3).
        cam.damping = 0f;
        f.Target.transform.position = new Vector3(4f, 2f, 0f);
        f.Host.Step();
        Assert.Equal(new Vector3(4f, 3f, -10f), cam.transform.position);   // z kept

        cam.composerEnabled = false;
        f.Target.transform.position = new Vector3(10f, 2f, 0f);
        // Damping is still zero here, so a composer that kept running would have put x at 10 on
        // the first of these steps.
        f.Host.Step(10);
        Assert.Equal(4f, cam.transform.position.X);

        cam.composerEnabled = true;
        cam.damping = 0.25f;
        f.Host.Step();
        float x = cam.transform.position.X;
        Assert.InRange(x, 4.01f, 9.9f);                                     // on its way, not there yet
        // 300 steps are about 4.7 s, long enough against a damping of 0.25 to settle within three
        // decimals.
        f.Host.Step(300);
        Assert.Equal(10f, cam.transform.position.X, 3);
    }

    [Fact]
    public void NoiseJittersOnlyWhileItsGainIsAboveZero()
    {
        using var f = new Fixture();
        var cam = f.Camera;
        f.Host.Step(10);
        Assert.Equal(Vector2.Zero, cam.noiseOffset);

        cam.noiseAmplitudeGain = 10f;
        float most = 0f;
        for (int i = 0; i < 64; i++) { f.Host.Step(); most = MathF.Max(most, cam.noiseOffset.Length()); }
        // Each axis may reach gain x amplitude, so the length may reach sqrt(2) times that. The
        // largest of 64 frames is taken because a single frame's offset may lie near zero.
        Assert.InRange(most, 0.01f, 10f * cam.noiseAmplitude * MathF.Sqrt(2f));

        cam.noiseAmplitudeGain = 0f;
        f.Host.Step();
        Assert.Equal(Vector2.Zero, cam.noiseOffset);
        Assert.Equal(cam.transform.position.XY(), cam.viewPosition);
    }

    [Fact]
    public void AShakeDiesAwayOverItsDuration_InScaledTime()
    {
        using var f = new Fixture();
        var cam = f.Camera;
        cam.shakeAmplitude = 0.5f;
        cam.shakeDuration = 0.25f;                 // 16 frames
        cam.Shake();
        f.Host.Step(2);
        Assert.True(cam.isShaking);
        Assert.InRange(cam.shakeOffset.Length(), 1e-4f, 0.5f);

        f.Host.World.TimeScale = 0f;
        // Steps at time scale 0 do not use up the shake: the 2 before and the 14 after make the 16
        // that end it.
        f.Host.Step(100);
        Assert.True(cam.isShaking);

        f.Host.World.TimeScale = 1f;
        f.Host.Step(14);
        Assert.False(cam.isShaking);
        Assert.Equal(Vector2.Zero, cam.shakeOffset);
    }

    [Fact]
    public void TheMainCameraIsTheFirstActiveOne()
    {
        using var f = new Fixture();
        var second = new GameObject(f.Host.World, "Second").AddComponent<Camera2D>();
        Assert.Same(f.Camera, Camera2D.Main);
        // An inactive object and a disabled component both take a camera out of the choice; with
        // no candidate left, Main is null.
        f.Camera.gameObject.SetActive(false);
        Assert.Same(second, Camera2D.Main);
        second.enabled = false;
        Assert.Null(Camera2D.Main);
    }
}
