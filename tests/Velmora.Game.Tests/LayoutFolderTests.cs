/*
 * Checks how BuildList.LoadLayouts reads a folder of level layouts: what it keeps between calls,
 * what it refuses and what it logs. Each test fills its own temporary folder with copies of the
 * shipped levels, spoils some of them, loads the folder and compares the returned layouts and the
 * captured log lines. In the first test the order of calls matters, since each load is judged
 * against what the one before it read. The temporary folder is deleted in a finally block, so a
 * failed assertion leaves nothing behind.
 */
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
            // The stamp is pushed a minute ahead so it differs from the first one even when both
            // writes fall within the same tick of the file system's clock.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
            var changed = BuildList.LoadLayouts(dir.FullName);
            Assert.Equal(12, Assert.Single(changed).unlockMoons);

            // A file that breaks the rules now is refused, and one more file is read.
            using var log = new LogCapture();
            // The object is never closed, so parsing fails. The load must drop this file, log an
            // error naming it and still return its healthy neighbour.
            File.WriteAllText(file, "{ \"scene\": \"Level 1_EZ\" ");
            File.Copy(Path.Combine(Path.GetDirectoryName(shipped)!, "level-02-ez.json"), Path.Combine(dir.FullName, "level-02-ez.json"));
            var broken = BuildList.LoadLayouts(dir.FullName);
            Assert.Equal("Level 2_EZ", Assert.Single(broken).scene);
            Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("level-01-ez.json"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public async Task SharedPlacesBadNamesAndPipes_AreNamedAndRefused_WithoutWaitingOnAnything()
    {
        Log.WriteToConsole = false;
        // Joining a name and taking its directory gives the folder without a trailing separator.
        var levels = Path.GetDirectoryName(Path.Combine(BuildList.LevelsFolder(Path.Combine(AppContext.BaseDirectory, "assets")), "x"))!;
        var dir = Directory.CreateTempSubdirectory("velmora-layouts-");
        try
        {
            File.Copy(Path.Combine(levels, "level-03-ez.json"), Path.Combine(dir.FullName, "level-03-ez.json"));
            File.Copy(Path.Combine(levels, "level-03-ez.json"), Path.Combine(dir.FullName, "level-03-ez-copy.json"));   // a backup: not a layout's name
            File.Copy(Path.Combine(levels, "level-04-ez.json"), Path.Combine(dir.FullName, "level-04-ez.json"));
            File.Copy(Path.Combine(levels, "level-04-ez.json"), Path.Combine(dir.FullName, "level-05-ez.json"));          // the same build index twice
            // The index is read from the shipped file first, so the text to replace matches
            // whatever number that level holds.
            File.WriteAllText(Path.Combine(dir.FullName, "level-06.json"), File.ReadAllText(Path.Combine(levels, "level-06.json"))
                .Replace($"\"buildIndex\": {BuildIndexOf(levels, "level-06.json")}", "\"buildIndex\": -1"));
            // Opening a pipe for reading blocks until something opens it for writing, and nothing
            // here does. The test needs the mkfifo command on the machine.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { Path.Combine(dir.FullName, "level-07.json") })) mkfifo.WaitForExit();

            // The load runs as a task so that a blocked read can be noticed from outside. The log
            // lines are copied into lists before the capture is disposed.
            var read = Task.Run(() =>
            {
                using var log = new LogCapture();
                return (BuildList.LoadLayouts(dir.FullName), log.Lines(LogLevel.Error).ToList(), log.Lines(LogLevel.Warning).ToList());
            });
            Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))) == read, "reading the folder waits on the pipe");
            var (layouts, errors, warnings) = await read;
            // Of the six entries only level 3 comes back: both files that share a build index are
            // refused, not just the second.
            Assert.Equal("Level 3_EZ", Assert.Single(layouts).scene);
            Assert.Contains(errors, l => l.Contains("level-04-ez.json and ") && l.Contains("level-05-ez.json all give build index"));
            Assert.Contains(errors, l => l.Contains("level-06.json") && l.Contains("field \"buildIndex\" is -1, which is no normal level's place"));
            Assert.Contains(errors, l => l.Contains("level-07.json") && l.Contains("a named pipe, not a regular file"));
            Assert.Contains(warnings, l => l.Contains("level-03-ez-copy.json is not named as a level layout"));
        }
        finally { dir.Delete(recursive: true); }
    }

    static int BuildIndexOf(string levels, string file) => LevelLayout.Load(Path.Combine(levels, file), out _)!.buildIndex;
}
