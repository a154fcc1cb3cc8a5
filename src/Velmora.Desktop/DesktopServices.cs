using System.Globalization;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// There is no share sheet on a desktop: the request is logged and the text goes to the clipboard, read back to
/// be sure it is there, so the game can say "copied" only when it was.
/// </summary>
sealed class DesktopShareSheet : IShareSheet
{
    readonly Action<string> setClipboard;
    readonly Func<string?> getClipboard;

    public DesktopShareSheet() : this(RL.SetClipboardText, RL.GetClipboardText_) { }

    public DesktopShareSheet(Action<string> setClipboard, Func<string?> getClipboard)
    {
        this.setClipboard = setClipboard;
        this.getClipboard = getClipboard;
    }

    public ShareOutcome Share(string filePath, string subject, string text, string chooserTitle)
    {
        Log.Info($"Share \"{subject}\" ({chooserTitle}): {filePath}");
        try
        {
            setClipboard(text);
            if (getClipboard() == text)
            {
                Log.Info("The share text is on the clipboard.");
                return ShareOutcome.CopiedToClipboard;
            }
            Log.Warning("The clipboard did not take the share text.");
        }
        catch (Exception ex) when (ex is not OutOfMemoryException) { Log.Warning("The clipboard could not be set: " + ex.Message); }
        return ShareOutcome.Failed;
    }
}

/// <summary>
/// The gallery is a folder per album under the user's pictures folder. Each picture is a new file, written
/// complete beside its final name and then moved there without replacing anything.
/// </summary>
sealed class DesktopGallery : IGallerySaver
{
    readonly string picturesRoot;
    readonly Func<DateTime> now;

    public DesktopGallery(string? root = null, Func<DateTime>? clock = null)
    {
        picturesRoot = root ?? UserFolders.Pictures();
        now = clock ?? (() => DateTime.Now);
    }

    /// <summary>Keeps an album or file name to one plain folder entry: no separators, no "..".</summary>
    public static string SafeName(string name, string fallback)
    {
        var chars = name.Select(c => Path.GetInvalidFileNameChars().Contains(c) || c == '/' || c == '\\' || char.IsControl(c) ? '_' : c).ToArray();
        var clean = new string(chars).Trim().Trim('.');
        return clean.Length == 0 ? fallback : clean;
    }

    public bool SaveImage(Texture2D image, string album, string fileNamePattern)
    {
        string temp = "";
        try
        {
            var dir = Path.Combine(picturesRoot, SafeName(album, "Velmora"));
            Directory.CreateDirectory(dir);
            string stamp = now().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string baseName = SafeName(fileNamePattern.Contains("{0}") ? fileNamePattern.Replace("{0}", stamp) : fileNamePattern + stamp, "Screenshot_" + stamp + ".png");
            if (!baseName.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) baseName += ".png";
            temp = Path.Combine(dir, "." + baseName + ".saving");
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(image.EncodeToPNG());
                fs.Flush(flushToDisk: true);
            }
            var path = Path.Combine(dir, baseName);
            for (int n = 2; ; n++)
            {
                // A move that does not overwrite: a file that appeared meanwhile keeps its name.
                if (!File.Exists(path) && !Directory.Exists(path))
                {
                    try { File.Move(temp, path, overwrite: false); break; }
                    catch (IOException) when (File.Exists(path)) { }
                }
                if (n > 1000) throw new IOException($"every name like {baseName} in {dir} is taken");
                path = Path.Combine(dir, Path.GetFileNameWithoutExtension(baseName) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
            }
            Log.Info($"📸 Picture saved to {path}");
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("The picture could not be saved to the gallery: " + ex.Message);
            if (temp.Length > 0)
            {
                try { File.Delete(temp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"The unfinished picture {temp} could not be removed: {e.Message}"); }
            }
            return false;
        }
    }
}

/// <summary>
/// There is no store on a desktop: the review information cannot be had, and the flow says so with the store's
/// own "service unavailable", a frame later as a store would answer.
/// </summary>
sealed class DesktopStoreReview : IStoreReview
{
    readonly List<AsyncOperation> pending = new();

    public AsyncOperation RequestReviewInfo()
    {
        Log.Info("Store review: there is no store on this desktop; the review service is unavailable.");
        var op = new AsyncOperation();
        pending.Add(op);
        return op;
    }

    public AsyncOperation LaunchReviewFlow(AsyncOperation reviewInfo)
    {
        Log.Info("Store review: there is no store on this desktop; no review flow can be launched.");
        var op = new AsyncOperation();
        pending.Add(op);
        return op;
    }

    /// <summary>Called once a frame by the host, before the world steps.</summary>
    public void Tick()
    {
        if (pending.Count == 0) return;
        foreach (var op in pending) op.Complete((int)StoreReviewError.ServiceUnavailable);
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
