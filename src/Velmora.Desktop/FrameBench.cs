using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Measures, in one window, the mean frame time of an empty window against the game's start screen, both
/// paced to 60 frames per second as the game runs, and both unpaced (the raw cost of a frame).
/// </summary>
public static class FrameBench
{
    public static string Run(int frames = 300)
    {
        if (!DisplayCheck.HasDisplay()) return "window frame time: skipped (no display)";
        var host = new DesktopHost(new Options(null, null));
        if (!host.OpenWindow()) return "window frame time: skipped (the window could not be opened)";
        try
        {
            double emptyPaced = Empty(frames), gamePaced;
            host.Setup();
            for (int i = 0; i < 30; i++) host.Frame(i == 0);   // the first scene opens and settles
            gamePaced = Game(host, frames);
            RL.SetTargetFPS(0);
            RL.ClearWindowState(ConfigFlags.VSyncHint);
            double emptyRaw = Empty(frames), gameRaw = Game(host, frames);
            return string.Create(CultureInfo.InvariantCulture,
                $"window frame time at 60 fps: empty {emptyPaced:0.00} ms, start screen {gamePaced:0.00} ms, ratio {gamePaced / emptyPaced:0.00}\n" +
                $"window frame time unpaced: empty {emptyRaw:0.000} ms, start screen {gameRaw:0.000} ms, ratio {gameRaw / emptyRaw:0.00}");
        }
        finally { host.Shutdown(); }
    }

    static double Empty(int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            RL.EndDrawing();
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    static double Game(DesktopHost host, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) host.Frame(false);
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
