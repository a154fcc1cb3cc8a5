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
    const int Kills = 60;
    readonly string folder = Directory.CreateTempSubdirectory("velmora-kill-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static string ExitReport(Process p) =>
        p.HasExited ? $"exit code {p.ExitCode}, {p.StandardError.ReadToEnd()}" : "no word after 30 s";

    [Fact]
    public async Task ASaveKilledAtAnyMoment_LeavesOneCompleteState()
    {
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        var file = Path.Combine(folder, Preferences.FileName);
        var statesSeen = new HashSet<int>();
        var clock = Stopwatch.StartNew();
        for (int kill = 0; kill < Kills; kill++)
        {
            string where = $"kill {kill + 1} (seed {seed})";
            using (var writer = CoreBenchProcess.Start(null, "--prefs-writer", folder))
            {
                try
                {
                    string? ready = null;
                    try { ready = await writer.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)); }
                    catch (TimeoutException) { }
                    if (ready != "saving") Assert.Fail($"{where}: the writer did not start saving: {ExitReport(writer)}");
                    // Anywhere from at once to a few dozen saves later; spin rather than sleep for a finer spread.
                    long until = Stopwatch.GetTimestamp() + (long)(rng.NextDouble() * 0.030 * Stopwatch.Frequency);
                    while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(50);
                    if (writer.HasExited) Assert.Fail($"{where}: the writer stopped by itself: {ExitReport(writer)}");
                    writer.Kill();
                    Assert.True(writer.WaitForExit(10_000), $"{where}: the writer outlived its kill");
                }
                finally
                {
                    if (!writer.HasExited) { writer.Kill(); writer.WaitForExit(10_000); }
                }
            }

            using var log = new LogCapture();
            var store = Preferences.Open(file);
            var errors = log.Lines(LogLevel.Error).ToList();
            Assert.True(errors.Count == 0, $"{where}: {string.Join(" | ", errors)}");
            Assert.True(File.Exists(file), $"{where}: the file was set aside");
            int k = store.GetInt("count", -1);
            Assert.True(k >= 0, $"{where}: no count in the store");
            Assert.Equal(3 * (k + 1) + 1, store.Count);
            for (int i = 0; i <= k; i++)
            {
                Assert.Equal(i * 7919 - 3, store.GetInt("i" + i, int.MinValue));
                Assert.Equal(i / 7f, store.GetFloat("f" + i, float.NaN));
                Assert.Equal("line " + i + " ✓", store.GetString("s" + i, "?"));
            }
            statesSeen.Add(k);
        }
        Assert.True(statesSeen.Count > Kills / 3, $"the kills landed on only {statesSeen.Count} different states (seed {seed})");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), $"{Kills} kills took {clock.Elapsed}");
    }
}
