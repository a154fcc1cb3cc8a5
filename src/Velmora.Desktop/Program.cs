using System.Globalization;
using System.Runtime.InteropServices;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Velmora.Engine.DeviceLocale.UseInvariantFormatting();
        if (!CommandLine.TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        // The display is checked on the window's own thread, first thing, so the window opens straight after.
        return new DesktopHost(options).Run();
    }
}

public sealed record Options(int? Frames, string? Screenshot);

public static class CommandLine
{
    public const string Usage = "usage: Velmora.Desktop [--frames N] [--screenshot FILE.png]";

    public static bool TryParse(string[] args, out Options options, out string problem)
    {
        int? frames = null; string? shot = null;
        options = new Options(null, null); problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames" when i + 1 < args.Length:
                    if (!int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { problem = $"--frames needs a positive whole number, not \"{args[i]}\"."; return false; }
                    frames = n; break;
                case "--screenshot" when i + 1 < args.Length:
                    shot = args[++i]; break;
                default:
                    problem = $"Unknown or incomplete option \"{args[i]}\"."; return false;
            }
        }
        options = new Options(frames, shot);
        return true;
    }
}

/// <summary>
/// Whether a window can really be opened. The window library is asked only after this says yes: handed a
/// display that does not answer, it ends the process inside native code instead of returning an error.
/// </summary>
public static partial class DisplayCheck
{
    const int OpenAttempts = 3;

    public static bool HasDisplay() => Problem() == null;

    public static string Message(string problem) =>
        $"Velmora needs a graphical display, and none could be opened: {problem}. Run it from a desktop session, or under xvfb-run -a.";

    /// <summary>
    /// Null when the display can be opened; otherwise what is wrong, in the player's words. The connection the
    /// check made stays open until <see cref="Release"/> (once the window has its own): an X server that loses its
    /// last client starts over, and the window's connection, a moment later, would wait for that (some 15 ms under a
    /// virtual screen, on the way to the first frame).
    /// </summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, hold: true);

    /// <summary>The same, with the environment read through the given lookup; the connection is closed again.</summary>
    public static string? Problem(Func<string, string?> environment) => Problem(environment, hold: false);

    [SharedAcrossThreads("taken over whole with Interlocked.Exchange, closed by whoever takes it")]
    static IntPtr held;

    /// <summary>Closes the connection the check kept open, if any.</summary>
    public static void Release()
    {
        var display = Interlocked.Exchange(ref held, IntPtr.Zero);
        if (display != IntPtr.Zero) XCloseDisplay(display);
    }

    static string? Problem(Func<string, string?> environment, bool hold)
    {
        string? x = environment("DISPLAY");
        string? wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return string.IsNullOrEmpty(wayland)
                ? "DISPLAY and WAYLAND_DISPLAY are unset"
                : $"only WAYLAND_DISPLAY ({wayland}) is set, and the window is drawn through X11: DISPLAY must name an X server (XWayland)";
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        try
        {
            // The same call the window library makes first; opened and closed again at once. A busy server
            // can turn a connection away now and then, so it gets a few tries before it counts as absent.
            for (int attempt = 0; attempt < OpenAttempts; attempt++)
            {
                if (attempt > 0) Thread.Sleep(100);
                var display = XOpenDisplay(x);
                if (display == IntPtr.Zero) continue;
                if (!hold) XCloseDisplay(display);
                else if (Interlocked.Exchange(ref held, display) is var before && before != IntPtr.Zero) XCloseDisplay(before);
                return null;
            }
            return $"no X server answers at DISPLAY={x}";
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library (libX11) is missing, so DISPLAY={x} cannot be opened";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
