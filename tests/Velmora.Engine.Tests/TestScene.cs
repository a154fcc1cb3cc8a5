using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>A tiny world with one scene built by the given code, stepped at 1/64 s.</summary>
static class TestScene
{
    public static HeadlessHost Host(Action<SceneContext> build, Preferences? prefs = null)
    {
        Log.WriteToConsole = false;
        var host = new HeadlessHost(new[] { new SceneDefinition("Test", build), new SceneDefinition("Other", _ => { }) }, prefs);
        host.Launch();
        return host;
    }
}

/// <summary>Records its callbacks into a shared journal.</summary>
class Probe : Component
{
    public List<string> Journal = new();
    public string Label = "p";
    void Note(string what) => Journal.Add($"{Label}.{what}");
    protected override void OnWake() => Note("wake");
    protected override void OnEnabled() => Note("enable");
    protected override void OnDisabled() => Note("disable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnDestroyed() => Note("destroy");
}
