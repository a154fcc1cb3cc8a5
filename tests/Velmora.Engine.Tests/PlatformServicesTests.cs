/*
 * Covers the services a game asks of its device: store review, sharing, gallery, screen capture,
 * packaged files, vibration and screen sleep. Most tests call PlatformFakes.Install on a host's
 * world, use the services through World.Platform as game code would, and then read what the fakes
 * recorded. Others build a bare PlatformServices to see its behaviour with no fakes installed.
 * Waiting flows run as sequences on a Runner component, whose steps are advanced by host.Step.
 */
using System.Collections;
using System.Text;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class PlatformServicesTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so parallel runs do not meet. The folder is not created
    /// here; one test relies on the cache path making it on demand.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write nothing leave no folder, and deleting an absent one would throw.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>Runs one routine on a component of a one-object scene.</summary>
    sealed class Runner : Component
    {
        /// <summary>
        /// Filled by the sequence in the order its steps happen; comparing it shows where the
        /// sequence is held up.
        /// </summary>
        public readonly List<string> Journal = new();
    }

    [Fact]
    public void TheReviewFlowWaitsForEachStep_AndReportsItsErrorCodes()
    {
        Runner r = null!;
        using var host = TestScene.Host(ctx => r = ctx.Create("Review").AddComponent<Runner>());
        var fakes = PlatformFakes.Install(host.World, folder);
        host.Step();
        // With this off, the fake's operations stay open until CompletePending is called, so the
        // test decides in which frame the store answers. It has to be set before the sequence
        // starts.
        fakes.StoreReview.CompleteAtOnce = false;
        fakes.StoreReview.LaunchErrorCode = (int)StoreReviewError.NetworkError;

        var seq = r.StartSequence(Review(r));
        host.Step(3);
        Assert.Equal(new[] { "asked" }, r.Journal);      // still waiting for the store
        fakes.StoreReview.CompletePending();
        // Completing the operation does not run the sequence by itself; the step after it does.
        // The sequence then reads the result 0, launches, and waits on the second operation.
        host.Step();
        Assert.Equal(new[] { "asked", "info 0", "launched" }, r.Journal);
        fakes.StoreReview.CompletePending();
        host.Step();
        Assert.Equal("launch NetworkError", r.Journal[^1]);
        Assert.False(seq.IsRunning);
        // The launch must receive the very information object that the request returned, not a
        // copy or a new one.
        Assert.Same(fakes.StoreReview.Requests[0], fakes.StoreReview.LaunchedWith[0]);

        // Launching with information the store did not give, or that failed, is an invalid request.
        var launch = fakes.StoreReview.LaunchReviewFlow(AsyncOperation.Done());
        // The operation passed in is complete but did not come from this store, so the launch ends
        // with InvalidRequest rather than with the NetworkError configured above.
        fakes.StoreReview.CompletePending();
        Assert.Equal((int)StoreReviewError.InvalidRequest, launch.ErrorCode);
    }

    /// <summary>
    /// The two-step flow as a game would write it: request the information, wait, then launch with
    /// it. The error codes are read after the waits, because they are settled when the operations
    /// complete.
    /// </summary>
    static IEnumerator Review(Runner r)
    {
        var store = r.World.Platform.StoreReview;
        var info = store.RequestReviewInfo();
        r.Journal.Add("asked");
        yield return info;
        r.Journal.Add("info " + info.ErrorCode);
        var launch = store.LaunchReviewFlow(info);
        r.Journal.Add("launched");
        yield return launch;
        r.Journal.Add("launch " + (StoreReviewError)launch.ErrorCode);
    }

    [Fact]
    public void WithoutAStoreTheReviewEndsAtOnceAsUnavailable_AndCaptureGivesNothing()
    {
        // No host and no fakes. The review operation is already done on return, so a sequence
        // waiting for it cannot hang on a device without a store.
        var platform = new PlatformServices();
        var info = platform.StoreReview.RequestReviewInfo();
        Assert.True(info.IsDone);
        Assert.Equal(StoreReviewError.ServiceUnavailable, (StoreReviewError)info.ErrorCode);
        Assert.Null(platform.ScreenCapture.CaptureAtEndOfFrame());
    }

    [Fact]
    public void ShareAndGalleryFakesRecordWhatTheyWereGiven()
    {
        using var host = TestScene.Host(_ => { });
        var fakes = PlatformFakes.Install(host.World, folder);
        var path = Path.Combine(host.World.Platform.TemporaryCachePath, "screenshot.png");
        Assert.True(Directory.Exists(folder));            // the cache folder is made when asked for

        var picture = new Texture2D(3, 2);
        picture.SetPixel(2, 1, Color.Yellow);
        File.WriteAllBytes(path, picture.EncodeToPNG());
        host.World.Platform.ShareSheet.Share(path, "Check this out!", "Look! https://example.org", "Share via");
        // A path without a file is still recorded, with FileExisted false, so a test can catch a
        // picture shared before it was written.
        host.World.Platform.ShareSheet.Share(Path.Combine(folder, "missing.png"), "s", "t", "c");
        Assert.Equal(new ShareRequest(path, "Check this out!", "Look! https://example.org", "Share via", true), fakes.ShareSheet.Requests[0]);
        Assert.False(fakes.ShareSheet.Last!.FileExisted);

        host.World.Platform.Gallery.SaveImage(picture, "RoDedi", "Screenshot_{0}.png");
        picture.SetPixel(2, 1, Color.Black);                // later changes do not reach the saved copy
        var saved = fakes.Gallery.Saves.Single();
        Assert.Equal(("RoDedi", "Screenshot_{0}.png", 3, 2), (saved.Album, saved.FileNamePattern, saved.Width, saved.Height));
        // Pixel (2, 1) is checked: a third pixel starts at byte 2 * 3 = 6. Its y of 1 in a picture
        // two rows high comes out as the first decoded row, so texture rows count upwards from the
        // bottom while the PNG starts at the top.
        var (_, _, rgb) = Png.DecodeRgb(saved.Png);
        Assert.Equal(new byte[] { 255, 217, 26 }, rgb[6..9]);   // top row, third pixel
    }

    [Fact]
    public void TheFakeScreenGivesTheCallerItsOwnCopy()
    {
        Runner r = null!;
        Texture2D? shot = null;
        using var host = TestScene.Host(ctx => r = ctx.Create("Photo").AddComponent<Runner>());
        var fakes = PlatformFakes.Install(host.World, folder, screenWidth: 8, screenHeight: 6);
        fakes.ScreenCapture.Screen.SetPixel(0, 0, Color.Blue);
        host.Step();
        r.StartSequence(Capture(r, t => shot = t));
        host.Step();
        Assert.NotNull(shot);
        Assert.Equal((8, 6), (shot!.width, shot.height));
        Assert.Equal(fakes.ScreenCapture.Screen.GetPixel(0, 0), shot.GetPixel(0, 0));
        // Writing to the returned picture must not show up on the fake screen, so the caller may
        // edit or dispose of its copy freely.
        shot.SetPixel(0, 0, Color.Red);
        Assert.NotEqual(shot.GetPixel(0, 0), fakes.ScreenCapture.Screen.GetPixel(0, 0));

        fakes.ScreenCapture.Available = false;
        Assert.Null(host.World.Platform.ScreenCapture.CaptureAtEndOfFrame());
        // The refused capture counts as well: one call from the sequence and one that returned
        // null.
        Assert.Equal(2, fakes.ScreenCapture.Calls);
    }

    static IEnumerator Capture(Runner r, Action<Texture2D?> got)
    {
        // The capture is made at the end of the frame, the moment the service's method is named
        // for, and not in the middle of the updates.
        yield return Wait.EndOfFrame;
        got(r.World.Platform.ScreenCapture.CaptureAtEndOfFrame());
    }

    [Fact]
    public void PackagedFilesAreReadByRelativePath_AndAnAbsentOneIsNull()
    {
        Log.WriteToConsole = false;
        Directory.CreateDirectory(Path.Combine(folder, "Data"));
        // UTF8Encoding(true) puts a three-byte order mark in front of the text. ReadText must drop
        // it, while ReadBytes gives the file as it is: 3 bytes of mark and 15 of JSON.
        File.WriteAllText(Path.Combine(folder, "Data", "names.json"), "[{\"Name\":\"ar\"}]", new UTF8Encoding(true));
        var platform = new PlatformServices { PackagedDataPath = folder };
        Assert.Equal("[{\"Name\":\"ar\"}]", platform.PackagedFiles.ReadText("Data/names.json"));
        Assert.Equal(3 + 15, platform.PackagedFiles.ReadBytes("Data/names.json")!.Length);
        Assert.Null(platform.PackagedFiles.ReadBytes("Data/none.json"));

        using var log = new LogCapture();
        // A relative path that climbs out of the folder is refused with null and a warning,
        // whether or not such a file exists.
        Assert.Null(platform.PackagedFiles.ReadText("../outside.txt"));
        Assert.True(log.Contains(LogLevel.Warning, "outside the packaged data folder"));

        var fake = new FakePackagedFiles().Add("Velmora_promo.png", new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, fake.ReadBytes("Velmora_promo.png"));
        Assert.Null(fake.ReadText("other.png"));
        // The list holds requests, not successes: the absent "other.png" is in it too.
        Assert.Equal(new[] { "Velmora_promo.png", "other.png" }, fake.Reads);
    }

    [Fact]
    public void VibrationAndScreenSleepAreRecorded()
    {
        using var host = TestScene.Host(_ => { });
        var fakes = PlatformFakes.Install(host.World, folder);
        host.World.Platform.Vibration.Vibrate();
        host.World.Platform.Vibration.Vibrate();
        host.World.Platform.ScreenSleep.NeverSleep = true;
        Assert.Equal(2, fakes.Vibration.Count);
        Assert.Equal(new[] { true }, fakes.ScreenSleep.Writes);
        Assert.True(host.World.Platform.ScreenSleep.NeverSleep);
        // Install replaces the audio backend along with the platform services.
        Assert.Same(fakes.Audio, host.World.GetSystem<AudioSystem>().Backend);
    }
}
