using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>The layouts of a folder are read once and read again when a file changes, appears or goes.</summary>
public class LayoutFolderTests
{
    [Fact]
    public void AFolderIsReadOnce_AndAgainWhenItsFilesChange()
    {
        Log.WriteToConsole = false;
        var shipped = Path.Combine(BuildList.LevelsFolder(Path.Combine(AppContext.BaseDirectory, "assets")), "level-01-ez.json");
        var dir = Directory.CreateTempSubdirectory("velmora-layouts-");
        try
        {
            var file = Path.Combine(dir.FullName, "level-01-ez.json");
            File.Copy(shipped, file);
            var first = BuildList.LoadLayouts(dir.FullName);
            var again = BuildList.LoadLayouts(dir.FullName);
            Assert.Single(first);
            Assert.Same(first[0], again[0]);   // not read a second time

            // A changed file (another size and time) is read again.
            File.WriteAllText(file, File.ReadAllText(shipped).Replace("\"unlockMoons\": 0", "\"unlockMoons\": 12"));
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
            var changed = BuildList.LoadLayouts(dir.FullName);
            Assert.Equal(12, Assert.Single(changed).unlockMoons);

            // A file that breaks the rules now is refused, and one more file is read.
            using var log = new LogCapture();
            File.WriteAllText(file, "{ \"scene\": \"Level 1_EZ\" ");
            File.Copy(Path.Combine(Path.GetDirectoryName(shipped)!, "level-02-ez.json"), Path.Combine(dir.FullName, "level-02-ez.json"));
            var broken = BuildList.LoadLayouts(dir.FullName);
            Assert.Equal("Level 2_EZ", Assert.Single(broken).scene);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("level-01-ez.json"));
        }
        finally { dir.Delete(recursive: true); }
    }
}
