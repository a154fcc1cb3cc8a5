/*
 * Checks that log text is the same on any machine: number formatting, delivery to listeners,
 * muting by thread, and the bytes written to the console. The first three work in this process on
 * the static Log class, so settings changed here are put back in finally blocks. The last one
 * starts a child process, because the locale has to be set before the program begins.
 */
using System.Globalization;
using System.Text;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class CoreLogTests
{
    static CultureInfo CommaCulture()
    {
        // InvariantCulture is read-only, so its number format can be changed only on a clone.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        c.NumberFormat.NumberDecimalSeparator = ",";
        c.NumberFormat.NumberGroupSeparator = ".";
        // This is the typographic minus, not the ASCII hyphen, so the negative numbers in the test
        // would show a culture-dependent sign.
        c.NumberFormat.NegativeSign = "−";
        return c;
    }

    [Fact]
    public void LogValues_PrintTheSameWhateverTheMachinesCulture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CommaCulture();
            Assert.Equal("1,5", 1.5f.ToString());   // the trap the helpers avoid
            Assert.Equal(("True", "False"), (Log.Str(true), Log.Str(false)));
            Assert.Equal("True", $"{true}");
            Assert.Equal("-1234567", Log.Str(-1234567));
            Assert.Equal("9876543210", Log.Str(9876543210L));
            Assert.Equal("1.5", Log.Str(1.5f));
            // Widened to double, 0.1f would print as 0.10000000149011612, so this also checks that
            // floats are formatted as floats.
            Assert.Equal("0.1", Log.Str(0.1f));
            Assert.Equal("-0.25", Log.Str(-0.25));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void LogLines_ReachTheListenersUnchanged_WithTheirLevel()
    {
        using var log = new LogCapture();
        Log.Info("📸 Screenshot saved ✓");
        Log.Warning("Ünïcödé wärning");
        Log.Error("ошибка");
        Assert.Equal(new[]
        {
            new LogEntry(LogLevel.Info, "📸 Screenshot saved ✓"),
            new LogEntry(LogLevel.Warning, "Ünïcödé wärning"),
            new LogEntry(LogLevel.Error, "ошибка"),
        }, log.Entries);
    }

    [Fact]
    public void ASilentThread_LogsNothing_WhileOtherThreadsGoOn()
    {
        bool wasConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        var heard = new List<string>();
        // Sinks are called on the thread that logs, and two threads log here, so the list needs
        // the lock.
        Action<LogEntry> sink = e => { lock (heard) heard.Add(e.Message); };
        Log.AddSink(sink);
        try
        {
            var silent = new Thread(() =>
            {
                Log.SilentOnThisThread = true;
                Log.Error("silent-thread line");
                Log.SilentOnThisThread = false;
                Log.Info("silent-thread line after");
            });
            silent.Start();
            silent.Join();
            Log.Info("test-thread line");
        }
        finally { Log.RemoveSink(sink); Log.WriteToConsole = wasConsole; }
        lock (heard)
        {
            // Compares whole messages, so the longer line ending in "after" does not count as a
            // match.
            Assert.DoesNotContain("silent-thread line", heard);
            Assert.Contains("silent-thread line after", heard);
            Assert.Contains("test-thread line", heard);
        }
    }

    [Fact]
    public void TheConsoleGetsUtf8_EvenWhenTheLocaleAsksForAnotherCharset()
    {
        const string line = "Level 3 done 🎉 medals: ✓✓ True";
        var latin1 = new Dictionary<string, string> { ["LANG"] = "en_US.ISO-8859-1", ["LC_ALL"] = "en_US.ISO-8859-1" };
        using var p = CoreBenchProcess.Start(latin1, "--log-line", line);
        using var bytes = new MemoryStream();
        // Reads raw bytes, since the text reader would decode them and hide a wrong charset.
        // Reading to the end before waiting also keeps the child from blocking on a full pipe.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(0, p.ExitCode);
        // The check mark takes three bytes in UTF-8 and has no code in Latin-1, so a console that
        // followed the locale would fail here. The exact match also rules out a byte order mark.
        Assert.Equal(Encoding.UTF8.GetBytes(line + "\n"), bytes.ToArray());
    }
}
