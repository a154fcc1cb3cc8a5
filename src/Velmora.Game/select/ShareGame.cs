using System.Collections;
using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// The share-the-game button: opens the system share sheet with our promo picture, the invitation text in the
/// player's language and the maker's web address.
/// </summary>
public sealed class ShareGame : Component
{
    const string TargetFileName = "promo_temp.png";
    const string Subject = "Play Velmora!";
    const string ChooserTitle = "Share via";

    /// <summary>The invitation text (scene data).</summary>
    public LocalizedString? shareMessageText;

    /// <summary>The maker's web address, read from the shipped maker file when the button wakes.</summary>
    public string websiteLink { get; private set; } = MakerInfo.FallbackWebAddress;

    /// <summary>The promo picture inside the packaged data folder. Fixed: nothing from outside picks the file.</summary>
    public readonly string imageFileName = "Velmora_promo.png";

    protected override void OnWake() => websiteLink = MakerInfo.ReadWebAddress(World.Platform.PackagedFiles);

    public void ShareGameLink()
    {
        if (shareMessageText == null || shareMessageText.IsEmpty)
        {
            Log.Warning($"ShareGame on '{name}': shareMessageText is missing; nothing is shared.");
            return;
        }
        shareMessageText.GetLocalizedStringAsync(OnMessageReady);
    }

    void OnMessageReady(string text)
    {
        // The text can arrive after the player has left the screen; the share goes with the screen.
        if (IsDestroyed || !isActiveAndEnabled) return;
        string message = text + " " + websiteLink;
        string sourcePath = Path.Combine(World.Platform.PackagedDataPath, imageFileName);
        StartSequence(PrepareAndShare(sourcePath, message));
    }

    IEnumerator PrepareAndShare(string sourcePath, string message)
    {
        var platform = World.Platform;
        string targetPath = Path.Combine(platform.TemporaryCachePath, TargetFileName);
        if (sourcePath.Contains("://", StringComparison.Ordinal))
        {
            // The packaged folder is not a plain folder here: the platform's packaged-file reader fetches it.
            var bytes = platform.PackagedFiles.ReadBytes(imageFileName);
            if (bytes == null)
            {
                Log.Error("Failed to load promo image: the packaged file " + imageFileName + " could not be read");
                yield break;
            }
            if (!WriteReplacing(targetPath, bytes)) yield break;
        }
        else if (!CopyReplacing(sourcePath, targetPath)) yield break;

        var outcome = platform.ShareSheet.Share(targetPath, Subject, message, ChooserTitle);
        Toast.TellShare(outcome);
        if (outcome != ShareOutcome.Failed) Log.Info("Native Share promo launched.");
    }

    // Both writes go to a sibling first and then replace the target in one step, so an app still reading the
    // previous share never sees half a picture.
    static bool WriteReplacing(string targetPath, byte[] bytes)
    {
        string part = targetPath + ".part";
        try
        {
            File.WriteAllBytes(part, bytes);
            File.Move(part, targetPath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to write promo image: " + ex.Message);
            RemovePart(part);
            return false;
        }
    }

    static bool CopyReplacing(string sourcePath, string targetPath)
    {
        string part = targetPath + ".part";
        try
        {
            File.Copy(sourcePath, part, overwrite: true);
            File.Move(part, targetPath, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Failed to copy promo image: " + ex.Message);
            RemovePart(part);
            return false;
        }
    }

    static void RemovePart(string part)
    {
        try { File.Delete(part); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The unfinished promo copy {part} could not be removed: {ex.Message}");
        }
    }
}
