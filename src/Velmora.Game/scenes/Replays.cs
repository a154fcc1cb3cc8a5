using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// A recorded way through a level, stored beside the layout as NAME.replay.json. For each attempt, its presses of
/// the left or right control button or of an open tip's continue button, each as a number of simulation steps
/// after the press it is timed from: the start press, or the latest continue press before it (the game stands at
/// a tip for as long as the player reads it, so what follows counts from the moment it goes on). Each press also
/// holds the window of steps, counted the same way, in which it still earns every medal of its attempt with the
/// other presses where they are; the level tool places it in the middle.
/// </summary>
public sealed class Replay
{
    public string level { get; set; } = "";
    /// <summary>The simulation's steps a second when the replay was made (a file without it is from before the
    /// game stepped at a fixed rate); only the game's own rate plays, and saving writes it.</summary>
    public int stepsPerSecond { get; set; }
    public List<Attempt> attempts { get; set; } = new();

    /// <summary>Seconds of one step: the game's own, the only one a replay plays at.</summary>
    [JsonIgnore] public float step => FixedClock.Step;

    public sealed class Attempt
    {
        public string name { get; set; } = "";
        public List<Press> presses { get; set; } = new();
    }

    public sealed class Press
    {
        /// <summary>"left" or "right" (the control buttons), or "continue" (the open tip's continue button).</summary>
        public string button { get; set; } = "";
        /// <summary>Steps after the press this one is timed from (see <see cref="Replay"/>).</summary>
        public int step { get; set; }
        /// <summary>The first and last step, counted as <see cref="step"/> is, at which this press alone may come
        /// and the attempt still earns its medals.</summary>
        public int earliest { get; set; }
        public int latest { get; set; }
        /// <summary>Steps after the start press on the recorded ride (kept in memory; the file holds <see cref="step"/>).</summary>
        [JsonIgnore] public int frame { get; set; }
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>How early or late, in seconds, a person's press may come and the ride still earn its medals:
    /// normal and easy levels. Every press of a shipped replay has at least this room each way.</summary>
    public const float NormalMargin = 0.05f, EasyMargin = 0.08f;

    /// <summary>The margin in whole steps, rounded up.</summary>
    public static int MarginSteps(bool easy) => (int)Math.Ceiling((easy ? EasyMargin : NormalMargin) * FixedClock.StepsPerSecond - 1e-4);

    public static string PathFor(string layoutPath) => Path.ChangeExtension(layoutPath, null) + ".replay.json";

    /// <summary>The step, after the start press on the recorded ride, that press <paramref name="index"/> is timed from.</summary>
    public static int AnchorOf(IReadOnlyList<Press> presses, int index)
    {
        for (int i = index - 1; i >= 0; i--)
            if (presses[i].button == "continue") return presses[i].frame;
        return 0;
    }

    /// <summary>The replay in the file; null, with the file, the field and the value, when it cannot be ridden.</summary>
    /// <param name="level">The scene of the layout the replay is for, when it is known: a replay of another level is refused.</param>
    public static Replay? Load(string path, out string problem, string? level = null)
    {
        try
        {
            if (FileKind.NotReadable(path) is { } notAFile) { problem = $"{path}: not read, {notAFile}"; return null; }
            var r = JsonSerializer.Deserialize<Replay>(File.ReadAllText(path));
            if (r == null) { problem = $"{path}: the file holds null, not a replay"; return null; }
            var fault = r.Check(level);
            problem = fault == null ? "" : $"{path}: {fault}";
            return fault == null ? r : null;
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
        {
            problem = $"{path}: {ex.Message}";
            return null;
        }
    }

    /// <summary>
    /// What the driver relies on: the game's own step rate, attempts with presses, each press inside its own
    /// window, and each attempt's presses in order on the ride. Fills in each press's frame from the presses it is
    /// timed from.
    /// </summary>
    string? Check(string? expectedLevel)
    {
        if (expectedLevel != null && level != expectedLevel)
            return $"field \"level\" is \"{Log.Cut(level)}\", but the replay sits beside the layout of \"{Log.Cut(expectedLevel)}\"";
        if (stepsPerSecond != FixedClock.StepsPerSecond)
        {
            string made = stepsPerSecond > 0 ? $"field \"stepsPerSecond\" is {stepsPerSecond}" : "recorded before the game stepped at a fixed rate";
            return $"{made}, but the game steps {FixedClock.StepsPerSecond} times a second; search it again with the level tool";
        }
        if (attempts == null) return "field \"attempts\" is null; it must be a list of attempts";
        for (int i = 0; i < attempts.Count; i++)
        {
            var a = attempts[i];
            if (a == null) return $"attempt {i} in \"attempts\" is null";
            if (a.presses == null) return $"attempt {i} (\"{Log.Cut(a.name)}\"): field \"presses\" is null; it must be a list of presses";
            int anchor = 0;
            for (int j = 0; j < a.presses.Count; j++)
            {
                var p = a.presses[j];
                if (p == null) return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} is null";
                if (p.button is not ("left" or "right" or "continue"))
                    return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} has \"button\" \"{Log.Cut(p.button)}\"; presses are \"left\", \"right\" or \"continue\"";
                if (p.step < 0) return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} has \"step\" {p.step}; steps count from 0";
                if (p.earliest > p.step || p.latest < p.step)
                    return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} at step {p.step} lies outside its own window ({p.earliest} to {p.latest})";
                p.frame = anchor + p.step;
                // The driver plays presses in the order listed, each when its step comes: one listed after a later
                // step would never be pressed.
                if (j > 0 && p.frame < a.presses[j - 1].frame)
                    return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} comes at step {p.frame} of the ride, before the press listed ahead of it (step {a.presses[j - 1].frame})";
                if (p.button == "continue") anchor = p.frame;
            }
        }
        return null;
    }

    /// <summary>Writes the replay; each press's step is taken from its frame on the recorded ride.</summary>
    public void Save(string path)
    {
        stepsPerSecond = FixedClock.StepsPerSecond;
        foreach (var a in attempts)
            for (int i = 0; i < a.presses.Count; i++)
                a.presses[i].step = a.presses[i].frame - AnchorOf(a.presses, i);
        File.WriteAllText(path, JsonSerializer.Serialize(this, Json) + "\n");
    }
}

/// <summary>How a played replay's presses reach the level: at their recorded steps, all moved by some steps, or
/// at the wall-clock times they stand for, seen at the start of each drawn frame of a display.</summary>
public sealed class PlayTiming
{
    /// <summary>Steps every press comes after (negative: before) its recorded step, counted from the press it is timed from.</summary>
    public int ShiftSteps { get; init; }
    /// <summary>When set, the level runs as a display would drive it: each call gives the next drawn frame's real time.</summary>
    public Func<float>? DisplayFrame { get; init; }

    public static PlayTiming Exact => new();
    public static PlayTiming Shifted(int steps) => new() { ShiftSteps = steps };
    public static PlayTiming AtRate(float framesPerSecond) => new() { DisplayFrame = () => 1f / framesPerSecond };

    /// <summary>Frames of 1/<paramref name="framesPerSecond"/> s, each off by up to <paramref name="jitterSeconds"/>
    /// either way, drawn from a seeded generator so a failure can be played again.</summary>
    public static PlayTiming Jittered(float framesPerSecond, float jitterSeconds, int seed)
    {
        var rng = new Random(seed);
        return new() { DisplayFrame = () => 1f / framesPerSecond + (float)(rng.NextDouble() * 2 - 1) * jitterSeconds };
    }
}

/// <summary>
/// Plays a level headless the way a player would: waits for the start button, presses it, presses the
/// control buttons when told, and waits for the end panel. Used to record replays and to play them back.
/// </summary>
public sealed class LevelDriver
{
    readonly HeadlessHost host;
    public LevelBuilder.Built Level { get; private set; } = null!;
    public int Frame { get; private set; }

    /// <summary>Drives the host's world, which from now on steps at the game's fixed step, as every level is played.</summary>
    public LevelDriver(HeadlessHost host)
    {
        this.host = host;
        host.FrameTime = FixedClock.Step;
    }

    /// <summary>Loads the level and steps until its start button can be pressed.</summary>
    public bool Open(int buildIndex)
    {
        host.World.LoadScene(buildIndex);
        host.Step();
        var built = LevelBuilder.Last;
        if (built == null || host.World.ActiveScene?.BuildIndex != buildIndex) return false;
        Level = built;
        // The scene opens with a short fade; the button is pressable once it is shown and the fade is gone.
        host.StepSeconds(0.625f);
        return Level.StartButton.gameObject.ActiveInHierarchy;
    }

    public void PressStart()
    {
        Level.StartButton.onClick.Invoke();
        Frame = 0;
    }

    public bool ButtonsShown => Level.LeftButton.gameObject.ActiveInHierarchy && Level.RightButton.gameObject.ActiveInHierarchy;

    public void Press(string button)
    {
        if (button == "continue") { ContinueShown?.onClick.Invoke(); return; }
        (button == "left" ? Level.LeftButton : Level.RightButton).onClick.Invoke();
    }

    /// <summary>The continue button of the open tip, or null while none shows.</summary>
    public Button? ContinueShown
    {
        get
        {
            var menu = Level.TipMenu;
            if (menu.Continue.gameObject.ActiveInHierarchy) return menu.Continue;
            if (menu.ContinueColour.gameObject.ActiveInHierarchy) return menu.ContinueColour;
            return null;
        }
    }

    public void Step() { host.Step(); Frame++; }

    /// <summary>The end panel shows once the level end has written its records.</summary>
    public bool Finished => Level.EndLevel.IsPresent() && Level.EndLevel._Anim.IsPresent() && Level.EndLevel._Anim.IsInState("Shown");

    /// <summary>Plays one recorded attempt to its end panel; false when it never got there.</summary>
    public bool Play(Replay.Attempt attempt, int maxFrames = FixedClock.StepsPerSecond * 120) => Play(attempt, PlayTiming.Exact, maxFrames);

    /// <summary>
    /// Plays one attempt with its presses timed as asked. At the recorded steps (moved by the shift), a press
    /// goes in before the step it is due at. As a display drives it, a press stands for the wall-clock time of
    /// its step and goes in when the first drawn frame that begins at or after that time is, before the frame's
    /// steps, as the window's pointer is; the presses after a continue are timed from when the continue was made.
    /// </summary>
    public bool Play(Replay.Attempt attempt, PlayTiming timing, int maxFrames = FixedClock.StepsPerSecond * 120)
    {
        PressStart();
        int next = 0;
        var presses = attempt.presses;
        var display = timing.DisplayFrame;
        var clock = new FixedClock();
        float stepTime = FixedClock.Step;
        // The step (exact play) or the wall-clock time in seconds (display play) the next press is timed from.
        int anchorStep = 0, recordedAnchor = 0;
        double anchorTime = 0.0, wall = 0.0;
        while (Frame < maxFrames)
        {
            while (next < presses.Count)
            {
                var p = presses[next];
                // Counted from the press it is timed from, as the file holds it.
                int due = p.frame - recordedAnchor + timing.ShiftSteps;
                if (display == null)
                {
                    if (anchorStep + due > Frame) break;
                    if (p.button == "continue") anchorStep = Frame;
                }
                else
                {
                    double at = anchorTime + due * (double)stepTime;
                    if (at > wall + 1e-9) break;
                    if (p.button == "continue") anchorTime = at;
                }
                if (p.button == "continue") recordedAnchor = p.frame;
                Press(p.button);
                next++;
            }
            if (Finished && next >= presses.Count) return true;
            if (display == null) { Step(); continue; }
            float dt = display();
            wall += dt;
            for (int n = clock.Advance(dt); n > 0; n--) Step();
        }
        return false;
    }
}
