namespace Velmora.Engine;

/// <summary>Steps a world with a fixed frame time, or frame by frame as a display would (<see cref="Frame"/>): for tests, the benchmark and the level tool.</summary>
public sealed class HeadlessHost : IDisposable
{
    public World World { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(IEnumerable<SceneDefinition>? buildList = null, Preferences? preferences = null, float frameTime = 1f / 64f)
    {
        DeviceLocale.UseInvariantFormatting();
        // A run without a device starts in the first listed language wherever it runs; a test of the start-up
        // language sets one.
        World = new World(preferences) { DeviceLanguage = "" }.MakeCurrent();
        FrameTime = frameTime;
        if (buildList != null) World.SetBuildList(buildList);
    }

    /// <summary>Queues the first scene (build index 0, or the one given) for the next frame.</summary>
    public HeadlessHost Launch(int buildIndex = 0)
    {
        World.LoadScene(buildIndex);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(FrameTime);
    }

    /// <summary>The clock of <see cref="Frame"/>, as a window's host keeps it.</summary>
    public FixedClock Clock { get; } = new();

    /// <summary>
    /// One drawn frame of a display, as the window runs it: the frame's real time goes to the clock, and the world
    /// takes the steps that are due, each of <see cref="FixedClock.Step"/> (none, when the frame falls between
    /// two). The drawn picture would lie <see cref="FixedClock.Alpha"/> of the way to the last step. Returns the
    /// number of steps taken.
    /// </summary>
    public int Frame(float displayFrameTime)
    {
        int n = Clock.Advance(displayFrameTime);
        for (int i = 0; i < n; i++) World.Step(FixedClock.Step);
        var render = World.FindSystem<RenderSystem>();
        if (render != null) render.Interpolation = Clock.Alpha;
        return n;
    }

    public void StepSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / FrameTime - 1e-4f);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false if it did not within the frame budget.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(FrameTime);
        }
        return condition();
    }

    public void Dispose()
    {
        if (World.Current == World) World.ClearCurrent();
    }
}
