namespace Velmora.Engine;

/// <summary>Files packaged with the game, by path relative to the packaged data folder ("Data/names.json").</summary>
public interface IPackagedFiles
{
    /// <summary>The file's bytes, or null when there is no such file (or it cannot be read).</summary>
    byte[]? ReadBytes(string relativePath);
    /// <summary>The file as UTF-8 text, or null when there is no such file (or it cannot be read).</summary>
    string? ReadText(string relativePath);
}
