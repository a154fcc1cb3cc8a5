using System.Globalization;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine("Velmora needs a graphical display, and none was found (DISPLAY and WAYLAND_DISPLAY are unset). " +
                                    "Run it from a desktop session, or under xvfb-run -a.");
            return 1;
        }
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

public static class DisplayCheck
{
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
