namespace Velmora.Engine;

/// <summary>
/// The operating system's services the game asks for. The desktop host fills these with its stand-ins;
/// tests use the recording fakes. Anything left unset does nothing and says so: a share or a gallery save
/// reports failure, a store review ends at once with <see cref="StoreReviewError.ServiceUnavailable"/>, and a
/// screen capture gives null.
/// </summary>
public sealed class PlatformServices
{
    string? temporaryCachePath;
    string? packagedDataPath;

    public PlatformServices()
    {
        PackagedFiles = new FolderPackagedFiles(() => PackagedDataPath);
    }

    public IVibration Vibration { get; set; } = new NoVibration();
    public IScreenSleep ScreenSleep { get; set; } = new NoScreenSleep();
    public IShareSheet ShareSheet { get; set; } = new NoShareSheet();
    public IGallerySaver Gallery { get; set; } = new NoGallery();
    public IStoreReview StoreReview { get; set; } = new NoStoreReview();
    public IScreenCapture ScreenCapture { get; set; } = new NoScreenCapture();
    /// <summary>Reads the files under <see cref="PackagedDataPath"/> unless replaced.</summary>
    public IPackagedFiles PackagedFiles { get; set; }

    /// <summary>
    /// A per-user folder of this game for files it may lose at any time ($XDG_CACHE_HOME/velmora, else
    /// ~/.cache/velmora), created when first asked for.
    /// </summary>
    public string TemporaryCachePath
    {
        get
        {
            var path = temporaryCachePath ??= DefaultCachePath();
            try { Directory.CreateDirectory(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The cache folder {path} could not be created: {ex.Message}");
            }
            return path;
        }
        set => temporaryCachePath = value;
    }

    /// <summary>The folder of data files shipped with the game: "assets" beside the executable.</summary>
    public string PackagedDataPath
    {
        get => packagedDataPath ??= Path.Combine(AppContext.BaseDirectory, "assets");
        set => packagedDataPath = value;
    }

    static string DefaultCachePath() => UserFolders.Cache();

    sealed class NoVibration : IVibration { public void Vibrate() { } }
    sealed class NoScreenSleep : IScreenSleep { public bool NeverSleep { get; set; } }
    sealed class NoShareSheet : IShareSheet { public ShareOutcome Share(string filePath, string subject, string text, string chooserTitle) => ShareOutcome.Failed; }
    sealed class NoGallery : IGallerySaver { public bool SaveImage(Texture2D image, string album, string fileNamePattern) => false; }
    sealed class NoScreenCapture : IScreenCapture { public Texture2D? CaptureAtEndOfFrame() => null; }
    sealed class NoStoreReview : IStoreReview
    {
        public AsyncOperation RequestReviewInfo() => AsyncOperation.Done((int)StoreReviewError.ServiceUnavailable);
        public AsyncOperation LaunchReviewFlow(AsyncOperation reviewInfo) => AsyncOperation.Done((int)StoreReviewError.ServiceUnavailable);
    }
}
