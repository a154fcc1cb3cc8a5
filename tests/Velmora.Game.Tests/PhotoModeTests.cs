/*
 * Drives the level select's photo mode from capture to share: cropping the screen, writing the
 * PNG, saving, sharing, retaking and fading the interface. Two theories call PhotoCrop.Compute
 * with bare numbers; the others build a Rig, act on its PhotoModeController and read the outcome
 * from the fakes, the log and the scene objects. CaptureScreenshot only begins a capture: the
 * picture and its path are there after the next Road.Step, so a test has to step before it looks
 * at them. Saving and sharing work on that last capture, and a save that succeeds locks further
 * saves for two seconds of stepped time.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

public class PhotoModeTests
{
    /// <summary>
    /// Arguments are two opposite corners of the frame, then the expected x, y, width and height on
    /// a 1080 by 1920 screen. Row two starts at -100 and is moved to 0 with its width of 600
    /// intact, while row three is cut to the 1920 - 1800 = 120 rows left above its start. Row four
    /// has a negative height and still gives one pixel by one.
    /// </summary>
    [Theory]
    [InlineData(100.5f, 40.5f, 611.5f, 520.5f, 100, 40, 511, 480)]
    [InlineData(-100f, 40f, 500f, 140f, 0, 40, 600, 100)]        // sticks out left: keeps its width
    [InlineData(10f, 1800f, 110f, 2400f, 10, 1800, 100, 120)]    // taller than the room above
    [InlineData(10f, 10f, 10.5f, 5f, 10, 10, 1, 1)]              // degenerate
    [InlineData(11.5f, -2.5f, 51.5f, 37.5f, 12, 0, 40, 40)]      // halves go to even
    public void TheCrop_FollowsTheFrame(float x0, float y0, float x2, float y2, int x, int y, int w, int h)
    {
        var c = PhotoCrop.Compute(x0, y0, x2, y2, 1080, 1920);
        // The last member of the tuple is the empty flag, so even the degenerate frame must count
        // as something to copy.
        Assert.Equal((x, y, w, h, false), (c.x, c.y, c.width, c.height, c.empty));
    }

    /// <summary>
    /// The start is judged after rounding: 1079.6 becomes 1080, which is one past the last column
    /// (1079), so nothing is left to copy. In the second row y is already 1920, one past the top
    /// row.
    /// </summary>
    [Theory]
    [InlineData(1079.6f, 10f)]
    [InlineData(10f, 1920f)]
    public void AFrameStartingOffTheScreen_HasNothingToCopy(float x0, float y0) =>
        Assert.True(PhotoCrop.Compute(x0, y0, x0 + 50f, y0 + 50f, 1080, 1920).empty);

    /// <summary>The normal level select as the game builds it, with recording fakes and a painted screen.</summary>
    sealed class Rig : IDisposable
    {
        public readonly SelectRoadFixture Road;
        public readonly PlatformFakes Fakes;
        public readonly string Cache;
        /// <summary>
        /// Looked up anew at each access, so tests keep it in a local. Inactive objects are
        /// included, which lets the controller be found even while its object is hidden.
        /// </summary>
        public PhotoModeController Photo => Road.Host.World.FindFirst<PhotoModeController>(includeInactive: true)!;
        public Camera2D Camera => Road.Host.World.FindFirst<Camera2D>()!;

        public Rig(bool completed = true, bool easy = false, string? maker = null)
        {
            Road = new SelectRoadFixture();
            Cache = Path.Combine(Road.DataFolder, "cache");
            Fakes = PlatformFakes.Install(Road.Host.World, Cache, Road.DataFolder);
            // The maker file is added before the select opens, so it is in place for whatever
            // reads it from then on. Without a maker argument the rig adds none.
            if (maker != null) Fakes.PackagedFiles.Add(MakerInfo.FilePath, maker);
            Road.Host.World.GetSystem<InputSystem>().Backend = Road.Pointer;
            // Red rises with x and green with y, so a painted pixel's colour tells where on the
            // screen it came from. Columns 0, 7, 14 and so on are painted; the ones between keep
            // what the fake screen held.
            var screen = Fakes.ScreenCapture.Screen;
            for (int y = 0; y < screen.height; y++)
                for (int x = 0; x < screen.width; x += 7) screen.SetPixel(x, y, new Color(x / 1080f, y / 1920f, 0.5f, 1f));
            // Easy and normal mode keep completion under different keys, so the key has to match
            // the mode opened below. With completed false neither is written, and the test sets
            // its own.
            if (completed) Road.Prefs.SetInt(easy ? "EasyMode_LevelCompleted_Level 1_EZ" : "LevelCompleted_Level 1", 1);
            if (easy) Road.OpenEasy(); else Road.OpenNormal();
            Road.Step(3);
        }

        public void Dispose() => Road.Dispose();
    }

    [Fact]
    public void ACapture_HidesTheLayerForItsFrameOnly_AndWritesTheCroppedPng()
    {
        using var rig = new Rig();
        var photo = rig.Photo;
        // Taken before the capture, because it is the value the camera must get back afterwards.
        int mask = rig.Camera.cullingMask;
        int bit = 1 << LayerNames.IgnoreScreenshot;

        photo.CaptureScreenshot();
        // The layer's bit is cleared inside the call itself, before any step, so the frame about
        // to be drawn already lacks the layer. The other bits must stay as they were.
        Assert.Equal(mask & ~bit, rig.Camera.cullingMask);
        photo.CaptureScreenshot();   // a second tap before the picture is taken
        rig.Road.Step();
        Assert.Equal(mask, rig.Camera.cullingMask);
        // Two taps and one screen grab: the second call came while the first capture was pending
        // and was dropped.
        Assert.Equal(1, rig.Fakes.ScreenCapture.Calls);

        var pic = photo.CapturedImage!;
        // Corner 0 is the lower left and corner 2 the upper right. The expected crop is computed
        // from the live frame, so the test follows the layout instead of fixed numbers.
        Span<Vector3> corners = stackalloc Vector3[4];
        photo.boundingArea!.GetWorldCorners(corners);
        var crop = PhotoCrop.Compute(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y, 1080, 1920);
        Assert.Equal((crop.width, crop.height), (pic.width, pic.height));
        Assert.Equal(Path.Combine(rig.Cache, "screenshot.png"), photo.CapturedImagePath);
        var png = File.ReadAllBytes(photo.CapturedImagePath);
        // The file has to hold the same bytes as the picture in memory, which ties what is shared
        // to what is previewed.
        Assert.Equal(pic.EncodeToPNG(), png);
        // The crop's lower-left pixel is the screen's pixel at the crop's corner.
        Assert.Equal(rig.Fakes.ScreenCapture.Screen.GetPixel(crop.x, crop.y), pic.GetPixel(0, 0));
        Assert.Same(pic, photo.previewImage!.texture);
        Assert.True(photo.PreviewPanel!.ActiveSelf);
        // This animator flag is false while the preview is shown and true once a retake has put it
        // away.
        Assert.False(photo.PreviewPanel.GetComponent<Animator>()!.GetBool(PhotoModeController.PreviewPicInBool));
        Assert.True(rig.Road.Log.Contains($"📸 Cropped: ({crop.x}, {crop.y}) size: {crop.width}x{crop.height}"));
    }

    /// <summary>
    /// Completion means the value 1 under the key of the mode being played. Row one has the right
    /// key with the value 2 and is refused; row three has the value 1 under the easy key while
    /// normal mode is open and is refused too.
    /// </summary>
    [Theory]
    [InlineData(false, false, "LevelCompleted_Level 1", 2)]
    [InlineData(true, true, "EasyMode_LevelCompleted_Level 1_EZ", 1)]
    [InlineData(false, false, "EasyMode_LevelCompleted_Level 1_EZ", 1)]   // the other mode's key does not count
    public void OnlyACompletedLevel_CanBePictured(bool easy, bool allowed, string key, int value)
    {
        // The rig is built uncompleted and the key is written afterwards, so the controller has to
        // notice a preference that changes while the screen is open.
        using var rig = new Rig(completed: false, easy: easy);
        rig.Road.Prefs.SetInt(key, value);
        rig.Road.Step();
        rig.Photo.CaptureScreenshot();
        rig.Road.Step();
        Assert.Equal(allowed, rig.Photo.CapturedImage != null);
        // A refusal is told twice, by the caption on screen and by a log line, and a permitted
        // capture must cause neither.
        Assert.Equal(!allowed, rig.Photo.PictureNotAllowedImage!.ActiveSelf);
        Assert.Equal(!allowed, rig.Road.Log.Contains("🛑 Screenshot blocked: Level not completed."));
    }

    [Fact]
    public void SaveLocksForTwoSeconds_AndTheGalleryGetsTheAlbumAndUnfilledPattern()
    {
        using var rig = new Rig();
        var photo = rig.Photo;
        photo.SaveToGallery();
        Assert.Empty(rig.Fakes.Gallery.Saves);            // no picture yet: nothing, silently
        Assert.False(rig.Road.Log.Contains("Saved to gallery."));
        photo.CaptureScreenshot();
        rig.Road.Step();

        // The second click lands in the same frame as the first, inside the lock, so one save
        // reaches the gallery and the other only logs.
        photo.saveButton!.onClick.Invoke();
        photo.saveButton.onClick.Invoke();
        Assert.Single(rig.Fakes.Gallery.Saves);
        // The pattern is handed over with its {0} still in it; filling in the number is left to
        // the gallery.
        Assert.Equal(("RoDedi", "Screenshot_{0}.png"), (rig.Fakes.Gallery.Saves[0].Album, rig.Fakes.Gallery.Saves[0].FileNamePattern));
        Assert.True(rig.Road.Log.Contains("⏳ Save blocked: animation still playing."));
        Assert.True(photo.saveConfirmationAnimator!.GetBool(PhotoModeController.IsSavingBool));
        // A tenth of a second beyond the two-second lock, so the check does not hang on the exact
        // frame at which it ends.
        rig.Road.Seconds(2.1f);
        Assert.False(photo.saveConfirmationAnimator.GetBool(PhotoModeController.IsSavingBool));
        Assert.True(rig.Road.Log.Contains("✅ Save re-enabled: 2 seconds passed."));
        photo.SaveToGallery();
        Assert.Equal(2, rig.Fakes.Gallery.Saves.Count);
    }

    [Fact]
    public void Share_SendsTheFileWithTheMessageAndLink_OrWarnsWhenThereIsNone()
    {
        const string Address = "https://maker.photo.test";
        using var rig = new Rig(maker: "{\"webAddress\": \"" + Address + "\"}");
        var photo = rig.Photo;
        photo.ShareImage();
        // Sharing before any capture sends no request and warns instead.
        Assert.True(rig.Road.Log.Contains(LogLevel.Warning, "No screenshot to share."));
        photo.CaptureScreenshot();
        rig.Road.Step();
        photo.shareButton!.onClick.Invoke();
        rig.Road.Step();
        var req = rig.Fakes.ShareSheet.Last!;
        // FileExisted is what the fake noted when the request came in, so the PNG must be on disk
        // before the sheet is asked for.
        Assert.Equal((photo.CapturedImagePath, "Check this out!", "Share via", true), (req.FilePath, req.Subject, req.ChooserTitle, req.FileExisted));
        // The address comes from the shipped maker file, as the share-the-game button's does.
        Assert.EndsWith(" " + Address, req.Text);
        // The text must be longer than a space and the address together, so an empty message in
        // front of the link fails.
        Assert.True(req.Text.Length > Address.Length + 1);

        // The cache folder was emptied behind the game's back.
        File.Delete(photo.CapturedImagePath);
        // The same warning was logged at the start of this test, so without clearing the log the
        // last assertion would pass on the old line.
        rig.Road.Log.Clear();
        photo.ShareImage();
        // The count is still one: ShareImage looks for the file when it is called and does not
        // rely on the path it remembers.
        Assert.Single(rig.Fakes.ShareSheet.Requests);
        Assert.True(rig.Road.Log.Contains(LogLevel.Warning, "No screenshot to share."));
    }

    [Fact]
    public void Fades_RestoreTheOriginalAlphas_EvenAfterTwoFadeOuts()
    {
        using var rig = new Rig();
        var photo = rig.Photo;
        var target = photo.objectsToToggleOnPhotoMode[0]!.GetComponent<Graphic>()!;
        // The colour before any fade is the reference for the whole test; the fade may change
        // alpha but not red, green or blue.
        var before = target.color;
        photo.TriggerFadeIn();   // nothing recorded: nothing changes
        rig.Road.Seconds(0.2f);
        Assert.Equal(before, target.color);

        photo.TriggerFadeOut();
        rig.Road.Seconds(0.15f);
        // At this point the alpha lies below its original. If the second fade-out recorded it as
        // the value to restore, the fade-in would stop short and the last assertion would fail.
        photo.TriggerFadeOut();  // a double tap half way
        rig.Road.Seconds(0.4f);
        Assert.Equal(0f, target.color.a, 4);
        Assert.Equal((before.r, before.g, before.b), (target.color.r, target.color.g, target.color.b));
        photo.TriggerFadeIn();
        rig.Road.Seconds(0.3f);
        Assert.Equal(before.a, target.color.a, 4);
    }

    [Fact]
    public void Retake_WritesAOnePixelPicture_AndPutsThePreviewAway()
    {
        using var rig = new Rig();
        var photo = rig.Photo;
        photo.CaptureScreenshot();
        rig.Road.Step();
        // Holds the first capture's texture, so that the test can tell whether the retake replaced
        // or destroyed it.
        var shown = photo.previewImage!.texture;
        photo.SaveToGallery();
        photo.RetakePicture();
        rig.Road.Step();
        // A retake goes through the capture path with a crop of one pixel at the screen's origin,
        // and both CapturedImage and the file are replaced by it.
        Assert.Equal((1, 1), (photo.CapturedImage!.width, photo.CapturedImage.height));
        Assert.Equal(rig.Fakes.ScreenCapture.Screen.GetPixel(0, 0), photo.CapturedImage.GetPixel(0, 0));
        Assert.Equal(photo.CapturedImage.EncodeToPNG(), File.ReadAllBytes(photo.CapturedImagePath));
        // The preview keeps the earlier texture although CapturedImage has moved on. Destroying
        // the old picture on replacement would blank the panel while it is still being put away.
        Assert.Same(shown, photo.previewImage.texture);
        Assert.False(((Texture2D)shown!).IsDestroyed);   // still on show, so not freed
        Assert.True(photo.PreviewPanel!.GetComponent<Animator>()!.GetBool(PhotoModeController.PreviewPicInBool));
        Assert.False(photo.saveConfirmation!.ActiveSelf);
    }

    [Fact]
    public void ShutterSound_PlaysOnTheSettingsEffectSource_OrWarns()
    {
        using var rig = new Rig();
        var photo = rig.Photo;
        photo.PlayShutterSound();
        // The sound is counted as a one-shot on the fake audio; with the clip removed the call has
        // to warn and not throw.
        Assert.Equal(1, rig.Fakes.Audio.Count("OneShot", photo.CameraShutterSFX));
        photo.CameraShutterSFX = null;
        photo.PlayShutterSound();
        Assert.True(rig.Road.Log.Contains(LogLevel.Warning, "SFX Source or CameraShutterSFX not assigned!"));
    }

    [Fact]
    public void AWriteFailure_LeavesNothingToShare_ButKeepsThePictureForTheGallery()
    {
        using var rig = new Rig();
        // The cache "folder" is a file: nothing can be written under it.
        File.WriteAllText(Path.Combine(rig.Road.DataFolder, "blocked"), "");
        // The path is switched after the rig is built, so the controller must read it at capture
        // time for this to take effect.
        rig.Road.Host.World.Platform.TemporaryCachePath = Path.Combine(rig.Road.DataFolder, "blocked");
        rig.Photo.CaptureScreenshot();
        rig.Road.Step();
        Assert.NotNull(rig.Photo.CapturedImage);
        Assert.Equal("", rig.Photo.CapturedImagePath);
        // The failed write is logged as an error and does not escape from Step, and the picture in
        // memory survives it.
        Assert.True(rig.Road.Log.Contains(LogLevel.Error, "could not be written"));
        rig.Photo.ShareImage();
        Assert.Empty(rig.Fakes.ShareSheet.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSaveIsConfirmedOnlyWhenTheGalleryHasThePicture_AndAFailureIsTold(bool fails)
    {
        using var rig = new Rig();
        rig.Fakes.Gallery.Fails = fails;
        var photo = rig.Photo;
        photo.CaptureScreenshot();
        rig.Road.Step();
        photo.SaveToGallery();
        Assert.Single(rig.Fakes.Gallery.Saves);
        Assert.Equal(!fails, photo.saveConfirmation!.ActiveSelf);
        Assert.Equal(!fails, photo.saveConfirmationAnimator!.GetBool(PhotoModeController.IsSavingBool));
        Assert.Equal(!fails, rig.Road.Log.Contains("Saved to gallery."));
        var toast = rig.Road.Host.World.FindFirst<Toast>()!;
        Assert.Equal(fails ? Toast.SaveFailed : null, toast.Showing);
        Assert.Equal(fails, toast.panel!.ActiveSelf);
        // A failure locks nothing: the player can try again at once.
        photo.SaveToGallery();
        // After a success the second call meets the two-second lock, so the count stays at 1;
        // after a failure it goes through and makes 2.
        Assert.Equal(fails ? 2 : 1, rig.Fakes.Gallery.Saves.Count);
    }

    /// <summary>
    /// The second argument is the toast expected for each outcome. Null means no toast, since the
    /// sheet itself is visible to the player.
    /// </summary>
    [Theory]
    [InlineData(ShareOutcome.SheetShown, null)]
    [InlineData(ShareOutcome.CopiedToClipboard, Toast.PhotoMessageCopied)]   // only the message went: no "link copied"
    [InlineData(ShareOutcome.Failed, Toast.ShareFailed)]
    public void ThePictureShareTellsWhatItCameTo(ShareOutcome outcome, string? told)
    {
        using var rig = new Rig();
        rig.Fakes.ShareSheet.Outcome = outcome;
        rig.Photo.CaptureScreenshot();
        rig.Road.Step();
        rig.Photo.shareButton!.onClick.Invoke();
        // One step passes between the click and the check, as the outcome is not looked at in the
        // frame of the click.
        rig.Road.Step();
        Assert.Single(rig.Fakes.ShareSheet.Requests);
        Assert.Equal(told, rig.Road.Host.World.FindFirst<Toast>()!.Showing);
    }

    [Fact]
    public void InPhotoMode_WhatIsFadedTakesNoTaps_AndTheArrowsStayShown()
    {
        using var rig = new Rig();
        var road = rig.Road;
        var photo = rig.Photo;
        var faded = new List<Graphic>();
        foreach (var go in photo.objectsToToggleOnPhotoMode)
            if (go.IsPresent()) go!.GetComponentsInChildren(faded, includeInactive: true);
        // The arrows' graphics are children of the named buttons, so the parent's name is what is
        // checked.
        Assert.DoesNotContain(faded, g => g.gameObject.Parent?.name is "Previous Level" or "Next Level");
        road.Prefs.SetInt(MoonKey.TotalMoons, 20);
        // The completed level's button plays its completion first; the carousel waits for it.
        var next = road.Object("Next Level").GetComponent<Button>()!;
        Assert.True(road.Until(() => next.interactable, 15f));
        // Its first medal brings up the guide to moons over everything; the player closes it.
        road.Seconds(1f);
        var guide = road.Object("TurnoffButton");
        if (guide.ActiveInHierarchy) { road.Tap(road.CentreOf("TurnoffButton")); road.Seconds(1f); }

        // The list must be made now. A lazy query would run again in photo mode, when nothing in
        // it takes taps any more, and the check below would pass on an empty set.
        var tookTaps = faded.Where(g => g.raycastTarget).ToList();
        Assert.NotEmpty(tookTaps);
        // On, off and on again: what fades stops taking taps, and takes them again once it is back.
        road.Tap(road.CentreOf("PhotoModeButton"));
        road.Seconds(0.5f);
        Assert.True(photo.IsOn);
        Assert.All(tookTaps, g => Assert.False(g.raycastTarget, $"{g.name} still takes taps while faded"));
        road.Tap(road.CentreOf("PhotoModeButton"));
        road.Seconds(0.5f);
        Assert.False(photo.IsOn);
        Assert.All(tookTaps, g => Assert.True(g.raycastTarget && g.color.a > 0.5f, $"{g.name} is not back"));
        road.Tap(road.CentreOf("PhotoModeButton"));
        road.Seconds(0.5f);
        Assert.True(photo.IsOn);
        // The arrows stay shown and browse; after a move nothing faded comes back.
        Assert.True(road.Until(() => !road.Carousel.IsSnapping(), 3f));   // any letting go snaps the strip first
        // Read only once the strip is at rest, because the move below is measured from this index.
        int from = road.Carousel.GetCurrentLevelIndex();
        road.Tap(road.CentreOf("Next Level"));
        Assert.True(road.Until(() => road.Carousel.GetCurrentLevelIndex() == from + 1 && !road.Carousel.IsSnapping(), 3f));
        // Moving to another level must not redraw the faded interface at its normal alpha.
        Assert.All(tookTaps, g => Assert.True(g.color.a < 0.01f, $"{g.name} came back at alpha {g.color.a}"));
        foreach (var arrowName in new[] { "Previous Level", "Next Level" })
        {
            if (!road.Object(arrowName).GetComponent<Button>()!.interactable) continue;   // the first page has no way back
            var arrow = road.Object(arrowName).Children[0].GetComponent<Image>()!;
            Assert.True(arrow.color.a > 0.9f, $"{arrowName} shows at alpha {arrow.color.a}");
        }
        // The way back is faded out: a tap where it was leaves the player in photo mode on this screen.
        string scene = road.ActiveScene;
        road.Tap(road.CentreOf("BackButton"));
        road.Seconds(1f);
        Assert.Equal(scene, road.ActiveScene);
    }

    [Fact]
    public void AFailedSaveAfterASuccess_TakesTheEarlierConfirmationAway()
    {
        // Saves once with success, waits out the lock, then fails.
        using var rig = new Rig();
        var photo = rig.Photo;
        photo.CaptureScreenshot();
        rig.Road.Step();
        photo.saveButton!.onClick.Invoke();
        Assert.True(photo.saveConfirmation!.ActiveSelf);
        // Without this wait the second click would be stopped by the lock and never reach the
        // failing gallery.
        rig.Road.Seconds(2.1f);
        rig.Fakes.Gallery.Fails = true;
        photo.saveButton.onClick.Invoke();
        Assert.Equal(2, rig.Fakes.Gallery.Saves.Count);
        Assert.False(photo.saveConfirmation.ActiveSelf);
        Assert.Equal(Toast.SaveFailed, rig.Road.Host.World.FindFirst<Toast>()!.Showing);
    }

    [Fact]
    public void ThePictureLeavesOutTheTapToPlayHint_AndTheNoPictureCaptionKeepsClearOfTheDisc()
    {
        // Starts uncompleted so that the hint is on show. The key is then set just before the
        // capture, with no step between, so the hint is still there when the layer is hidden.
        using var rig = new Rig(completed: false);
        var photo = rig.Photo;
        var hint = rig.Road.Object("Play Hint");
        Assert.True(rig.Camera.Sees(hint));
        rig.Road.Prefs.SetInt("LevelCompleted_Level 1", 1);
        photo.CaptureScreenshot();
        Assert.False(rig.Camera.Sees(hint));   // hidden from the capture's frame only
        rig.Road.Step();
        Assert.True(rig.Camera.Sees(hint));

        // The caption of a level that cannot be pictured lies on its own pill, off the level's disc and lock.
        rig.Road.Prefs.SetInt("LevelCompleted_Level 1", 0);
        // No capture is tried after the key is cleared; two steps are enough for the caption to be
        // up.
        rig.Road.Step(2);
        Assert.True(photo.PictureNotAllowedImage!.ActiveSelf);
        var disc = rig.Road.Button(1).levelIcon!.gameObject;
        var pill = rig.Road.Object("CaptionPill");
        var (d0, d1) = Corners(disc);
        var (p0, p1) = Corners(pill);
        // Only heights are compared: the pill must end at or below the disc's bottom edge, or
        // begin at or above its top. Touching edges pass.
        Assert.True(p1.Y <= d0.Y || p0.Y >= d1.Y, $"the caption ({p0}..{p1}) lies over the disc ({d0}..{d1})");
    }

    /// <summary>
    /// Lower left and upper right corners in world units. They are the minimum and maximum only for
    /// a rectangle that is not rotated or flipped, and the object must have a RectTransform.
    /// </summary>
    static (Vector2 min, Vector2 max) Corners(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.GetComponent<RectTransform>()!.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    [Theory]
    [InlineData("stopped")]
    [InlineData("hidden")]
    public void ACaptureCutOffBeforeTheFramesEnd_LeavesTheLayerShown_AndTheNextCaptureWorks(string how)
    {
        using var rig = new Rig();
        var photo = rig.Photo;
        int mask = rig.Camera.cullingMask;
        photo.CaptureScreenshot();
        Assert.NotEqual(mask, rig.Camera.cullingMask);
        // Both ways end the pending capture before its picture is taken. Hiding the object must
        // give the mask back at once, which is checked before it is shown again.
        if (how == "stopped") photo.StopAllSequences();
        else { photo.gameObject.SetActive(false); Assert.Equal(mask, rig.Camera.cullingMask); photo.gameObject.SetActive(true); }
        rig.Road.Step();
        Assert.Null(photo.CapturedImage);

        photo.CaptureScreenshot();
        rig.Road.Step();
        Assert.NotNull(photo.CapturedImage);
        // Had the second capture taken the already reduced mask for the original, the layer would
        // stay hidden here. The log check shows that the cut-off capture no longer counts as
        // running.
        Assert.Equal(mask, rig.Camera.cullingMask);
        Assert.False(rig.Road.Log.Contains("a capture is already under way"));
    }
}
