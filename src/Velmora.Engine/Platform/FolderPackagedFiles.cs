/*
 * Turns a relative path into a full one under the root folder, then reads the whole file. ReadText
 * goes through ReadBytes, which goes through Resolve, so both share one path check, and a refused,
 * missing or unreadable file comes back as null.
 */
using System.Text;

namespace Velmora.Engine;

/// <summary>Packaged files read from a folder on disk. Paths that would leave the folder are refused.</summary>
public sealed class FolderPackagedFiles : IPackagedFiles
{
    readonly Func<string> root;

    public FolderPackagedFiles(string rootFolder) : this(() => rootFolder) { }
    /// <summary>The folder is asked for at each read, so it can follow a setting that changes.</summary>
    public FolderPackagedFiles(Func<string> rootFolder) { root = rootFolder; }

    public byte[]? ReadBytes(string relativePath)
    {
        var full = Resolve(relativePath);
        if (full == null || !File.Exists(full)) return null;
        try { return File.ReadAllBytes(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Packaged file \"{relativePath}\" could not be read: {ex.Message}");
            return null;
        }
    }

    public string? ReadText(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        if (bytes == null) return null;
        // GetString keeps a leading byte order mark as U+FEFF, so it is trimmed here.
        return new UTF8Encoding(false).GetString(bytes).TrimStart('\uFEFF');
    }

    string? Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var baseDir = Path.GetFullPath(root());
        var full = Path.GetFullPath(Path.Combine(baseDir, relativePath));
        // The closing separator keeps sibling folders out: with base /app/assets, "../assets2/x"
        // resolves to /app/assets2/x, which starts with /app/assets but not with /app/assets/.
        var prefix = baseDir.EndsWith(Path.DirectorySeparatorChar) ? baseDir : baseDir + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
        {
            Log.Warning($"Packaged file \"{relativePath}\" lies outside the packaged data folder.");
            return null;
        }
        return full;
    }
}
