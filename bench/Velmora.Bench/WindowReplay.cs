using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Desktop;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using RL = Raylib_cs.Raylib;

namespace Velmora.Bench;

/// <summary>
/// A level's replay played in the real window as a person would play it: every press is a click the X server is
/// handed (XTest) at the wall-clock time it stands for, from the click on the start button (and, after a tip,
/// from the click on its continue button), so it reaches the game through the window's own pointer path while
/// the game runs at the display's pace. Then the medals the game stored are read.
/// </summary>
static class WindowReplay
{
    [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool press, ulong delay);

    // Where each button's centre is on the screen, as the drawing thread last saw it; null while it is hidden.
    static readonly object Gate = new();
    static Vector2? start, left, right, proceed;

    public static int Run(string layoutFile, string shots)
    {
        Log.WriteToConsole = false;
        var layout = LevelLayout.Load(layoutFile, out var problem);
        var replay = layout == null ? null : Replay.Load(Replay.PathFor(layoutFile), out problem);
        if (layout == null || replay == null) { Console.Error.WriteLine(problem); return 1; }
        IntPtr x = IntPtr.Zero;
        try { x = XOpenDisplay(IntPtr.Zero); } catch (DllNotFoundException) { }
        if (x == IntPtr.Zero) { Console.Error.WriteLine("no X display with the XTest extension to click in"); return 1; }
        var host = new DesktopHost(new Options(null, null));
        if (!host.OpenWindow()) return 1;
        int failures = 0;
        try
        {
            host.Setup();
            host.Frame(true);
            host.FirstFrameDone();
            var prefs = host.World.Preferences;
            for (int a = 0; a < replay.attempts.Count; a++)
            {
                var attempt = replay.attempts[a];
                host.World.LoadScene(layout.buildIndex);
                host.Frame(false);
                var level = LevelBuilder.Last!;
                // As a person waits for the scene's fade before the first tap.
                var wait = Stopwatch.StartNew();
                while (wait.Elapsed.TotalSeconds < 1.0 || !level.StartButton.gameObject.ActiveInHierarchy) { host.Frame(false); Publish(host, level); }
                var clicker = new Thread(() => Click(x, attempt, level));
                clicker.Start();
                var ride = Stopwatch.StartNew();
                bool finished = false;
                while (ride.Elapsed.TotalSeconds < 150)
                {
                    host.Frame(false);
                    Publish(host, level);
                    if (!clicker.IsAlive && level.EndLevel._Anim!.IsInState("Shown")) { finished = true; break; }
                }
                clicker.Join();
                for (int i = 0; i < 60; i++) host.Frame(false);   // the panel's medals light up
                string shot = Path.Combine(shots, $"{Path.GetFileNameWithoutExtension(layoutFile)}-{a + 1}.png");
                host.SaveView(shot);
                var end = level.EndLevel;
                Console.WriteLine($"{layout.scene} \"{attempt.name}\": {(finished ? "end panel" : "NEVER FINISHED")} after {ride.Elapsed.TotalSeconds:0.0} s, "
                    + $"orbs {end.playerbOrbScore}/{end.totalOrbsInScene}, clock {(level.Clock != null ? level.Clock.currentTime.ToString("0.00") : "none")}, "
                    + $"colour changed {level.Runner.DidChangeColour}, chain {(level.Chain != null ? level.Chain.ChainAchieved + (level.Chain.HasBrokenChain ? " (broken)" : "") : "none")}; {shot}");
                if (!finished) failures++;
            }
            var mode = layout.isEasyMode ? LevelMode.Easy : LevelMode.Normal;
            foreach (var kind in MedalKeys.KindsOf(mode))
            {
                int got = prefs.GetInt(MedalKeys.Earned(kind, layout.scene));
                // The mode's last level keeps no medals: what its attempts held at the finish is printed above.
                Console.WriteLine($"{layout.scene} medal {kind}: {(layout.lastLevel ? "not stored (the final level keeps none)" : got == 1 ? "earned" : "NOT EARNED")}");
                if (got != 1 && !layout.lastLevel) failures++;
            }
        }
        finally
        {
            host.Shutdown();
            XCloseDisplay(x);
        }
        return failures == 0 ? 0 : 1;
    }

    static void Publish(DesktopHost host, LevelBuilder.Built level)
    {
        var at = RL.GetWindowPosition();
        Vector2? Centre(Button? b)
        {
            if (b == null || !b.gameObject.ActiveInHierarchy) return null;
            Span<Vector3> c = stackalloc Vector3[4];
            b.rectTransform.GetWorldCorners(c);
            return at + host.ToWindow(new Vector2((c[0].X + c[2].X) * 0.5f, (c[0].Y + c[2].Y) * 0.5f));
        }
        var menu = level.TipMenu;
        lock (Gate)
        {
            start = Centre(level.StartButton);
            left = Centre(level.LeftButton);
            right = Centre(level.RightButton);
            proceed = Centre(menu.Continue.gameObject.ActiveInHierarchy ? menu.Continue : menu.ContinueColour);
        }
    }

    /// <summary>The clicks of one attempt, each at its wall-clock time; a click whose button is not shown then is
    /// made where it last was, as a person's finger would land.</summary>
    static void Click(IntPtr x, Replay.Attempt attempt, LevelBuilder.Built level)
    {
        Vector2? lastLeft = null, lastRight = null, lastProceed = null;
        Vector2 Where(string button)
        {
            lock (Gate)
            {
                lastLeft = left ?? lastLeft; lastRight = right ?? lastRight; lastProceed = proceed ?? lastProceed;
                return button switch
                {
                    "start" => start ?? Vector2.Zero,
                    "left" => lastLeft ?? Vector2.Zero,
                    "right" => lastRight ?? Vector2.Zero,
                    _ => lastProceed ?? Vector2.Zero,
                };
            }
        }
        var clock = Stopwatch.StartNew();
        Tap(x, Where("start"));
        double anchor = 0;
        int recordedAnchor = 0;
        foreach (var p in attempt.presses)
        {
            double at = anchor + (p.frame - recordedAnchor) * (double)FixedClock.Step;
            // Sleep most of the way, then wait out the last milliseconds, so the click lands on its time.
            while (clock.Elapsed.TotalSeconds < at - 0.003) Thread.Sleep(1);
            while (clock.Elapsed.TotalSeconds < at) Thread.SpinWait(50);
            Tap(x, Where(p.button));
            if (p.button == "continue") { anchor = at; recordedAnchor = p.frame; }
        }
    }

    static void Tap(IntPtr x, Vector2 at)
    {
        XTestFakeMotionEvent(x, -1, (int)at.X, (int)at.Y, 0);
        XTestFakeButtonEvent(x, 1, true, 0);
        XTestFakeButtonEvent(x, 1, false, 0);
        XFlush(x);
    }
}
