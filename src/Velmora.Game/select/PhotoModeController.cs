using System.Collections;
using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Select;

/// <summary>
/// Photo mode on a level-select screen: a picture of the screen around the centred level, cropped to the frame,
/// allowed only once that level is completed. The picture is written to the cache folder, shown in the preview,
/// and can be saved to the gallery or shared with a message and the maker's address. While photo mode is on,
/// the listed UI fades out. Writes nothing to the preference store.
/// </summary>
public sealed class PhotoModeController : Component
{
    public const string ScreenshotFileName = "screenshot.png";
    public const string IgnoreLayerName = "IgnoreScreenshot";
    public const string GalleryAlbum = "RoDedi";
    public const string GalleryPattern = "Screenshot_{0}.png";
    public const string ShareSubject = "Check this out!";
    public const string ShareChooserTitle = "Share via";
    public const string TakePictureTrigger = "TakePicture";
    public const string RetakePictureTrigger = "RetakePicture";
    public const string PreviewPicInBool = "PreviewPicIn";
    public const string IsSavingBool = "IsSaving";
    const float FadeOutDuration = 0.3f, FadeInDuration = 0.15f, SaveLockSeconds = 2f;

    public Button? saveButton;
    public Button? shareButton;
    public RawImage? previewImage;
    public RectTransform? boundingArea;
    public AudioClip? CameraShutterSFX;
    public AudioSource? sfxSource;
    public List<GameObject?> objectsToToggleOnPhotoMode = new();
    public Animator? animator;
    public string boolParameter = "PhotoModeOn";
    public Camera2D? mainCamera;
    public Animator? saveConfirmationAnimator;
    public GameObject? PreviewPanel;
    public LocalizedString shareMessageText = new();
    public GameObject? PictureNotAllowedImage;
    public GameObject? saveConfirmation;
    /// <summary>The maker's web address, read from the shipped maker file when the controller wakes.</summary>
    public string websiteLink { get; private set; } = MakerInfo.FallbackWebAddress;

    readonly Dictionary<Graphic, float> originalAlphas = new();
    // Whether each faded graphic took taps: while faded out it takes none, so nothing hidden can be pressed.
    readonly Dictionary<Graphic, bool> originalRaycast = new();
    readonly List<Graphic> graphicsBuffer = new();
    readonly List<Graphic> recorded = new();
    TimedSequence? fadeCoroutine;
    TimedSequence? unlockSaveCoroutine;
    Texture2D? capturedImage;
    string capturedImagePath = "";
    bool isOn;
    bool isAnimatingSave;
    bool capturePending;
    TimedSequence? captureSequence;
    Camera2D? captureCamera;
    int captureSavedMask;
    string? completedKey;
    int keyLevel;
    bool keyEasy;
    readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public bool IsOn => isOn;
    public Texture2D? CapturedImage => capturedImage;
    public string CapturedImagePath => capturedImagePath;

    protected override void OnWake() => websiteLink = MakerInfo.ReadWebAddress(World.Platform.PackagedFiles);

    // Hiding the controller ends its capture before the frame's end: the layer must not stay hidden.
    protected override void OnDisabled() => EndCapture();

    protected override void OnStart()
    {
        var settings = SettingsChecker.Instance;
        sfxSource = settings != null ? settings.sfxSource : null;
        if (saveButton.IsPresent()) saveButton.onClick.AddListener(SaveToGallery);
        else WarnOnce("saveButton");
        if (shareButton.IsPresent()) shareButton.onClick.AddListener(ShareImage);
        else WarnOnce("shareButton");
        if (!mainCamera.IsPresent()) mainCamera = Camera2D.Main;
    }

    protected override void OnUpdate()
    {
        if (PictureNotAllowedImage.IsPresent()) PictureNotAllowedImage.SetActive(!IsCurrentLevelCompleted());
        else WarnOnce(nameof(PictureNotAllowedImage));
    }

    protected override void OnDestroyed()
    {
        // The preview may still show the picture; both go with the screen.
        if (previewImage.IsPresent() && previewImage.texture is Texture2D shown) { shown.Destroy(); previewImage.texture = null; }
        capturedImage?.Destroy();
        capturedImage = null;
    }

    bool IsCurrentLevelCompleted()
    {
        var carousel = LevelCarouselManager.Instance;
        if (carousel == null) return false;
        int n = carousel.GetCurrentLevelIndex() + 1;
        // Asked every frame: the key is built again only when the centred level or the mode changes.
        if (n != keyLevel || carousel.isEasyMode != keyEasy || completedKey == null)
        {
            keyLevel = n;
            keyEasy = carousel.isEasyMode;
            completedKey = keyEasy
                ? "EasyMode_LevelCompleted_Level " + Log.Str(n) + "_EZ"
                : "LevelCompleted_Level " + Log.Str(n);
        }
        return Prefs.GetInt(completedKey, 0) == 1;
    }

    public void CaptureScreenshot()
    {
        var carousel = LevelCarouselManager.Instance;
        if (carousel != null && carousel.IsSnapping())
        {
            Log.Info("🛑 Screenshot blocked: Carousel is still snapping.");
            return;
        }
        if (IsCurrentLevelCompleted())
        {
            // A capture whose sequence was stopped before the frame's end never read the screen: undo what it did.
            if (capturePending && captureSequence is not { IsRunning: true }) EndCapture();
            // A second capture before the first has read the screen would save the cleared mask as the one to restore.
            if (capturePending) { Log.Info("🛑 Screenshot blocked: a capture is already under way."); return; }
            captureSequence = StartSequence(CaptureFromCameraStack());
            return;
        }
        if (PictureNotAllowedImage.IsPresent()) PictureNotAllowedImage.SetActive(true);
        Log.Info("🛑 Screenshot blocked: Level not completed.");
    }

    IEnumerator CaptureFromCameraStack()
    {
        capturePending = true;
        var cam = mainCamera.IsPresent() ? mainCamera : null;
        captureCamera = cam;
        captureSavedMask = cam != null ? cam.cullingMask : 0;
        int layer = LayerNames.NameToLayer(IgnoreLayerName);
        if (cam == null) WarnOnce(nameof(mainCamera));
        else if (layer < 0) Log.Warning($"There is no layer \"{IgnoreLayerName}\"; the picture keeps everything on screen.");
        else cam.cullingMask = captureSavedMask & ~(1 << layer);

        yield return Wait.EndOfFrame;

        var screen = World.Platform.ScreenCapture.CaptureAtEndOfFrame();
        EndCapture();
        if (screen == null) { Log.Warning("📸 No screen to capture; no picture taken."); yield break; }
        if (!boundingArea.IsPresent()) { WarnOnce(nameof(boundingArea)); screen.Destroy(); yield break; }

        // The UI's world space is screen pixels from the lower-left, so the frame's corners need no projection.
        Span<Vector3> corners = stackalloc Vector3[4];
        boundingArea.GetWorldCorners(corners);
        var crop = PhotoCrop.Compute(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y, screen.width, screen.height);
        if (crop.empty)
        {
            Log.Warning($"🛑 Screenshot refused: the frame starts at ({Log.Str(crop.x)}, {Log.Str(crop.y)}), outside the {Log.Str(screen.width)}x{Log.Str(screen.height)} screen.");
            screen.Destroy();
            yield break;
        }

        var picture = new Texture2D(crop.width, crop.height);
        picture.ReadPixels(screen, crop.x, crop.y, crop.width, crop.height);
        picture.Apply();
        screen.Destroy();
        TakePicture(picture);

        if (previewImage.IsPresent())
        {
            if (previewImage.texture is Texture2D old && !ReferenceEquals(old, picture) && !ReferenceEquals(old, capturedImage)) old.Destroy();
            previewImage.texture = picture;
        }
        else WarnOnce(nameof(previewImage));
        if (animator.IsPresent()) animator.SetTrigger(TakePictureTrigger);
        else WarnOnce(nameof(animator));
        SetPreviewIn(false, activate: true);
        Log.Info($"📸 Cropped: ({Log.Str(crop.x)}, {Log.Str(crop.y)}) size: {Log.Str(crop.width)}x{Log.Str(crop.height)}");
    }

    /// <summary>Gives the camera back the layers it had and lets the next capture run.</summary>
    void EndCapture()
    {
        if (!capturePending) return;
        if (captureCamera.IsPresent()) captureCamera.cullingMask = captureSavedMask;
        captureCamera = null;
        capturePending = false;
    }

    /// <summary>Makes the picture the current one and writes its file.</summary>
    void TakePicture(Texture2D picture)
    {
        var previous = capturedImage;
        capturedImage = picture;
        // The preview keeps showing an older picture after a retake; that one stays until the preview moves on.
        if (previous != null && !ReferenceEquals(previous, picture)
            && !(previewImage.IsPresent() && ReferenceEquals(previewImage.texture, previous))) previous.Destroy();

        string path = Path.Combine(World.Platform.TemporaryCachePath, ScreenshotFileName);
        capturedImagePath = WritePng(path, picture.EncodeToPNG()) ? path : "";
    }

    /// <summary>
    /// Writes beside the target and then swaps it in, so a share never sees half a file; on failure the old
    /// path is dropped so nothing stale is shared.
    /// </summary>
    static bool WritePng(string path, byte[] png)
    {
        string temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"📸 The picture could not be written to {path}: {ex.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    void SetPreviewIn(bool value, bool activate)
    {
        if (!PreviewPanel.IsPresent()) { WarnOnce(nameof(PreviewPanel)); return; }
        if (activate) PreviewPanel.SetActive(true);
        var panelAnimator = PreviewPanel.GetComponent<Animator>();
        if (panelAnimator != null) panelAnimator.SetBool(PreviewPicInBool, value);
        else if (activate) WarnOnce("PreviewPanel animator");
    }

    public void SaveToGallery()
    {
        if (isAnimatingSave) { Log.Info("⏳ Save blocked: animation still playing."); return; }
        if (capturedImage == null) return;
        if (!World.Platform.Gallery.SaveImage(capturedImage, GalleryAlbum, GalleryPattern))
        {
            // Nothing was saved, so nothing is confirmed: the player hears of it instead.
            Log.Warning("The picture was not saved to the gallery.");
            // An earlier save's confirmation must not stand beside the failure.
            if (saveConfirmation.IsPresent()) saveConfirmation.SetActive(false);
            Toast.Tell(Toast.SaveFailed);
            return;
        }
        Log.Info("Saved to gallery.");
        if (saveConfirmation.IsPresent()) saveConfirmation.SetActive(true);
        if (saveConfirmationAnimator.IsPresent())
        {
            isAnimatingSave = true;
            saveConfirmationAnimator.SetBool(IsSavingBool, true);
            StopSequence(unlockSaveCoroutine);
            unlockSaveCoroutine = StartSequence(WaitForAnimationToComplete());
        }
    }

    IEnumerator WaitForAnimationToComplete()
    {
        yield return Wait.Seconds(SaveLockSeconds);
        if (saveConfirmationAnimator.IsPresent()) saveConfirmationAnimator.SetBool(IsSavingBool, false);
        isAnimatingSave = false;
        Log.Info("✅ Save re-enabled: 2 seconds passed.");
    }

    public void ShareImage()
    {
        // The cache folder may be cleared behind our back; a share of a missing file would send nothing.
        if (capturedImagePath.Length == 0 || !File.Exists(capturedImagePath))
        {
            Log.Warning("No screenshot to share.");
            return;
        }
        shareMessageText.GetLocalizedStringAsync(OnShareMessageReady);
    }

    void OnShareMessageReady(string message)
    {
        if (IsDestroyed) return;   // the screen has gone meanwhile
        string text = message + " " + websiteLink;
        var outcome = World.Platform.ShareSheet.Share(capturedImagePath, ShareSubject, text, ShareChooserTitle);
        // Only the message can go to the clipboard; the toast says so rather than claim a link was shared.
        Toast.TellShare(outcome, Toast.PhotoMessageCopied);
        if (outcome != ShareOutcome.Failed) Log.Info("Native Share triggered.");
    }

    public void Toggle()
    {
        isOn = !isOn;
        if (animator.IsPresent()) animator.SetBool(boolParameter, isOn);
        else WarnOnce(nameof(animator));
    }

    public void TriggerFadeOut()
    {
        StopSequence(fadeCoroutine);
        fadeCoroutine = StartSequence(FadeOutObjects());
    }

    public void TriggerFadeIn()
    {
        StopSequence(fadeCoroutine);
        fadeCoroutine = StartSequence(FadeInObjects());
    }

    public void RetakePicture() => StartSequence(RetakePictureRoutine());

    IEnumerator FadeOutObjects()
    {
        // Records stay until a fade-in has brought them back, so a second fade-out cannot record faded alphas.
        for (int i = 0; i < objectsToToggleOnPhotoMode.Count; i++)
        {
            var go = objectsToToggleOnPhotoMode[i];
            if (!go.IsPresent()) continue;
            graphicsBuffer.Clear();
            go.GetComponentsInChildren(graphicsBuffer, includeInactive: true);
            for (int g = 0; g < graphicsBuffer.Count; g++)
                if (originalAlphas.TryAdd(graphicsBuffer[g], graphicsBuffer[g].color.a))
                {
                    recorded.Add(graphicsBuffer[g]);
                    originalRaycast[graphicsBuffer[g]] = graphicsBuffer[g].raycastTarget;
                }
        }
        graphicsBuffer.Clear();
        SetTaps(false);
        float timer = 0f;
        do
        {
            timer += GameTime.deltaTime;
            float t = MathUtil.Clamp01(timer / FadeOutDuration);
            SetAlphas(1f - t);
            yield return null;
        } while (timer < FadeOutDuration);
    }

    IEnumerator FadeInObjects()
    {
        SetTaps(true);
        float timer = 0f;
        do
        {
            timer += GameTime.deltaTime;
            float t = MathUtil.Clamp01(timer / FadeInDuration);
            SetAlphas(t);
            yield return null;
        } while (timer < FadeInDuration);
        originalAlphas.Clear();
        originalRaycast.Clear();
        recorded.Clear();
    }

    /// <summary>Gives the recorded graphics back the taps they took (true), or takes them away (false).</summary>
    void SetTaps(bool restore)
    {
        for (int i = 0; i < recorded.Count; i++)
        {
            var g = recorded[i];
            if (!g.IsPresent()) continue;
            g.raycastTarget = restore && originalRaycast.TryGetValue(g, out var took) && took;
        }
    }

    /// <summary>Every recorded graphic still there gets its recorded alpha times the factor, its colour kept.</summary>
    void SetAlphas(float factor)
    {
        for (int i = 0; i < recorded.Count; i++)
        {
            var g = recorded[i];
            if (!g.IsPresent()) continue;
            var c = g.color;
            c.a = originalAlphas[g] * factor;
            g.color = c;
        }
    }

    IEnumerator RetakePictureRoutine()
    {
        yield return Wait.EndOfFrame;
        var screen = World.Platform.ScreenCapture.CaptureAtEndOfFrame();
        var pixel = new Texture2D(1, 1);
        if (screen != null) pixel.SetPixel(0, 0, screen.GetPixel(0, 0));
        pixel.Apply();
        screen?.Destroy();
        TakePicture(pixel);
        if (animator.IsPresent()) animator.SetTrigger(RetakePictureTrigger);
        SetPreviewIn(true, activate: false);
        if (saveConfirmation.IsPresent()) saveConfirmation.SetActive(false);
    }

    public void PlayShutterSound()
    {
        if (!sfxSource.IsPresent() || CameraShutterSFX == null)
        {
            Log.Warning("SFX Source or CameraShutterSFX not assigned!");
            return;
        }
        sfxSource.PlayOneShot(CameraShutterSFX);
        Log.Info("📸 Shutter sound played via animation event.");
    }

    void WarnOnce(string reference)
    {
        if (warned.Add(reference)) Log.Warning($"PhotoModeController on '{name}': {reference} is not set; that step is skipped.");
    }
}
