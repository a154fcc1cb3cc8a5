namespace Velmora.Engine;

/// <summary>Every recording fake at once, installed on a world for a test.</summary>
public sealed class PlatformFakes
{
    public RecordingVibration Vibration { get; } = new();
    public RecordingScreenSleep ScreenSleep { get; } = new();
    public RecordingShareSheet ShareSheet { get; } = new();
    public RecordingGallerySaver Gallery { get; } = new();
    public FakeStoreReview StoreReview { get; } = new();
    public FakeScreenCapture ScreenCapture { get; }
    public FakePackagedFiles PackagedFiles { get; } = new();
    public RecordingAudioBackend Audio { get; } = new();

    PlatformFakes(int screenWidth, int screenHeight) { ScreenCapture = new FakeScreenCapture(screenWidth, screenHeight); }

    /// <summary>
    /// Installs the fakes (and the recording audio backend) on the world. The cache folder is the one given, for
    /// example a test's temporary folder; so is the packaged data folder when one is given.
    /// </summary>
    public static PlatformFakes Install(World world, string temporaryCachePath, string? packagedDataPath = null,
                                        int screenWidth = 1080, int screenHeight = 1920)
    {
        var f = new PlatformFakes(screenWidth, screenHeight);
        var p = world.Platform;
        p.Vibration = f.Vibration;
        p.ScreenSleep = f.ScreenSleep;
        p.ShareSheet = f.ShareSheet;
        p.Gallery = f.Gallery;
        p.StoreReview = f.StoreReview;
        p.ScreenCapture = f.ScreenCapture;
        p.PackagedFiles = f.PackagedFiles;
        p.TemporaryCachePath = temporaryCachePath;
        if (packagedDataPath != null) p.PackagedDataPath = packagedDataPath;
        world.GetSystem<AudioSystem>().Backend = f.Audio;
        return f;
    }
}
