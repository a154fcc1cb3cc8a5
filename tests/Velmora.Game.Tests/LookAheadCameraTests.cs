using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// The level camera keeps the way ahead readable: at cruising and at top speed, riding forward and backward,
/// up, across and down the screen, the track the runner will ride in the next 0.45 s is on the screen and
/// clear of the buttons and panels, frame after frame.
/// </summary>
public class LookAheadCameraTests
{
    const float Needed = 0.45f;

    public static TheoryData<string, string, string> Rides => new()
    {
        // name, track points, objects
        { "up, cruising and boosted", "[[0,0],[0,80],[0,160]]", """{ "kind": "speedPad", "track": "a", "percent": 0.3 }""" },
        { "across, boosted", "[[0,0],[80,0],[160,0]]", """{ "kind": "speedPad", "track": "a", "percent": 0.3 }""" },
        { "down, boosted", "[[0,0],[0,-80],[0,-160]]", """{ "kind": "speedPad", "track": "a", "percent": 0.3 }""" },
        { "a turn and a descent", "[[0,0],[0,40],[40,60],[60,20],[60,-60]]", """{ "kind": "speedPad", "track": "a", "percent": 0.2 }""" },
        // Turned back by a reverse pad, boosted backward on the other lane, sent forward again.
        { "backward, boosted", "[[0,0],[0,80],[0,160]]",
            """{ "kind": "reversePad", "track": "a", "percent": 0.7 }, { "kind": "speedPad", "track": "a", "percent": 0.62, "lane": 1 }, { "kind": "reverseBoostPad", "track": "a", "percent": 0.15, "lane": 1 }""" },
    };

    [Theory]
    [MemberData(nameof(Rides))]
    public void TheTrackAheadOfTheRunner_IsReadableAtEverySpeed(string name, string points, string objects)
    {
        using var ride = new LayoutRide(objects, tracks: $$"""{ "id": "a", "points": {{points}} }""");
        ride.Start();
        var cam = ride.Level.Camera;
        var cover = ride.Level.Cover;
        var track = ride.Level.Tracks[0];
        int looked = 0, fast = 0, backward = 0;
        var failures = new List<string>();
        for (int f = 0; f < ride.Frames(16f) && !ride.Runner.ReachedFinish; f++)
        {
            ride.Step();
            var follower = ride.Follower;
            if (!follower.follow || ride.Runner.isTransitioning || ride.Runner.died) continue;
            float v = follower.followSpeed;
            double ahead = follower.Percent + v * Needed / track.Length;
            if (ahead < 0.0 || ahead > 1.0) continue;
            cover.Refresh();
            looked++;
            if (MathF.Abs(v) > 25f) fast++;
            if (v < 0f) backward++;
            var at = cam.WorldToScreen(track.EvaluatePosition(ahead), 1080, 1920);
            if (!cover.IsClearNow(at, 1080, 1920) && failures.Count < 5)
                failures.Add($"{f * ride.Host.FrameTime:0.00} s at {v:0.0}/s: the point {Needed} s ahead shows at {at}");
        }
        Assert.True(failures.Count == 0, $"{name}: " + string.Join("; ", failures));
        Assert.True(looked > ride.Frames(3f), $"{name}: only {looked} frames looked at");
        Assert.True(fast > ride.Frames(0.8f), $"{name}: only {fast} frames at top speed");
        if (name.StartsWith("backward", StringComparison.Ordinal)) Assert.True(backward > ride.Frames(1f), $"{backward} frames riding backward");
    }

    [Fact]
    public void TheEndShow_TakesTheCameraFromTheLookAhead()
    {
        using var ride = new LayoutRide("");
        ride.Start();
        Assert.True(ride.StepUntil(() => ride.Level.Camera.followTarget != ride.Runner.gameObject, ride.Frames(12f)), "the end show never took the camera");
        var offset = ride.Level.Camera.followOffset;
        ride.Step(20);
        Assert.Equal(offset, ride.Level.Camera.followOffset);   // the look-ahead no longer writes it
    }
}
