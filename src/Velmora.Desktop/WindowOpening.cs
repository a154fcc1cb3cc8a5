using System.Runtime.InteropServices;
using Velmora.Engine;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>
/// Opens the game window on a thread of its own, so the main thread builds the world and the first scene in
/// the time the window system and the graphics driver take to start (most of the wait before the first
/// frame). The drawing context is then handed to the main thread, which draws every frame from then on.
/// Only a GLX context can change threads; where the window gets another kind, it is closed again and the
/// main thread opens it as it always did.
/// </summary>
sealed class WindowOpening
{
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentContext();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] static extern IntPtr glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] static extern int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);

    public enum Outcome { Adopted, Failed, OpenHere }

    readonly Func<string?> check;
    readonly Func<bool> open;
    readonly Action? afterOpen;
    readonly Thread thread;
    readonly ManualResetEventSlim checkedDisplay = new();
    string? displayProblem;
    bool opened, handed, movable = true;
    IntPtr display, drawable, context;

    WindowOpening(Func<string?> check, Func<bool> open, Action? afterOpen)
    {
        this.check = check;
        this.open = open;
        this.afterOpen = afterOpen;
        thread = new Thread(Open) { Name = "window opening", IsBackground = true };
    }

    /// <summary>Starts checking the display with <paramref name="check"/> (what is wrong with it, or null), then, if
    /// there is one, opening the window with <paramref name="open"/> (which reports whether it could, and says why
    /// not), and then runs <paramref name="afterOpen"/> there, with the new context current: work for the graphics
    /// driver that would otherwise fall on the first frame.</summary>
    public static WindowOpening Begin(Func<string?> check, Func<bool> open, Action? afterOpen)
    {
        var opening = new WindowOpening(check, open, afterOpen);
        opening.thread.Start();
        return opening;
    }

    /// <summary>Waits for the display check; what is wrong with the display, or null when the window is opening.</summary>
    public string? DisplayProblem()
    {
        checkedDisplay.Wait();
        return displayProblem;
    }

    /// <summary>When the window's thread finished (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
    public long ReadyAt { get; private set; }

    void Open()
    {
        try { OpenAndWarm(); }
        finally { ReadyAt = System.Diagnostics.Stopwatch.GetTimestamp(); }
    }

    void OpenAndWarm()
    {
        try { displayProblem = check(); }
        finally { checkedDisplay.Set(); }
        if (displayProblem != null) return;
        try { opened = open(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Console.Error.WriteLine($"The game window could not be opened: the window library is missing or broken ({ex.Message}).");
        }
        if (!opened) return;
        try
        {
            display = glXGetCurrentDisplay();
            drawable = glXGetCurrentDrawable();
            context = glXGetCurrentContext();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { context = IntPtr.Zero; }
        if (context == IntPtr.Zero || display == IntPtr.Zero)
        {
            // A context that cannot move: closed again before anything is made in it, for the main thread to open.
            RL.CloseWindow();
            opened = false;
            movable = false;
            return;
        }
        try { afterOpen?.Invoke(); }
        catch (Exception ex) { Log.Error($"Preparing the graphics driver failed ({ex.GetType().Name}: {ex.Message}); the first frame does it."); }
        handed = glXMakeCurrent(display, IntPtr.Zero, IntPtr.Zero) != 0;
    }

    /// <summary>
    /// Waits for the window and makes its context current on the calling thread. <see cref="Outcome.Failed"/>
    /// when no window could be opened or taken over (the reason has been written out), <see cref="Outcome.OpenHere"/>
    /// when it opened with a context that cannot move, and has been closed again.
    /// </summary>
    public Outcome Adopt()
    {
        thread.Join();
        if (!opened) return movable ? Outcome.Failed : Outcome.OpenHere;
        if (handed && glXMakeCurrent(display, drawable, context) != 0) return Outcome.Adopted;
        Console.Error.WriteLine("The game window opened, but its drawing could not be handed to the game.");
        return Outcome.Failed;
    }
}
