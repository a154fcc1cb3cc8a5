/*
 * Runs child processes that save to one folder and checks from outside that no save is ever seen
 * half done and that only one process at a time may write. The first test kills a writer again and
 * again and compares the store with the last state the writer reported. The other two let two
 * processes, or a writer and this test, use the same folder at once. Children report on standard
 * output, so each test waits for a first line before it acts, and finally blocks end children that
 * are still running.
 */
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// A writer process saves a growing store in a tight loop and is killed (SIGKILL) at random moments; after
/// every kill the file must be readable and hold exactly one complete saved state. The writer's states are
/// described in the bench's child modes: state k has "count" = k and, for i in 0..k, "i{i}" = i * 7919 - 3,
/// "f{i}" = i / 7f, "s{i}" = "line {i} ✓".
/// </summary>
public sealed class PreferenceKillTests : IDisposable
{
    /// <summary>VELMORA_PREFS_KILLS asks for a longer run by hand.</summary>
    static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("VELMORA_PREFS_KILLS"), out int n) && n > 0 ? n : 60;
    /// <summary>
    /// The writer's last state before it starts over at 0. It has to agree with the bench's writer,
    /// as the check on the state found after a kill relies on it.
    /// </summary>
    const int MaxState = 1500;
    readonly string folder = Directory.CreateTempSubdirectory("velmora-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Error output is read only after the process has exited; on a living one ReadToEnd would
    /// block until it ends.
    /// </summary>
    static string ExitReport(Process p) =>
        p.HasExited ? $"exit code {p.ExitCode}, {p.StandardError.ReadToEnd()}" : "no word after 30 s";

    [Fact]
    public async Task ASaveKilledAtAnyMoment_LeavesOneCompleteState()
    {
        // The seed appears in the failure messages so the same delays can be drawn again, though
        // the timing of the processes will still differ.
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var file = Path.Combine(folder, Preferences.FileName);
        var statesSeen = new HashSet<int>();
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            string where = $"kill {kill + 1} (seed {seed})";
            int lastSaved = -1;
            // Each round uses the same folder, so a new writer starts with whatever the last kill
            // left behind.
            using (var writer = CoreBenchProcess.Start(null, "--prefs-writer", folder))
            {
                try
                {
                    string? ready = null;
                    // On a timeout ready stays null, and the check below then fails with the exit
                    // report.
                    try { ready = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)); }
                    catch (TimeoutException) { }
                    if (ready?.StartsWith("saved ", StringComparison.Ordinal) != true) Assert.Fail($"{where}: the writer did not start saving: {ExitReport(writer)}");
                    // Every "saved k" the writer printed before its kill: the store must hold at least that state.
                    var said = Task.Run(async () =>
                    {
                        // Skips the six characters of "saved ".
                        int last = int.Parse(ready![6..], System.Globalization.CultureInfo.InvariantCulture);
                        while (await writer.StandardOutput.ReadLineAsync() is { } line)
                            if (line.StartsWith("saved ", StringComparison.Ordinal)) last = int.Parse(line[6..], System.Globalization.CultureInfo.InvariantCulture);
                        return last;
                    });
                    // Anywhere from at once to a few dozen saves later; spin rather than sleep for a finer spread.
                    long until = Stopwatch.GetTimestamp() + (long)(rng.NextDouble() * 0.030 * Stopwatch.Frequency);
                    while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
                    // A writer that has already ended would make the kill prove nothing.
                    if (writer.HasExited) Assert.Fail($"{where}: the writer stopped by itself: {ExitReport(writer)}");
                    writer.Kill();
                    Assert.True(writer.WaitForExit(10_000), $"{where}: the writer outlived its kill");
                    // Awaited only after the exit, when the output has ended and the number is
                    // final.
                    lastSaved = await said.WaitAsync(TimeSpan.FromSeconds(10));
                }
                finally
                {
                    // Reached with a living writer only if a check above failed.
                    if (!writer.HasExited) { writer.Kill(); writer.WaitForExit(10_000); }
                }
            }

            using var log = new LogCapture();
            using var store = Preferences.Open(file);
            var errors = log.Lines(LogLevel.Error).ToList();
            Assert.True(errors.Count == 0, $"{where}: {string.Join(" | ", errors)}");
            Assert.True(File.Exists(file), $"{where}: the file was set aside");
            // State 0 is valid, so -1 stands for a missing count.
            int k = store.GetInt("count", -1);
            Assert.True(k >= 0, $"{where}: no count in the store");
            // Killed after the save of k was said, or during the save after it; or as the states start over.
            Assert.True(k == lastSaved || k == lastSaved + 1 || (lastSaved == MaxState && k == 0), $"{where}: the store holds state {k}, the writer had said it saved {lastSaved}");
            // Three entries for each i from 0 to k, plus "count": state 2 has 3 * 3 + 1 = 10. An
            // entry left over from a larger state would show up here.
            Assert.Equal(3 * (k + 1) + 1, store.Count);
            for (int i = 0; i <= k; i++)
            {
                Assert.Equal(i * 7919 - 3, store.GetInt("i" + i, int.MinValue));
                // Compared exactly, so the float must survive being written and read without
                // rounding.
                Assert.Equal(i / 7f, store.GetFloat("f" + i, float.NaN));
                Assert.Equal("line " + i + " ✓", store.GetString("s" + i, "?"));
            }
            statesSeen.Add(k);
        }
        // Guards the test itself: with 60 kills, more than 20 different states must turn up, or
        // the kills hardly varied.
        Assert.True(statesSeen.Count > Kills / 3, $"the kills landed on only {statesSeen.Count} different states (seed {seed})");
        // The time limit grows with the number of kills: 90 seconds for 60, 180 for 120.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90) * (Kills / 60.0), $"{Kills} kills took {clock.Elapsed}");
    }

    /// <summary>
    /// Gives null both on a timeout and when the output closes without a line, so callers make one
    /// check.
    /// </summary>
    static async Task<string?> FirstLine(Process p)
    {
        try { return await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)); }
        catch (TimeoutException) { return null; }
    }

    [Fact]
    public async Task TwoCopiesOnOneFolder_OneKeepsEverySave_TheOtherIsToldAndKeepsNothing()
    {
        const int saves = 2000;
        using var a = CoreBenchProcess.Start(null, "--prefs-saver", folder, "a", saves.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var b = CoreBenchProcess.Start(null, "--prefs-saver", folder, "b", saves.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            // Reading one after the other is fine, as each copy waits for input after its first
            // line.
            string?[] said = { await FirstLine(a), await FirstLine(b) };
            // Either copy may win the folder, so the answers are sorted before they are compared.
            Assert.True(said.Order().SequenceEqual(new[] { "held", "refused" }), $"the copies said {string.Join(", ", said)}: {ExitReport(a)} {ExitReport(b)}");
            // Both save at once from here on.
            a.StandardInput.WriteLine();
            b.StandardInput.WriteLine();
            // Reading starts before the wait for the exit, because a copy blocked on a full error
            // pipe would never finish.
            var errors = new[] { a.StandardError.ReadToEndAsync(), b.StandardError.ReadToEndAsync() };
            Assert.True(a.WaitForExit(120_000) && b.WaitForExit(120_000), "the copies did not finish their saves");
            // Sorts out which copy held the folder; its tag is the prefix of the keys that must be
            // in the store.
            var (holder, tag, other, otherErrors) = said[0] == "held" ? (a, "a", b, await errors[1]) : (b, "b", a, await errors[0]);
            Assert.True(holder.ExitCode == 0, $"the copy holding the folder lost saves (exit {holder.ExitCode})");
            Assert.True(other.ExitCode == 4, $"the other copy's saves did not all refuse (exit {other.ExitCode}): {otherErrors}");
            Assert.Contains("Another copy of the game is using the data folder", otherErrors);

            using var store = Preferences.Open(Path.Combine(folder, Preferences.FileName));
            // The count matches one copy's saves exactly, so no entry of the refused copy got in.
            Assert.Equal(saves, store.Count);
            for (int i = 0; i < saves; i++) Assert.Equal(i, store.GetInt(tag + i, -1));
            // No temporary file of a save may remain.
            Assert.Empty(Directory.GetFiles(folder, "*.saving*"));
        }
        finally
        {
            foreach (var p in new[] { a, b }) if (!p.HasExited) { p.Kill(); p.WaitForExit(10_000); }
        }
    }

    [Fact]
    public async Task OpeningTheStoreWhileAnotherCopySaves_NeverBreaksOneOfItsSaves()
    {
        using var writer = CoreBenchProcess.Start(null, "--prefs-writer", folder);
        try
        {
            Assert.True((await FirstLine(writer))?.StartsWith("saved ", StringComparison.Ordinal) == true, $"the writer did not start saving: {ExitReport(writer)}");
            // Empties the writer's output so that a full pipe does not stall its saves during the
            // loop.
            var drain = writer.StandardOutput.ReadToEndAsync();
            var file = Path.Combine(folder, Preferences.FileName);
            using var log = new LogCapture();
            for (int i = 0; i < 300; i++)
            {
                using var second = Preferences.Open(file);
                Assert.True(second.GetInt("count", -1) >= 0, "the second copy read no state");
                // The writer never saves a negative count, so if this value reached the file, a
                // later round could read it and fail the check above.
                second.SetInt("count", -5);
                Assert.False(second.Save());
            }
            Assert.False(writer.HasExited, $"the writer's save failed: {ExitReport(writer)}");
            // One message for each of the 300 opens, so the second copy was refused each time.
            Assert.Equal(300, log.Lines(LogLevel.Error).Count(l => l.Contains("Another copy of the game is using the data folder", StringComparison.Ordinal)));
            // The drain ends only when the writer's output closes, so the kill has to come before
            // it is awaited.
            writer.Kill();
            writer.WaitForExit(10_000);
            await drain;
        }
        finally
        {
            if (!writer.HasExited) { writer.Kill(); writer.WaitForExit(10_000); }
        }
    }
}
