using System.Globalization;
using System.Text;

namespace Velmora.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The console the game writes to. Lines go to stdout (UTF-8, markers kept) and to any extra sinks,
/// such as the list a test reads back.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    // Replaced whole under the gate, read without it: many headless worlds log from their own threads at once.
    [SharedAcrossThreads("replaced whole under Gate, read as one volatile reference")]
    static volatile Action<LogEntry>[] sinks = Array.Empty<Action<LogEntry>>();
    [SharedAcrossThreads("read and written under Gate")]
    static bool consoleReady;

    /// <summary>Set false to keep the console quiet (tests, benchmark); sinks still receive every line.</summary>
    [field: SharedAcrossThreads("one switch for the whole process, set before worlds run; a bool is never read torn")]
    public static bool WriteToConsole { get; set; } = true;

    [ThreadStatic] static bool silentThread;

    /// <summary>
    /// Drops every line written from the calling thread, sinks included: a world the game runs on a worker only
    /// to compile the code of its screens ahead, whose lines would read as the player's own.
    /// </summary>
    public static bool SilentOnThisThread { get => silentThread; set => silentThread = value; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(sinks, sink);
            if (i >= 0) sinks = [.. sinks[..i], .. sinks[(i + 1)..]];
        }
    }

    public static void Write(LogLevel level, string message)
    {
        if (silentThread) return;
        var entry = new LogEntry(level, message);
        foreach (var s in sinks)
        {
            try { s(entry); }
            catch (Exception) { }   // a broken listener must not take the game down with it
        }
        if (!WriteToConsole) return;
        lock (Gate)
        {
            if (!consoleReady)
            {
                try { Console.OutputEncoding = Encoding.UTF8; } catch (IOException) { } catch (PlatformNotSupportedException) { }
                consoleReady = true;
            }
            var prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(prefix + message);
        }
    }

    /// <summary>Booleans as "True"/"False", numbers in invariant culture.</summary>
    public static string Str(bool b) => b ? "True" : "False";
    public static string Str(int i) => i.ToString(CultureInfo.InvariantCulture);
    public static string Str(long i) => i.ToString(CultureInfo.InvariantCulture);
    public static string Str(float f) => f.ToString(CultureInfo.InvariantCulture);
    public static string Str(double d) => d.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A value from a file as a message shows it: characters that print as nothing (a zero-width space, a control
    /// character) as their \u code, and anything longer than <paramref name="max"/> cut, with its full length said,
    /// so a runaway value neither hides in the line nor floods it.
    /// </summary>
    public static string Cut(string? value, int max = 80)
    {
        if (value == null) return "null";
        var sb = new StringBuilder(Math.Min(value.Length, max) + 24);
        for (int i = 0; i < value.Length && i < max; i++)
        {
            char c = value[i];
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1])) { sb.Append(c).Append(value[++i]); continue; }
            var cat = char.GetUnicodeCategory(c);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (value.Length > max) sb.Append("… (").Append(Str(value.Length)).Append(" characters)");
        return sb.ToString();
    }
}

/// <summary>Collects log lines for a test. Dispose to detach.</summary>
public sealed class LogCapture : IDisposable
{
    readonly List<LogEntry> entries = new();
    readonly Action<LogEntry> sink;
    readonly int threadId = Environment.CurrentManagedThreadId;

    public LogCapture()
    {
        sink = e => { if (Environment.CurrentManagedThreadId == threadId) lock (entries) entries.Add(e); };
        Log.AddSink(sink);
    }

    public IReadOnlyList<LogEntry> Entries { get { lock (entries) return entries.ToArray(); } }
    public IEnumerable<string> Lines(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));
    public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
    public void Clear() { lock (entries) entries.Clear(); }
    public void Dispose() => Log.RemoveSink(sink);
}
