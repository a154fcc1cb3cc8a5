namespace Velmora.Engine;

/// <summary>
/// Plays timed signals and clip tracks in scaled time, in the frame's animation phase.
/// <list type="bullet">
/// <item><see cref="Play"/> starts from 0; <see cref="Pause"/> keeps the time; <see cref="Resume"/> goes on from
/// it (a timeline that stands paused, or stopped, before it ever ran starts from 0 and fires its signals at 0);
/// <see cref="Stop"/> ends and rewinds to 0.</item>
/// <item>Each signal fires once when the playhead passes its time (those at 0 included). A signal that plays,
/// pauses or stops this timeline ends the current advance there.</item>
/// <item>At the end the time holds at the duration, the last pose stays, and the state becomes stopped.</item>
/// <item>On a hidden object, or switched off, it stands frozen.</item>
/// </list>
/// </summary>
public sealed class Timeline : Component
{
    readonly List<TimelineSignal> signals = new();
    readonly List<TimelineClipTrack> tracks = new();

    /// <summary>Seconds; 0 or less means: up to the last signal or the end of the last track.</summary>
    public float duration;
    public bool playOnAwake;

    double playhead;
    bool startPassed;   // the signals at time 0 have had their chance
    int generation;     // moves on every play, pause and stop, so a signal's own call stops the advance
    AnimationSystem? system;

    public TimelinePlayState state { get; private set; } = TimelinePlayState.Stopped;
    public bool IsPlaying => state == TimelinePlayState.Playing;
    /// <summary>Seconds into the timeline.</summary>
    public float time => (float)playhead;
    public IReadOnlyList<TimelineSignal> Signals => signals;
    public IReadOnlyList<TimelineClipTrack> Tracks => tracks;

    public float EndTime
    {
        get
        {
            if (duration > 0f) return duration;
            float end = 0f;
            for (int i = 0; i < signals.Count; i++) end = MathF.Max(end, signals[i].Time);
            for (int i = 0; i < tracks.Count; i++) end = MathF.Max(end, tracks[i].End);
            return end;
        }
    }

    protected override void OnAttached() { system = World.GetSystem<AnimationSystem>(); system.Add(this); }
    protected override void OnDetached() => system?.NoteRemoved();
    protected override void OnWake()
    {
        // Clip tracks are bound when the timeline wakes, with its scene, not in the frame it first plays.
        for (int i = 0; i < tracks.Count; i++) tracks[i].Prepare();
        if (playOnAwake) Play();
    }

    // --- scene data ----------------------------------------------------------------------
    public Timeline AddSignal(float at, Component? target, string method, object? argument = null)
    {
        var s = new TimelineSignal(at < 0f ? 0f : at, target, method, argument);
        int i = signals.Count;
        while (i > 0 && signals[i - 1].Time > s.Time) i--;
        signals.Insert(i, s);
        return this;
    }

    public Timeline AddClip(AnimationClip clip, GameObject? target, float start, float clipDuration)
    {
        tracks.Add(new TimelineClipTrack(clip, target, start < 0f ? 0f : start, clipDuration));
        return this;
    }

    // --- control -------------------------------------------------------------------------
    public void Play()
    {
        generation++;
        playhead = 0;
        startPassed = false;
        state = TimelinePlayState.Playing;
    }

    public void Pause()
    {
        if (state == TimelinePlayState.Paused) return;
        generation++;
        state = TimelinePlayState.Paused;
    }

    public void Resume()
    {
        if (state == TimelinePlayState.Playing) return;
        generation++;
        state = TimelinePlayState.Playing;
    }

    public void Stop()
    {
        generation++;
        playhead = 0;
        startPassed = false;
        state = TimelinePlayState.Stopped;
    }

    // --- the advance ---------------------------------------------------------------------
    internal void Advance()
    {
        if (state != TimelinePlayState.Playing) return;
        double end = EndTime;
        double from = playhead;
        double to = from + World.DeltaTime;
        bool finishing = to >= end;
        if (finishing) to = end;
        bool inclusive = !startPassed;
        startPassed = true;
        playhead = to;

        for (int i = 0; i < tracks.Count; i++)
        {
            var tr = tracks[i];
            // Inside the track, or just past its end this frame: land exactly on its last pose.
            if (to < tr.Start || (to > tr.End && from >= tr.End)) continue;
            tr.Apply(Math.Min(to, tr.End) - tr.Start);
        }

        int gen = generation;
        for (int i = 0; i < signals.Count; i++)
        {
            var s = signals[i];
            double at = s.Time;
            if (at > to) break;
            if (!(at > from || (inclusive && at >= from))) continue;
            if (!s.Target.IsPresent())
                Log.Warning($"Timeline on '{name}': the signal \"{s.Method}\" at {Log.Str(s.Time)} s has no target.");
            else World.Sequences.Call(s.Target!, s.Method, s.Argument);
            if (gen != generation || IsDestroyed) return;
        }

        if (finishing) state = TimelinePlayState.Stopped;
    }
}
