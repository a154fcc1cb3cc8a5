using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Level;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

/// <summary>
/// A small level written as a layout, built by the level builder and ridden headless the way a player rides
/// it: the start press, the control and continue presses, and frames in between.
/// </summary>
sealed class LayoutRide : IDisposable
{
    /// <summary>One straight track 60 units long going up from the origin: percent p lies at y = 60 p.</summary>
    public const float Length = 60f;

    public readonly LevelLayout Layout;
    public readonly HeadlessHost Host;
    public readonly LevelDriver Driver;
    public readonly LogCapture Log;

    public LevelBuilder.Built Level => Driver.Level;
    public PlayerScript Runner => Level.Runner;
    public SplineFollower Follower => Level.Follower;
    public double Percent => Follower.Percent;

    /// <param name="objects">The layout's objects, without the finish (it sits at 0.97).</param>
    public LayoutRide(string objects, bool easy = false, string tracks = "", Preferences? store = null)
    {
        if (tracks.Length == 0) tracks = $$"""{ "id": "a", "points": [[0, 0], [0, {{Length / 2}}], [0, {{Length}}]] }""";
        string scene = easy ? "Level 2_EZ" : "Level 2";
        string json = $$"""
            { "scene": "{{scene}}", "buildIndex": 0, "isEasyMode": {{(easy ? "true" : "false")}}, "inEasyModeLevel": {{(easy ? "true" : "false")}},
              "followSpeed": 13.5, "clockSeconds": 120, "tracks": [ {{tracks}} ],
              "objects": [ {{objects}}{{(objects.Trim().Length > 0 ? "," : "")}} { "kind": "finish", "track": "a", "percent": 0.97 } ] }
            """;
        var layout = LevelLayout.Parse(json, "ride.json", out var problem);
        Assert.True(layout != null, problem);
        Layout = layout!;
        Velmora.Engine.Log.WriteToConsole = false;
        Log = new LogCapture();
        Host = new HeadlessHost(new[] { new SceneDefinition(scene, ctx => LevelBuilder.Build(ctx, Layout)) }, store ?? new Preferences());
        Host.Launch(0);
        Driver = new LevelDriver(Host);
        Assert.True(Driver.Open(0), "the start button never showed");
    }

    /// <summary>Presses start and steps until the runner is on its way.</summary>
    public void Start()
    {
        Driver.PressStart();
        Assert.True(StepUntil(() => Follower.follow && Follower.followSpeed > 0f, 200), "the runner never set off");
    }

    public void Step(int frames = 1) { for (int i = 0; i < frames; i++) Driver.Step(); }

    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Driver.Step();
        }
        return done();
    }

    /// <summary>Seconds of play as frames at the host's fixed step.</summary>
    public int Frames(float seconds) => (int)MathF.Ceiling(seconds / Host.FrameTime);

    public bool RideTo(double percent, int maxFrames = -1) => StepUntil(() => Percent >= percent, maxFrames < 0 ? Frames(8f) : maxFrames);

    /// <summary>A normal-level death takes 5 s to put the runner back on the start marker.</summary>
    public void WaitForRespawn()
    {
        Assert.True(StepUntil(() => Runner.died, Frames(4f)), "the runner did not die");
        Assert.True(StepUntil(() => Level.LeftButton.gameObject.ActiveInHierarchy && Level.RightButton.gameObject.ActiveInHierarchy, Frames(6f)),
            "the respawned runner never offered its buttons");
    }

    /// <summary>The relaunch after a respawn: a press of the lane button.</summary>
    public void Relaunch()
    {
        Driver.Press("left");
        Assert.True(StepUntil(() => !Runner.died && Follower.followSpeed > 0f, 64), "the runner was not relaunched");
    }

    public T One<T>() where T : Component => Host.World.FindFirst<T>(includeInactive: true)!;

    public List<T> All<T>() where T : Component => Host.World.FindAll<T>(includeInactive: true);

    /// <summary>The text the game ships for an entry of the tip table, in one language, read straight from the file.</summary>
    public static string ShippedText(string entry, string locale)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "assets", LocalizationSystem.Folder, InstructionsScript.TextTable + ".json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.GetProperty(entry).GetProperty(locale).GetString()!;
    }

    public void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
    }
}
