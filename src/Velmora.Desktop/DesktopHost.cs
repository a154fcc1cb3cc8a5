using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Game.Scenes;
using RL = Raylib_cs.Raylib;

namespace Velmora.Desktop;

/// <summary>Opens the window and runs the world frame by frame until the player closes it.</summary>
public sealed class DesktopHost
{
    public const int StartWidth = 540, StartHeight = 960;
    // The game is portrait, 9:16, like the phone it was made for; the window letterboxes it.
    public const float Aspect = 9f / 16f;
    public const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;

    readonly Options options;
    World world = null!;
    RaylibAudio? audio;
    DesktopStoreReview? review;
    RenderTexture2D target;
    bool hasTarget;
    int viewW, viewH, offX, offY;
    readonly WorldPainter painter = new();
    readonly ViewPresenter presenter = new();
    readonly DrawList captured = new();
    internal UiPainter? ui;
    DesktopInput? input;
    // The benchmark times the process start to this line on standard output.
    readonly bool markFirstFrame = Environment.GetEnvironmentVariable("VELMORA_FIRST_FRAME_MARK") == "1";
    bool presented;

    public DesktopHost(Options options) { this.options = options; }

    public int Run()
    {
        // The thread rule. The world, its scenes and everything they own live on this thread, and only this thread
        // draws once the window is taken over. Other threads start here and in the first frame: the window opens on
        // one, after it has checked the display, and hands its drawing context over (WindowOpening); a worker opens
        // the sound device, which this thread waits for before the world gets it; a worker reads the level files
        // once the first frame is up and builds no world; workers compile code and play the first visits of the
        // screens in a world of their own (CodeWarmup); the sounds render on another. That is sound only while
        // every static of the engine and the game is thread-local, immutable, or shared on purpose with each use
        // guarded ([SharedAcrossThreads]): a test finds every static by reflection and holds it to that.
        //
        // The window opens on a thread of its own while this one builds the world and the first scene; the first
        // frame's drawing waits for it (see AdoptWindow). Nothing is made before the display has been found.
        BeginOpeningWindow();
        if (opening!.DisplayProblem() is { } noDisplay)
        {
            Console.Error.WriteLine(DisplayCheck.Message(noDisplay));
            return 1;
        }
        BeginStartUp();
        try
        {
            Setup();
            for (int frame = 0; ; frame++)
            {
                if (frame > 0 && (RL.WindowShouldClose() || world.QuitRequested)) break;
                Frame(frame == 0);
                if (!windowOpen) return 1;
                if (frame == 0) FirstFrameDone();
                if (options.Frames is int n && frame + 1 >= n) break;
            }
            if (options.Screenshot != null) SaveScreenshot(options.Screenshot);
        }
        finally { Shutdown(); }
        return 0;
    }

    /// <summary>
    /// What waits for the first frame: the graphics driver builds its code for every way the game draws (the frames
    /// after the first fade the start screen in, and each would wait for some of it), the pointer and its releases are
    /// listened for, the game's sounds render on a thread of their own (the music fades in anyway, and nobody taps
    /// within the next tenth of a second; silence needs none), the level files are read, and the code of the other
    /// screens is compiled.
    /// </summary>
    internal void FirstFrameDone()
    {
        Draw2D.Warm(ui?.TryLoadFont());
        input?.WindowOpened();
        if (audio is { Ready: true }) GameSounds.RenderInBackground();
        ReadLevels();
        CodeWarmup.Start();
    }

    WindowOpening? opening;
    bool windowOpen;

    /// <summary>When the window opening on its own thread was ready (a stopwatch timestamp); null until it is taken over.</summary>
    internal long? WindowReadyAt { get; private set; }

    internal void BeginOpeningWindow() => opening ??= WindowOpening.Begin(DisplayCheck.Problem, OpenWindowHere, WarmDriver);

    /// <summary>
    /// Takes over the window that was opening on its own thread, the first time the frame is drawn. If it could
    /// not be opened at all there is nothing to draw on, and the game ends after this frame.
    /// </summary>
    internal bool AdoptWindow() => windowOpen || (opening != null && AdoptOpeningWindow(opening));

    // Apart from the check above, so that the frame's path stays as small as a field test.
    bool AdoptOpeningWindow(WindowOpening waiting)
    {
        var outcome = waiting.Adopt();
        opening = null;
        windowOpen = outcome switch
        {
            WindowOpening.Outcome.Adopted => true,
            WindowOpening.Outcome.OpenHere => OpenWindowToDrawHere(),
            _ => false,
        };
        if (windowOpen) WindowReadyAt = waiting.ReadyAt;
        // The presenter asks the driver about the window, so it is told here, where the context now lives.
        if (outcome == WindowOpening.Outcome.Adopted) presenter.WindowOpened();
        return windowOpen;
    }

    /// <summary>
    /// What the first frame needs of the graphics driver, done on the window's thread before it hands the window
    /// over: the halo's texture, and the font if its glyphs are ready by then. (Only a window whose context can
    /// move gets here: nothing is made in one that is closed again.) The driver's code for each way of drawing is
    /// built later (see <see cref="FirstFrameDone"/>): the first frame is the scene fader's black, which is one clear.
    /// </summary>
    void WarmDriver()
    {
        Draw2D.Init();
        Volatile.Read(ref ui)?.TryLoadFont();
    }

    Task<List<SceneDefinition>>? scenes;
    Task<RaylibAudio>? audioOpening;

    /// <summary>
    /// What starts before the world is made: the window opening on its own thread, the sound device on a worker,
    /// the drawing code compiled on another.
    /// </summary>
    internal void BeginStartUp()
    {
        BeginOpeningWindow();
        audioOpening ??= Task.Run(() => new RaylibAudio());
        CodeWarmup.DrawingCode();
    }

    /// <summary>
    /// The build list reads every level layout on a worker, which touches no world and logs through the
    /// thread-safe log. It starts once the first frame is up: read while the window opens, it slowed the opening
    /// more than the start screen gains (no level is needed before a tap leads to one).
    /// </summary>
    Task<List<SceneDefinition>> ReadLevels() => scenes ??= Task.Run(() => BuildList.Create());

    /// <summary>Opens the window on this thread and draws on it from here (the benchmark's way).</summary>
    internal bool OpenWindow()
    {
        opening = null;
        return windowOpen = OpenWindowToDrawHere();
    }

    bool OpenWindowHere()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: the game's look is drawn without it (it used to go through a texture that had none, so
        // the window's samples smoothed nothing), and the samples cost a resolve every frame.
        RL.SetConfigFlags(WindowFlags);
        RL.InitWindow(StartWidth, StartHeight, "Velmora");
        // The window holds its own connection to the display now.
        DisplayCheck.Release();
        if (!RL.IsWindowReady())
        {
            Console.Error.WriteLine("The game window could not be opened (no usable display or graphics driver).");
            return false;
        }
        // Escape is the phone's back gesture here (the game reads it), not a way out: only the window's close
        // button ends the game, through the same shutdown that keeps the progress.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(270, 480);
        presenter.TargetFps = 60;
        return true;
    }

    /// <summary>The window opened and drawn on by this thread, with what every frame draws with.</summary>
    bool OpenWindowToDrawHere()
    {
        if (!OpenWindowHere()) return false;
        presenter.WindowOpened();
        Draw2D.Init();
        return true;
    }

    readonly FixedClock clock = new();

    /// <summary>
    /// One drawn frame of the game: services, layout, as many steps of the world as the frame's real time asks
    /// (each at the fixed step, so the ride does not depend on the display), the picture drawn between the last
    /// two steps, sound. The pointer is read at each step; what happened since the last frame is seen at the
    /// first step of this one.
    /// </summary>
    internal void Frame(bool first)
    {
        review?.Tick();
        Layout();
        // The first frame builds the first scene in one step; from then on the measured time drives the clock.
        int steps = first || !windowOpen ? 1 : clock.Advance(FixedStep ?? presenter.FrameTime);
        for (int i = 0; i < steps; i++)
        {
            if (world.LoadPending)
            {
                // A new scene's parts each save what they set up (a carousel's row, the review prompt's count): the
                // file is written and flushed once, at the end of the step that builds the scene.
                using var saves = world.Preferences.BatchSaves();
                world.Step(FixedClock.Step);
            }
            else world.Step(FixedClock.Step);
        }
        var render = world.FindSystem<RenderSystem>();
        if (render != null) render.Interpolation = first || !windowOpen ? 1f : clock.Alpha;
        DrawFrame();
        audio?.Update();
    }

    internal void Shutdown()
    {
        // A window still opening is waited for, so nothing is closed under its own thread.
        if (opening != null) windowOpen = opening.Adopt() == WindowOpening.Outcome.Adopted;
        opening = null;
        world?.Quit();
        audio?.Dispose();
        if (windowOpen) ui?.Dispose();   // the font lives in the window's drawing context
        input?.Dispose();
        if (hasTarget) RL.UnloadRenderTexture(target);
        if (windowOpen) presenter.Dispose();
        if (windowOpen) Draw2D.Shutdown();
        if (windowOpen) RL.CloseWindow();
        windowOpen = false;
        DisplayCheck.Release();
    }

    internal void Setup()
    {
        var prefs = Preferences.OpenDefault();
        world = new World(prefs).MakeCurrent();
        world.TargetFrameRate = 60;
        review = new DesktopStoreReview();
        var p = world.Platform;
        p.ShareSheet = new DesktopShareSheet();
        p.Gallery = new DesktopGallery();
        p.StoreReview = review;
        p.Vibration = new DesktopVibration();
        p.ScreenSleep = new DesktopScreenSleep();
        p.ScreenCapture = new TargetCapture(this);

        audio = audioOpening != null ? audioOpening.GetAwaiter().GetResult() : new RaylibAudio();
        audioOpening = null;
        world.GetSystem<AudioSystem>().Backend = audio;
        world.GetSystem<RenderSystem>();
        world.GetSystem<UiSystem>();   // lays out and lists the UI before the frame is drawn
        input = DesktopInput.Install(world, this);
        if (windowOpen) input.WindowOpened();
        Volatile.Write(ref ui, new UiPainter(world));   // the window's thread may upload its font
        CodeWarmup.DrawingCode();   // started already where the start-up began it (the benchmark's hosts do not)
        // The start screen needs no level: while the layouts are still being read it is built from the list without
        // them, and the whole list takes its place when the world first needs it (a level select, a level).
        if (scenes is { IsCompleted: true } read) world.SetBuildList(read.GetAwaiter().GetResult());
        else world.SetBuildList(BuildList.Menus(), () => ReadLevels().GetAwaiter().GetResult());
        world.LoadScene(0);
    }

    /// <summary>Fits the 9:16 view into the window.</summary>
    void Layout()
    {
        // Until the window is taken over it is still opening, at the size asked for.
        int w = windowOpen ? Math.Max(1, RL.GetScreenWidth()) : StartWidth, h = windowOpen ? Math.Max(1, RL.GetScreenHeight()) : StartHeight;
        int vh = h, vw = (int)MathF.Round(h * Aspect);
        if (vw > w) { vw = w; vh = (int)MathF.Round(w / Aspect); }
        offX = (w - vw) / 2; offY = (h - vh) / 2;
        viewW = vw; viewH = vh;
    }

    internal World World => world;
    /// <summary>A fixed drawn frame's time in place of the measured one, for repeatable screenshots and the benchmark.</summary>
    internal float? FixedStep;
    internal void SaveView(string path) => SaveScreenshot(path);
    public int ViewWidth => viewW;
    public int ViewHeight => viewH;

    /// <summary>The pointer in view pixels, origin at the lower left corner.</summary>
    public Vector2 ToView(Vector2 windowPixel) => new(windowPixel.X - offX, viewH - (windowPixel.Y - offY));

    /// <summary>A point of the view (pixels, origin at the lower left) in window pixels: the other way round.</summary>
    public Vector2 ToWindow(Vector2 viewPixel) => new(viewPixel.X + offX, viewH - viewPixel.Y + offY);

    /// <summary>
    /// The draw phase: the world, then the UI, recorded and put into the window's view rectangle by the presenter,
    /// which draws again only what changed.
    /// </summary>
    internal void DrawFrame()
    {
        if (!AdoptWindow()) return;
        PaintView(presenter.Begin(viewW, viewH));
        presenter.Show(offX, offY);
        framesShown++;
        if (markFirstFrame && !pictured) MarkFirstFrames(Stopwatch.GetTimestamp());
        presented = true;
    }

    int framesShown;

    bool pictured;

    /// <summary>
    /// For the benchmark: the moment the first frame was presented, and the first that shows more than the empty
    /// view (the scene fader opens the first scene from black), each as a stopwatch timestamp on its own line, the
    /// second with its frame's number. The window is read back for the second, after the moment was taken.
    /// </summary>
    void MarkFirstFrames(long at)
    {
        string stamp = at.ToString(CultureInfo.InvariantCulture);
        if (!presented) Console.Out.WriteLine(FirstFrameLine + "\t" + stamp);
        int windowH = Math.Max(1, RL.GetScreenHeight());
        pictured = FirstPicture.Shown(offX, windowH - offY - viewH, viewW, viewH, Empty, backBuffer: presenter.Using == ViewPresenter.Path.Rectangles);
        if (pictured) Console.Out.WriteLine(FirstPictureLine + "\t" + stamp + "\t" + framesShown.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }

    /// <summary>The lines the benchmark reads (with <c>VELMORA_FIRST_FRAME_MARK=1</c>).</summary>
    public const string FirstFrameLine = "first frame presented", FirstPictureLine = "first picture presented";

    /// <summary>The colour of the view before anything is drawn on it.</summary>
    static readonly Raylib_cs.Color Empty = new(8, 9, 22, 255);

    internal long PictureMismatch() => presenter.PictureMismatch(offX, offY);
    internal double Overdraw => presenter.Overdraw;

    /// <summary>Frames as fast as they come, for the benchmark.</summary>
    internal void Unpaced() => Pace(0);

    /// <summary>Frames per second to pace to (0: unpaced), for the benchmark.</summary>
    internal void Pace(int framesPerSecond) => presenter.TargetFps = framesPerSecond;

    void PaintView(DrawList list)
    {
        list.Clear(Empty);
        painter.Paint(world, list);
        ui?.Paint(world, list);
    }

    /// <summary>The current view drawn again into a texture and read back, with the lower-left origin.</summary>
    internal Velmora.Engine.Texture2D? CaptureView()
    {
        if (viewW <= 0 || viewH <= 0 || world == null) return null;
        if (!hasTarget || target.Texture.Width != viewW || target.Texture.Height != viewH)
        {
            if (hasTarget) RL.UnloadRenderTexture(target);
            target = RL.LoadRenderTexture(viewW, viewH);
            hasTarget = true;
        }
        captured.Begin(viewW, viewH);
        PaintView(captured);
        RL.BeginTextureMode(target);
        captured.Replay();
        RL.EndTextureMode();
        var img = RL.LoadImageFromTexture(target.Texture);
        try
        {
            RL.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            int n = img.Width * img.Height * 3;
            var bytes = new byte[n];
            unsafe { new ReadOnlySpan<byte>(img.Data, n).CopyTo(bytes); }
            // The image rows come bottom row first (render textures are flipped), which is the engine's order.
            return Velmora.Engine.Texture2D.FromRgb(img.Width, img.Height, bytes, topRowFirst: false);
        }
        finally { RL.UnloadImage(img); }
    }

    void SaveScreenshot(string path)
    {
        var tex = CaptureView();
        if (tex == null) { Log.Error("There is no frame to save."); return; }
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, tex.EncodeToPNG());
            Log.Info($"📸 Screenshot saved to {full}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The screenshot could not be written to {path}: {ex.Message}");
        }
    }

    private sealed class TargetCapture : IScreenCapture
    {
        readonly DesktopHost host;
        public TargetCapture(DesktopHost host) { this.host = host; }
        public Velmora.Engine.Texture2D? CaptureAtEndOfFrame() => host.CaptureView();
    }
}
