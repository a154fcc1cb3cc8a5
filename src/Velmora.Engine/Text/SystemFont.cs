namespace Velmora.Engine;

/// <summary>
/// The font every label is drawn with, DejaVu Sans from the system's font folders. It is looked up once; when
/// it is missing, one warning says what that means for the whole game (the window draws with its built-in
/// font and right-to-left text is ordered but not joined).
/// </summary>
public static class SystemFont
{
    public const string Family = "DejaVu Sans";
    public const string FileName = "DejaVuSans.ttf";

    static readonly Lazy<string?> path = new(Locate);

    /// <summary>The font file, or null when this system has none.</summary>
    public static string? Path => path.Value;

    static string? Locate()
    {
        var found = FontFolders.FindOnThisSystem(FileName);
        if (found == null)
            Log.Warning($"The font {Family} ({FileName}) was not found in the font folders; text is drawn with the built-in font, " +
                        "which has no Arabic or Persian letters. Install the DejaVu fonts (fonts-dejavu-core) to see them.");
        return found;
    }
}
