namespace Velmora.Engine;

/// <summary>
/// The game's cache folder, $XDG_CACHE_HOME/velmora else ~/.cache/velmora, and the user's pictures folder as the desktop names it: $XDG_PICTURES_DIR, else the XDG_PICTURES_DIR line of
/// the user directories file ($XDG_CONFIG_HOME/user-dirs.dirs, else ~/.config/user-dirs.dirs), else ~/Pictures.
/// </summary>
public static class UserFolders
{
    public static string Pictures() => Pictures(Environment.GetEnvironmentVariable);

    /// <summary>
    /// The game's data folder: VELMORA_DATA_DIR, else $XDG_DATA_HOME/velmora, else $HOME/.local/share/velmora.
    /// A relative XDG_DATA_HOME is ignored, as the desktop's rules say. A relative VELMORA_DATA_DIR or HOME, or a
    /// HOME that does not exist, would put the progress wherever the game happens to be started from, where the
    /// next start from elsewhere would not find it: null then, with the reason.
    /// </summary>
    public static string? Data(Func<string, string?> environment, out string problem)
    {
        problem = "";
        if (environment("VELMORA_DATA_DIR") is { Length: > 0 } overridden)
        {
            if (Path.IsPathFullyQualified(overridden)) return overridden;
            problem = $"VELMORA_DATA_DIR is \"{Log.Cut(overridden)}\", which is not an absolute folder";
            return null;
        }
        if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "velmora");
        string home = Home(environment);
        if (!Path.IsPathFullyQualified(home))
        {
            problem = $"HOME is \"{Log.Cut(home)}\", which is not an absolute folder";
            return null;
        }
        if (!Directory.Exists(home))
        {
            problem = $"the home folder {Log.Cut(home)} does not exist";
            return null;
        }
        return Path.Combine(home, ".local", "share", "velmora");
    }

    public static string Cache() => Cache(Environment.GetEnvironmentVariable);

    public static string Cache(Func<string, string?> environment)
    {
        // A relative XDG_CACHE_HOME is to be ignored, as the desktop's rules say.
        if (environment("XDG_CACHE_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "velmora");
        return Path.Combine(Home(environment), ".cache", "velmora");
    }

    static string Home(Func<string, string?> environment) =>
        environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    public static string Pictures(Func<string, string?> environment)
    {
        string home = Home(environment);
        if (Usable(environment("XDG_PICTURES_DIR"), home) is { } fromEnvironment) return fromEnvironment;

        string config = environment("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        if (FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) is { } fromFile) return fromFile;
        return Path.Combine(home, "Pictures");
    }

    /// <summary>The file holds shell-style lines such as XDG_PICTURES_DIR="$HOME/Pictures".</summary>
    static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            if (!File.Exists(file)) return null;
            lines = File.ReadAllLines(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The user directories file {file} could not be read ({ex.Message}); pictures go to the default folder.");
            return null;
        }
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            const string key = "XDG_PICTURES_DIR=";
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var value = line[key.Length..].Trim();
            if (value.Length >= 2 && value[0] == '"' && value[^1] == '"') value = value[1..^1];
            return Usable(value, home);
        }
        return null;
    }

    /// <summary>An absolute path, or one under $HOME; anything else is not a folder we may write to.</summary>
    static string? Usable(string? value, string home)
    {
        if (string.IsNullOrEmpty(value)) return null;
        if (value == "$HOME" || value.StartsWith("$HOME/", StringComparison.Ordinal)) value = home + value[5..];
        return Path.IsPathRooted(value) ? value : null;
    }
}
