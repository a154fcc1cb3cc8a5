/*
 * Checks the UI event type without a scene: calling order, removal, changes made during a call,
 * and listeners that throw. Listeners write to a list, which is compared after one or more
 * invokes.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class UiEventTests
{
    [Fact]
    public void RemoveAllListeners_DropsOnlyRunTimeListeners_PersistentOnesRunFirstAndStay()
    {
        var calls = new List<string>();
        var e = new UiEvent<float>();
        // Added before the persistent listener, yet expected after it: the kind of listener
        // decides the order, not the time of adding.
        e.AddListener(v => calls.Add($"run-time {v}"));
        e.AddPersistentListener(v => calls.Add($"scene {v}"));

        e.Invoke(1);
        e.RemoveAllListeners();
        e.Invoke(2);
        e.AddListener(v => calls.Add($"again {v}"));
        e.Invoke(3);

        Assert.Equal(new[] { "scene 1", "run-time 1", "scene 2", "scene 3", "again 3" }, calls);
        Assert.Equal(1, e.PersistentListenerCount);
        Assert.Equal(1, e.RuntimeListenerCount);
    }

    class Volume
    {
        public readonly List<float> Seen = new();
        public void Update(float v) => Seen.Add(v);
    }

    /// <summary>
    /// Delegates compare by method and target, so a freshly made one finds its equal, while b's
    /// listener, with the same method on another object, stays.
    /// </summary>
    [Fact]
    public void RemoveListener_MatchesTheSameMethodOnTheSameTarget()
    {
        var a = new Volume();
        var b = new Volume();
        var e = new UiEvent<float>();
        e.AddListener(a.Update);
        e.AddListener(b.Update);
        e.RemoveListener(a.Update);   // a new delegate, equal to the one added
        e.Invoke(0.5f);
        Assert.Empty(a.Seen);
        Assert.Equal(new[] { 0.5f }, b.Seen);
    }

    [Fact]
    public void ListenersChangedDuringAnInvoke_TakeEffectFromTheNextOne()
    {
        var calls = new List<string>();
        var e = new UiEvent();
        // The first listener captures the variable, not its value, so it may be assigned later, as
        // long as that is before Invoke.
        Action? second = null;
        e.AddListener(() =>
        {
            calls.Add("first");
            e.RemoveListener(second!);
            e.AddListener(() => calls.Add("added"));
        });
        second = () => calls.Add("second");
        e.AddListener(second);

        // The removal counts at once, so "second" never runs, while an added listener waits for
        // the next invoke. The second invoke adds another, which is not called any more.
        e.Invoke();
        e.Invoke();

        Assert.Equal(new[] { "first", "first", "added" }, calls);
    }

    [Fact]
    public void ListenerThatThrows_IsLogged_AndTheOthersStillRun()
    {
        Log.WriteToConsole = false;
        using var log = new LogCapture();
        var calls = new List<string>();
        var e = new UiEvent();
        // Persistent listeners run first, so the exception comes before the listener that must
        // still be reached.
        e.AddPersistentListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => calls.Add("after"));

        e.Invoke();

        Assert.Equal(new[] { "after" }, calls);
        Assert.True(log.Contains(LogLevel.Error, "boom"));
    }
}
