using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Hidden modes the engine tests start as child processes: a store that saves in a tight loop (killed at
/// random moments to prove a save never leaves half a file), and a single log line (to see the bytes the
/// console really gets).
/// </summary>
public static class ChildModes
{
    /// <summary>States above this start over from 0, so the file stays a few hundred kilobytes.</summary>
    const int MaxState = 1500;

    /// <summary>
    /// Saves state 0, 1, 2, ... for ever, where state k holds "count" = k and, for every i in 0..k,
    /// "i{i}" = i * 7919 - 3, "f{i}" = i / 7f and "s{i}" = "line {i} ✓". It goes on from the state it
    /// finds in the folder. "saved k" on stdout follows every save.
    /// </summary>
    public static int PrefsWriter(string folder)
    {
        Log.WriteToConsole = true;
        var prefs = Preferences.Open(Path.Combine(folder, Preferences.FileName));
        int k = prefs.HasKey("count") ? prefs.GetInt("count") + 1 : 0;
        while (true)
        {
            if (k > MaxState) { prefs.DeleteAll(); k = 0; }
            prefs.SetInt("count", k);
            prefs.SetInt("i" + k, k * 7919 - 3);
            prefs.SetFloat("f" + k, k / 7f);
            prefs.SetString("s" + k, "line " + k + " ✓");
            if (!prefs.Save()) return 3;
            Console.Out.WriteLine("saved " + k);
            Console.Out.Flush();
            k++;
        }
    }

    /// <summary>
    /// Opens the store and says whether it holds the folder ("held") or another copy does ("refused"), waits for a
    /// line on stdin, then saves N times, each time a new key TAG{i} = i. Exit 0 when every save was kept, 4 when
    /// none was because another copy holds the folder, 3 when some save failed otherwise.
    /// </summary>
    public static int PrefsSaver(string folder, string tag, int count)
    {
        Log.WriteToConsole = true;
        var prefs = Preferences.Open(Path.Combine(folder, Preferences.FileName));
        bool refused = prefs.UnsavedReason != null;
        Console.Out.WriteLine(refused ? "refused" : "held");
        Console.Out.Flush();
        Console.In.ReadLine();
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            prefs.SetInt(tag + i, i);
            if (prefs.Save()) kept++;
        }
        return kept == count ? 0 : refused && kept == 0 ? 4 : 3;
    }

    /// <summary>Writes one info line through the engine's log to the console.</summary>
    public static int LogLine(string text)
    {
        Log.WriteToConsole = true;
        Log.Info(text);
        Console.Out.Flush();
        return 0;
    }
}
