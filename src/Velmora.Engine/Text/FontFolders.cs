namespace Velmora.Engine;

/// <summary>
/// Finds a font file the way the desktop's font configuration would, without asking another program: the
/// usual font folders first, then the folders the configuration file lists, each searched for the file by
/// name (the usual sub-folders first, then the whole tree).
/// </summary>
public static class FontFolders
{
    /// <summary>Where the font configuration lives unless FONTCONFIG_FILE names another file.</summary>
    public const string ConfigFile = "/etc/fonts/fonts.conf";

    // Where distributions put their packaged fonts, under a font folder.
    static readonly string[] UsualSubfolders = { "truetype/dejavu", "TTF", "dejavu", "dejavu-sans-fonts", "truetype", "" };

    /// <summary>The folders every desktop searches: the system's, the local ones and the user's.</summary>
    public static List<string> Standard(string home, string? xdgDataHome)
    {
        var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        dirs.Add(Path.Combine(string.IsNullOrEmpty(xdgDataHome) ? Path.Combine(home, ".local/share") : xdgDataHome, "fonts"));
        dirs.Add(Path.Combine(home, ".fonts"));
        return dirs;
    }

    /// <summary>
    /// The folders a configuration file lists in its dir elements. "~" stands for the home folder; the "xdg"
    /// prefix puts a relative folder under the user's data folder. Commented-out elements are skipped.
    /// </summary>
    public static List<string> FromConfig(string config, string home, string? xdgDataHome)
    {
        var dirs = new List<string>();
        string dataHome = string.IsNullOrEmpty(xdgDataHome) ? Path.Combine(home, ".local/share") : xdgDataHome;
        int i = 0;
        while (i < config.Length)
        {
            int comment = config.IndexOf("<!--", i, StringComparison.Ordinal);
            int open = config.IndexOf("<dir", i, StringComparison.Ordinal);
            if (open < 0) break;
            if (comment >= 0 && comment < open)
            {
                int endComment = config.IndexOf("-->", comment + 4, StringComparison.Ordinal);
                if (endComment < 0) break;
                i = endComment + 3;
                continue;
            }
            int tagEnd = config.IndexOf('>', open);
            if (tagEnd < 0) break;
            // "<dirs" or "<dir/>" are not folder entries.
            char next = config[open + 4];
            if ((next != '>' && next != ' ' && next != '\t') || config[tagEnd - 1] == '/') { i = tagEnd + 1; continue; }
            int close = config.IndexOf("</dir>", tagEnd, StringComparison.Ordinal);
            if (close < 0) break;
            string attrs = config.Substring(open + 4, tagEnd - open - 4);
            string dir = config.Substring(tagEnd + 1, close - tagEnd - 1).Trim();
            i = close + 6;
            if (dir.Length == 0) continue;
            if (dir == "~" || dir.StartsWith("~/", StringComparison.Ordinal)) dir = Path.Combine(home, dir.Length > 2 ? dir[2..] : "");
            else if (attrs.Contains("prefix=\"xdg\"", StringComparison.Ordinal) && !Path.IsPathRooted(dir)) dir = Path.Combine(dataHome, dir);
            if (Path.IsPathRooted(dir)) dirs.Add(dir);
        }
        return dirs;
    }

    /// <summary>The first file of that name in the folders, or null.</summary>
    public static string? Find(string fileName, IReadOnlyList<string> folders)
    {
        for (int f = 0; f < folders.Count; f++)
            for (int s = 0; s < UsualSubfolders.Length; s++)
            {
                var path = Path.Combine(folders[f], UsualSubfolders[s], fileName);
                if (File.Exists(path)) return path;
            }
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MatchCasing = MatchCasing.CaseSensitive };
        for (int f = 0; f < folders.Count; f++)
        {
            if (!Directory.Exists(folders[f])) continue;
            try
            {
                foreach (var path in Directory.EnumerateFiles(folders[f], fileName, options)) return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return null;
    }

    /// <summary>The file of that name in this machine's font folders, or null: the usual folders, then the configured ones.</summary>
    public static string? FindOnThisSystem(string fileName)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var found = Find(fileName, Standard(home, dataHome));
        if (found != null) return found;
        string config = Environment.GetEnvironmentVariable("FONTCONFIG_FILE") is { Length: > 0 } own ? own : ConfigFile;
        try
        {
            if (!File.Exists(config)) return null;
            return Find(fileName, FromConfig(File.ReadAllText(config), home, dataHome));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
