/*
 * Serves file contents from a dictionary with case-sensitive paths, where adding a path again
 * replaces its content and text is stored as UTF-8.
 */
using System.Text;

namespace Velmora.Engine;

/// <summary>Packaged files held in memory, by relative path; records every path asked for.</summary>
public sealed class FakePackagedFiles : IPackagedFiles
{
    readonly Dictionary<string, byte[]> files = new(StringComparer.Ordinal);
    readonly List<string> reads = new();
    public IReadOnlyList<string> Reads => reads;

    public FakePackagedFiles Add(string relativePath, byte[] content) { files[relativePath] = content; return this; }
    public FakePackagedFiles Add(string relativePath, string text) => Add(relativePath, Encoding.UTF8.GetBytes(text));

    public byte[]? ReadBytes(string relativePath)
    {
        // Noted before the lookup, so paths that are missing are listed too, and repeated reads
        // appear repeatedly.
        reads.Add(relativePath);
        // The clone keeps a caller's edits out of the stored bytes.
        return files.TryGetValue(relativePath, out var b) ? (byte[])b.Clone() : null;
    }

    public string? ReadText(string relativePath)
    {
        var b = ReadBytes(relativePath);
        return b == null ? null : Encoding.UTF8.GetString(b);
    }
}
