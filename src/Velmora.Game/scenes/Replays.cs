using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// A recorded way through a level: for each attempt, the frames (counted from the start press, at a fixed
/// step) at which the left or right control button is pressed. Stored beside the layout as NAME.replay.json.
/// </summary>
public sealed class Replay
{
    public string level { get; set; } = "";
    public float step { get; set; } = 1f / 64f;
    public List<Attempt> attempts { get; set; } = new();

    public sealed class Attempt
    {
        public string name { get; set; } = "";
        public List<Press> presses { get; set; } = new();
    }

    public sealed class Press
    {
        public int frame { get; set; }
        /// <summary>"left" or "right" (the control buttons), or "continue" (the open tip's continue button).</summary>
        public string button { get; set; } = "";
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public static string PathFor(string layoutPath) => Path.ChangeExtension(layoutPath, null) + ".replay.json";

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

    /// <summary>What the driver relies on: a step, attempts with presses, and each attempt's frames in order.</summary>
    string? Check(string? expectedLevel)
    {
        if (expectedLevel != null && level != expectedLevel)
            return $"field \"level\" is \"{Log.Cut(level)}\", but the replay sits beside the layout of \"{Log.Cut(expectedLevel)}\"";
        if (!(step > 0f) || !float.IsFinite(step)) return $"field \"step\" is {Log.Str(step)}; it must be a positive number of seconds";
        if (attempts == null) return "field \"attempts\" is null; it must be a list of attempts";
        for (int i = 0; i < attempts.Count; i++)
        {
            var a = attempts[i];
            if (a == null) return $"attempt {i} in \"attempts\" is null";
            if (a.presses == null) return $"attempt {i} (\"{Log.Cut(a.name)}\"): field \"presses\" is null; it must be a list of presses";
            for (int j = 0; j < a.presses.Count; j++)
            {
                var p = a.presses[j];
                if (p == null) return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} is null";
                if (p.button is not ("left" or "right" or "continue"))
                    return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} has \"button\" \"{Log.Cut(p.button)}\"; presses are \"left\", \"right\" or \"continue\"";
                if (p.frame < 0) return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} has \"frame\" {p.frame}; frames count from 0";
                // The driver plays presses in the order listed, each when its frame comes: one listed after a later
                // frame would never be pressed.
                if (j > 0 && p.frame < a.presses[j - 1].frame)
                    return $"attempt {i} (\"{Log.Cut(a.name)}\"): press {j} has \"frame\" {p.frame}, before the press listed ahead of it (frame {a.presses[j - 1].frame})";
            }
        }
        return null;
    }

    public void Save(string path) => File.WriteAllText(path, JsonSerializer.Serialize(this, Json) + "\n");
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

    public LevelDriver(HeadlessHost host) { this.host = host; }

    /// <summary>Loads the level and steps until its start button can be pressed.</summary>
    public bool Open(int buildIndex)
    {
        host.World.LoadScene(buildIndex);
        host.Step();
        var built = LevelBuilder.Last;
        if (built == null || host.World.ActiveScene?.BuildIndex != buildIndex) return false;
        Level = built;
        // The scene opens with a short fade; the button is pressable once it is shown and the fade is gone.
        host.Step(40);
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
    public bool Finished => Level.EndLevel.IsPresent() && Level.EndLevel._Anim.IsPresent() && Level.EndLevel._Anim!.IsInState("Shown");

    /// <summary>Plays one recorded attempt to its end panel; false when it never got there.</summary>
    public bool Play(Replay.Attempt attempt, int maxFrames = 64 * 90)
    {
        PressStart();
        int next = 0;
        var presses = attempt.presses;
        while (Frame < maxFrames)
        {
            while (next < presses.Count && presses[next].frame == Frame) { Press(presses[next].button); next++; }
            if (Finished && next >= presses.Count) return true;
            Step();
        }
        return false;
    }
}
