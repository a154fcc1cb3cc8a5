using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Select;

namespace Velmora.Game.Tests;

/// <summary>
/// The map-style level select alone in a one-scene build list, headless at 1/64 s. The store is filled before
/// the scene loads; a hook can change the scene between its build and its first frame. A finger or a mouse
/// can press and let go.
/// </summary>
sealed class LevelMapFixture : IDisposable
{
    public const float Frame = 1f / 64f;

    public sealed class Pointer : IInputBackend
    {
        public Vector2 Position;
        public bool Held;
        public Touch? Finger;
        public void Sample(InputState state)
        {
            state.SetPointer(Position, Held);
            if (Finger is Touch t) state.AddTouch(t);
        }
    }

    public readonly Preferences Prefs = new();
    public readonly Pointer Input = new();
    public readonly LogCapture Log = new();
    public HeadlessHost Host = null!;
    public Action<LevelManager>? AfterBuilt;

    public LevelMapFixture Set(string key, int value) { Prefs.SetInt(key, value); return this; }
    public LevelMapFixture Set(string key, float value) { Prefs.SetFloat(key, value); return this; }

    /// <summary>Loads the map and runs its first frame (the manager's start).</summary>
    public LevelMapFixture Open()
    {
        Engine.Log.WriteToConsole = false;
        var list = new List<SceneDefinition>
        {
            new(LevelMapScene.SceneName, ctx =>
            {
                LevelMapScene.Build(ctx);
                var m = ctx.World.FindFirst<LevelManager>(includeInactive: true);
                if (m != null) AfterBuilt?.Invoke(m);
            }),
        };
        Host = new HeadlessHost(list, Prefs);
        Host.World.GetSystem<InputSystem>().Backend = Input;
        Host.Launch();
        Host.Step();
        return this;
    }

    public LevelManager Manager => Host.World.FindFirst<LevelManager>(includeInactive: true)!;
    public GameObject Button(int i) => Manager.levelButtons[i]!;
    public GameObject Marker => Manager.LevelButtonTracker!;
    public SplineFollower Rider => Manager.trackFollower!;
    public float PercentOf(int button) => (float)Rider.spline!.Project(Button(button).transform.position);
    public int ShownButtons()
    {
        int n = 0;
        for (int i = 0; i < Manager.levelButtons.Count; i++) if (Manager.levelButtons[i]!.ActiveSelf) n++;
        return n;
    }
    public void Seconds(float s) => Host.StepSeconds(s);

    /// <summary>Presses at x, moves by dx and lets go, with the mouse or with a finger.</summary>
    public void Swipe(float dx, bool touch = false)
    {
        var from = new Vector2(500f, 900f);
        var to = from + new Vector2(dx, 0f);
        if (touch)
        {
            Input.Finger = new Touch(0, from, TouchPhase.Began); Host.Step();
            Input.Finger = new Touch(0, to, TouchPhase.Moved); Host.Step();
            Input.Finger = new Touch(0, to, TouchPhase.Ended); Host.Step();
            Input.Finger = null;
        }
        else
        {
            Input.Position = from; Input.Held = true; Host.Step();
            Input.Position = to; Host.Step();
            Input.Held = false; Host.Step();
        }
    }

    public bool Warned(string fragment) => Log.Contains(LogLevel.Warning, fragment);
    public bool AnyError() => Log.Lines(LogLevel.Error).Any();

    public void Dispose()
    {
        Host?.Dispose();
        Log.Dispose();
    }
}
