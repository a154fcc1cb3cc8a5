/*
 * Runs the UserFolders lookups against a temporary home directory and a dictionary in place of the
 * process environment, so neither the user's real settings nor other tests affect the result. The
 * Pictures helper writes the settings file when a test supplies a line for it, then asks for the
 * folder; the cache test needs only the variables.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>Where pictures go: the environment first, then the user directories file, then ~/Pictures.</summary>
public sealed class UserFoldersTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets an empty home and
    /// Dispose removes it again.
    /// </summary>
    readonly DirectoryInfo home = Directory.CreateTempSubdirectory("velmora-home-");
    public void Dispose() => home.Delete(recursive: true);

    /// <summary>
    /// A null userDirsLine writes no file at all. A null configHome puts the file under .config in
    /// the home and leaves XDG_CONFIG_HOME unset for the lookup.
    /// </summary>
    string Pictures(string? variable, string? userDirsLine, string? configHome = null)
    {
        var config = configHome ?? Path.Combine(home.FullName, ".config");
        if (userDirsLine != null)
        {
            Directory.CreateDirectory(config);
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\n" + userDirsLine + "\n");
        }
        var env = new Dictionary<string, string?> { ["HOME"] = home.FullName, ["XDG_PICTURES_DIR"] = variable, ["XDG_CONFIG_HOME"] = configHome };
        return UserFolders.Pictures(k => env.GetValueOrDefault(k));
    }

    /// <summary>
    /// An absolute variable wins; an empty or relative one is passed over, as is a relative path in
    /// the file or a file without the pictures entry.
    /// </summary>
    [Theory]
    [InlineData("/scratch/pics", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/scratch/pics")]
    [InlineData(null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "~/Bilder")]
    [InlineData(null, "  XDG_PICTURES_DIR=\"/media/photos\"", "/media/photos")]
    [InlineData("", "XDG_PICTURES_DIR=\"$HOME/Images\"", "~/Images")]
    [InlineData("relative/pics", null, "~/Pictures")]                 // not a place we may write to
    [InlineData(null, "XDG_PICTURES_DIR=\"Bilder\"", "~/Pictures")]
    [InlineData(null, "XDG_MUSIC_DIR=\"$HOME/Music\"", "~/Pictures")]
    [InlineData(null, null, "~/Pictures")]
    public void ThePicturesFolderFollowsTheDesktopsSettings(string? variable, string? userDirsLine, string expected)
    {
        // Only the tilde is cut off, so "~/Bilder" becomes the temporary home followed by
        // "/Bilder".
        string want = expected.StartsWith('~') ? home.FullName + expected[1..] : expected;
        Assert.Equal(want, Pictures(variable, userDirsLine));
    }

    [Fact]
    public void TheUserDirectoriesFileIsReadFromXdgConfigHome()
    {
        // Outside .config, so the entry is found only if the variable is followed.
        var config = Path.Combine(home.FullName, "elsewhere");
        Assert.Equal(home.FullName + "/Fotos", Pictures(null, "XDG_PICTURES_DIR=\"$HOME/Fotos\"", config));
    }

    [Theory]
    [InlineData("/scratch/cache", "/scratch/cache/velmora")]
    [InlineData(null, "~/.cache/velmora")]
    [InlineData("", "~/.cache/velmora")]
    [InlineData("cache", "~/.cache/velmora")]
    public void TheCacheFolderFollowsXdgCacheHome(string? variable, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home.FullName, ["XDG_CACHE_HOME"] = variable };
        Assert.Equal(expected.StartsWith('~') ? home.FullName + expected[1..] : expected, UserFolders.Cache(k => env.GetValueOrDefault(k)));
    }
}
