using System.Globalization;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>What the phone's services become on a desktop: the clipboard, a pictures folder and log lines.</summary>
sealed class DesktopShareSheet : IShareSheet
{
    public void Share(string filePath, string subject, string text, string chooserTitle)
    {
        Log.Info($"Share \"{subject}\" ({chooserTitle}): {filePath}");
        try { RL.SetClipboardText(text); Log.Info("The share text is on the clipboard."); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning("The clipboard could not be set: " + ex.Message); }
    }
}

sealed class DesktopGallery : IGallerySaver
{
    readonly string picturesRoot;

    public DesktopGallery(string? root = null)
    {
        picturesRoot = root ?? DefaultPicturesFolder();
    }

    static string DefaultPicturesFolder()
    {
        var pics = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (string.IsNullOrEmpty(pics))
            pics = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
        return pics;
    }

    /// <summary>Keeps an album or file name to one plain folder entry: no separators, no "..".</summary>
    public static string SafeName(string name, string fallback)
    {
        var chars = name.Select(c => Path.GetInvalidFileNameChars().Contains(c) || c == '/' || c == '\\' ? '_' : c).ToArray();
        var clean = new string(chars).Trim().Trim('.');
        return clean.Length == 0 ? fallback : clean;
    }

    public void SaveImage(Texture2D image, string album, string fileNamePattern)
    {
        try
        {
            var dir = Path.Combine(picturesRoot, SafeName(album, "Velmora"));
            Directory.CreateDirectory(dir);
            string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string baseName = SafeName(fileNamePattern.Contains("{0}") ? fileNamePattern.Replace("{0}", stamp) : fileNamePattern + stamp, "Screenshot_" + stamp + ".png");
            if (!baseName.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) baseName += ".png";
            var path = Path.Combine(dir, baseName);
            for (int n = 2; File.Exists(path); n++)
                path = Path.Combine(dir, Path.GetFileNameWithoutExtension(baseName) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            using (var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write))
                fs.Write(image.EncodeToPNG());
            Log.Info($"📸 Picture saved to {path}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The picture could not be saved to the gallery: " + ex.Message);
        }
    }
}

/// <summary>Both steps of the review flow succeed on the next frame.</summary>
sealed class DesktopStoreReview : IStoreReview
{
    readonly List<AsyncOperation> pending = new();

    public AsyncOperation RequestReviewInfo()
    {
        Log.Info("Store review: review information requested.");
        var op = new AsyncOperation();
        pending.Add(op);
        return op;
    }

    public AsyncOperation LaunchReviewFlow(AsyncOperation reviewInfo)
    {
        Log.Info("Store review: the review flow would show here.");
        var op = new AsyncOperation();
        pending.Add(op);
        return op;
    }

    /// <summary>Called once a frame by the host, before the world steps.</summary>
    public void Tick()
    {
        if (pending.Count == 0) return;
        foreach (var op in pending) op.Complete(0);
        pending.Clear();
    }
}

sealed class DesktopVibration : IVibration
{
    public void Vibrate() => Log.Info("(vibration)");
}

sealed class DesktopScreenSleep : IScreenSleep
{
    public bool NeverSleep { get; set; }
}
