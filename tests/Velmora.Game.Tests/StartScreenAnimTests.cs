/*
 * Tests the rider's trigger near the end of its track, the play button's fade-in and the touch
 * area of round buttons, in small scenes built for each purpose, then checks the fade and the
 * thresholds on the shipped start screen. The scene callbacks hand their objects out through
 * captured variables, which are null until the host has built the scene; Host therefore launches
 * and steps once before it returns. The tests then change an input, step the host and read the
 * animator, the log or a click count.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Scenes;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>The start screen's rider, its play button fade-in and the touch thresholds of image buttons.</summary>
public class StartScreenAnimTests
{
    static HeadlessHost Host(Action<SceneContext> build)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(new[] { new SceneDefinition("Test", build) }, new Preferences());
        host.Launch();
        host.Step();   // the scene is built in the first frame
        return host;
    }

    /// <summary>
    /// The stretch begins at 0.95 inclusive, and leaving it arms the trigger again. In the first
    /// row 0.95 fires, 0.96 and 0.95 are still inside, 0.94 leaves and 0.97 fires again, which
    /// makes 2. In the last row 0.949 falls just short.
    /// </summary>
    [Theory]
    [InlineData("0.90,0.95,0.96,0.95,0.94,0.97", 2)]
    [InlineData("0.95,0.95,0.95,0.95", 1)]
    [InlineData("0.5,0.96,1.0,0.0,0.5,0.96,1.0", 2)]
    [InlineData("0.2,0.949,0.5", 0)]
    public void TheRiderFiresOnceEachTimeItEntersTheLastStretch(string percents, int fired)
    {
        SplineFollower follower = null!; Animator anim = null!;
        using var host = Host(ctx =>
        {
            var track = ctx.Create("Track").AddComponent<SplineTrack>();
            track.SetPoints(new Vector2(0f, 0f), new Vector2(10f, 0f));
            var rider = ctx.Create("Rider");
            follower = rider.AddComponent<SplineFollower>();
            follower.spline = track;
            var c = new AnimatorController("Rider");
            c.AddTrigger(StartScreenPlayer.EndSplineTrigger);
            c.AddState("Ride", null);
            anim = rider.AddComponent<Animator>();
            anim.controller = c;
            rider.AddComponent<StartScreenPlayer>().animator = anim;   // its follower is found on the object
        });
        int count = 0;
        foreach (var p in percents.Split(','))
        {
            // Set by hand instead of riding the track, which lets a row jump backwards. The
            // invariant culture keeps the point a decimal sign on every machine.
            follower.Percent = double.Parse(p, System.Globalization.CultureInfo.InvariantCulture);
            host.Step();
            // The controller has no transition that would use up the trigger, so the test clears
            // it; left set, it would be counted again in every later frame.
            if (anim.IsTriggerSet(StartScreenPlayer.EndSplineTrigger)) { count++; anim.ResetTrigger(StartScreenPlayer.EndSplineTrigger); }
        }
        Assert.Equal(fired, count);
    }

    [Fact]
    public void ARiderWithoutAnAnimatorWarnsOnce()
    {
        // Opened before the host, so a warning given in the very first frame is caught as well.
        using var log = new LogCapture();
        using var host = Host(ctx =>
        {
            var rider = ctx.Create("Rider");
            rider.AddComponent<SplineFollower>();
            rider.AddComponent<StartScreenPlayer>();
        });
        // Ten more frames would bring ten more warnings if the check were repeated on every
        // update.
        host.Step(10);
        Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains("animator", StringComparison.Ordinal));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ActivatingThePlayButtonLogsAndFadesItIn(bool withAnimator)
    {
        StartScreenController controller = null!; Animator anim = null!;
        using var host = Host(ctx =>
        {
            var c = new AnimatorController("Button");
            c.AddState("Waiting", null);
            // The clip lasts one second, so a single step after the call still finds the animator
            // in the fade-in state.
            c.AddState(StartScreenController.StartButtonFadeInState, new AnimationClip("In", 1f));
            anim = ctx.Create("PlayButton").AddComponent<Animator>();
            anim.controller = c;
            controller = ctx.Create("Title").AddComponent<StartScreenController>();
            // Without the reference the button still has its animator, but the controller cannot
            // reach it: the state stays Waiting and one warning names the field.
            if (withAnimator) controller._StartButtonAnimator = anim;
        });
        host.Step();
        // Started after the scene has settled, so that the first info line can only come from the
        // call below.
        using var log = new LogCapture();
        controller.ActivatePlayButton();
        host.Step();
        Assert.Equal("TurnOnPlayButton", log.Lines(LogLevel.Info).First());
        Assert.Equal(withAnimator ? StartScreenController.StartButtonFadeInState : "Waiting", anim.CurrentStateName);
        Assert.Equal(withAnimator ? 0 : 1, log.Lines(LogLevel.Warning).Count(l => l.Contains("_StartButtonAnimator", StringComparison.Ordinal)));
    }

    sealed class FakePointer : IInputBackend
    {
        public Vector2 Position; public bool Held;
        /// <summary>
        /// The test changes the fields between steps, and the next sample passes them on with a
        /// fixed portrait screen size.
        /// </summary>
        public void Sample(InputState s) { s.screenWidth = 1080; s.screenHeight = 1920; s.SetPointer(Position, Held); }
    }

    /// <summary>Taps a round button just inside its rectangle's lower-left corner, outside the circle.</summary>
    [Theory]
    [InlineData("none", true)]
    [InlineData("alpha0", true)]
    [InlineData("alpha0.1", false)]
    [InlineData("btn", false)]
    [InlineData("alpha0+btn", false)]
    public void TransparentCornersTakeTouchesOnlyWithoutAThreshold(string components, bool clicked)
    {
        Button button = null!;
        var pointer = new FakePointer();
        using var host = new HeadlessHost(new[] { new SceneDefinition("Test", ctx =>
        {
            var canvas = UiKit.Canvas(ctx, "Canvas");
            var go = UiKit.Rect(canvas, "Round", new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 400f));
            UiKit.Image(go, UiKit.ButtonColor, UiShape.Circle);
            button = go.AddComponent<Button>();
            // The longer prefix is tested because alpha0.1 also begins with alpha0. The row
            // alpha0+btn gets both components, and its expected result shows that a threshold of 0
            // does not cancel the one from BtnTransparency.
            if (components.StartsWith("alpha", StringComparison.Ordinal))
                go.AddComponent<AlphaHitTestImage>().alphaThreshold = components.StartsWith("alpha0.1", StringComparison.Ordinal) ? 0.1f : 0f;
            if (components.EndsWith("btn", StringComparison.Ordinal)) go.AddComponent<BtnTransparency>();
        }) }, new Preferences());
        Log.WriteToConsole = false;
        host.World.GetSystem<InputSystem>().Backend = pointer;
        host.Launch();
        host.Step();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        Span<Vector3> c = stackalloc Vector3[4];
        button.GetComponent<RectTransform>()!.GetWorldCorners(c);
        // Corner 0 is the lower left. At a scale of 1 the point lies 190 left of and 190 below the
        // centre, about 269 away, so it is inside the 400 by 400 rectangle but outside the circle
        // of radius 200.
        pointer.Position = new Vector2(c[0].X + 10f, c[0].Y + 10f);
        // A click takes a frame with the pointer down and another with it up, at the same place.
        pointer.Held = true; host.Step();
        pointer.Held = false; host.Step();
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void TheShippedStartScreenFadesThePlayButtonInAfterTheTitle()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        using var host = new HeadlessHost(BuildList.Create(Path.Combine(AppContext.BaseDirectory, "assets")), new Preferences());
        host.Launch();
        host.Step(5);
        var buttonAnim = host.World.Find("PlayButton")!.GetComponent<Animator>()!;
        // The title is still running after five frames; one more second must cover both the
        // activation and the whole fade, which is why Shown is expected below.
        Assert.DoesNotContain("TurnOnPlayButton", log.Lines(LogLevel.Info));
        host.StepSeconds(1f);
        Assert.Contains("TurnOnPlayButton", log.Lines(LogLevel.Info));
        Assert.Equal("Shown", buttonAnim.CurrentStateName);
        Assert.Equal(1f, host.World.Find("PlayButton")!.GetComponent<Image>()!.color.a, 3);
        foreach (var name in new[] { "PlayButton", "EasyButton", "SettingsButton", "ShareButton", "CreditsButton" })
            Assert.Equal(0.1f, host.World.Find(name)!.GetComponent<Image>()!.alphaHitTestMinimumThreshold);
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.Empty(log.Lines(LogLevel.Error));
    }
}
