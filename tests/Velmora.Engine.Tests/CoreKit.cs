using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>Worlds with a few named scenes for the core tests, stepped at 1/64 s.</summary>
static class CoreKit
{
    /// <summary>A host whose build list holds the given scenes; the first one is queued for the first frame.</summary>
    public static HeadlessHost Host(params (string Name, Action<SceneContext>? Build)[] scenes) => Host(null, scenes);

    public static HeadlessHost Host(Preferences? prefs, params (string Name, Action<SceneContext>? Build)[] scenes)
    {
        Log.WriteToConsole = false;
        var list = new List<SceneDefinition>();
        foreach (var (name, build) in scenes) list.Add(new SceneDefinition(name, build));
        var host = new HeadlessHost(list, prefs);
        host.Launch();
        return host;
    }

    /// <summary>One scene built by the code given, and an empty second scene to load away to.</summary>
    public static HeadlessHost Host(Action<SceneContext> build) => Host(("Main", build), ("Other", _ => { }));
}

/// <summary>Writes every callback it gets into a shared journal as "label.callback@frame".</summary>
class Recorder : Component
{
    public List<string> Journal = new();
    public string Label = "r";
    public Action<Recorder>? OnUpdateDo;

    void Note(string what) => Journal.Add($"{Label}.{what}@{World.FrameCount}");
    protected override void OnWake() => Note("wake");
    protected override void OnEnabled() => Note("enable");
    protected override void OnDisabled() => Note("disable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() { Note("update"); OnUpdateDo?.Invoke(this); }
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDestroyed() => Note("destroy");
    protected override void OnQuit() => Note("quit");
}

/// <summary>A component that only hosts sequences and records what they do.</summary>
class Runner : Component
{
    public List<string> Journal = new();
    public long Frame => World.FrameCount;

    public IEnumerator Mark(string label, object? wait)
    {
        Journal.Add($"{label}@{Frame}");
        yield return wait;
        Journal.Add($"{label}-done@{Frame}");
    }

    public IEnumerator Forever(string label)
    {
        while (true)
        {
            Journal.Add($"{label}@{Frame}");
            yield return null;
        }
    }

    // Found by name by the routine-name and delayed-call tests.
    IEnumerator PulseMoonsEffect()
    {
        Journal.Add($"pulse@{Frame}");
        yield return null;
        Journal.Add($"pulse-done@{Frame}");
    }

    void Ping() => Journal.Add($"ping@{Frame}");
    void Pong() => Journal.Add($"pong@{Frame}");
}
