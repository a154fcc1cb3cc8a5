namespace Velmora.Engine;

/// <summary>
/// Notes on a beat grid, gathered by part, and rendered into one buffer: each part with its own level and its
/// own send to an echo and a room, on worker threads side by side. As a loop (<see cref="Loop"/>) every note, echo and room tail that runs past the end rings on
/// at the start, so the last sample leads into the first as any other two samples do.
/// </summary>
public sealed class Score
{
    public readonly record struct Event(Patch patch, float midi, float beat, float beats, float velocity, uint seed);

    public sealed class Part
    {
        internal readonly List<Event> events = new();
        public IReadOnlyList<Event> Notes => events;
        public string name { get; }
        public float level { get; set; } = 1f;
        public float echoSend { get; set; }
        public float roomSend { get; set; }
        internal Part(string name) { this.name = name; }

        public void Add(Patch patch, float midi, float beat, float beats, float velocity = 1f)
            => events.Add(new Event(patch, midi, beat, beats, velocity, (uint)events.Count + 1u));
    }

    readonly List<Part> parts = new();
    public float beatsPerMinute { get; }
    public float totalBeats { get; }
    public int sampleRate { get; }
    public bool Loop { get; init; } = true;
    /// <summary>Echo time in beats, its feedback; the room's size and damping.</summary>
    public float echoBeats { get; init; } = 0.75f;
    public float echoFeedback { get; init; } = 0.35f;
    public float roomSize { get; init; } = 0.6f;
    public float roomDamping { get; init; } = 0.4f;

    public Score(float beatsPerMinute, float totalBeats, int sampleRate = AudioClip.DefaultSampleRate)
    {
        this.beatsPerMinute = beatsPerMinute;
        this.totalBeats = totalBeats;
        this.sampleRate = sampleRate;
    }

    public float SecondsPerBeat => 60f / beatsPerMinute;
    public int SampleCount => (int)MathF.Round(totalBeats * SecondsPerBeat * sampleRate);

    public Part NewPart(string name) { var p = new Part(name); parts.Add(p); return p; }
    public IReadOnlyList<Part> Parts => parts;

    /// <summary>
    /// Renders every part into the buffer (which it overwrites). The loop is cut into slices of a few seconds;
    /// workers take a slice each and render the notes that start in it into small buffers of their own (the
    /// slice and the tails of its last notes), which are then added in, so memory stays near the size of the clip.
    /// </summary>
    public void Render(float[] into, Part? solo = null)
    {
        Array.Clear(into);
        int n = into.Length;
        if (n == 0) return;
        bool anyEcho = false, anyRoom = false;
        foreach (var p in parts) if (solo == null || ReferenceEquals(p, solo)) { anyEcho |= p.echoSend > 0f; anyRoom |= p.roomSend > 0f; }
        var echo = anyEcho ? new float[n] : null;
        var room = anyRoom ? new float[n] : null;
        float spb = SecondsPerBeat;

        int sliceLength = Math.Max(1, 4 * sampleRate);
        int slices = (n + sliceLength - 1) / sliceLength;
        var bySlice = new List<(Part part, Event e, int at, int count)>[slices];
        for (int k = 0; k < slices; k++) bySlice[k] = new();
        foreach (var part in parts)
            if (solo == null || ReferenceEquals(part, solo))
            foreach (var e in part.events)
            {
                if (e.velocity <= 0f) continue;
                int at = (int)MathF.Round(e.beat * spb * sampleRate);
                if (Loop) { at %= n; if (at < 0) at += n; }
                else if (at < 0 || at >= n) continue;
                int count = Synth.NoteSamples(e.patch, e.beats * spb, sampleRate);
                if (Loop) count = Math.Min(count, n);
                bySlice[at / sliceLength].Add((part, e, at, count));
            }

        var gate = new object();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };
        Parallel.For(0, slices, options, k =>
        {
            var notes = bySlice[k];
            if (notes.Count == 0) return;
            int start = k * sliceLength, length = 0, longest = 0;
            foreach (var x in notes) { length = Math.Max(length, x.at - start + x.count); longest = Math.Max(longest, x.count); }
            var dry = new float[length];
            var echoPart = anyEcho ? new float[length] : null;
            var roomPart = anyRoom ? new float[length] : null;
            var note = new float[longest];
            foreach (var (part, e, at, count) in notes)
            {
                var voice = note.AsSpan(0, count);
                voice.Clear();
                Synth.Note(voice, sampleRate, e.patch, e.midi, 0f, e.beats * spb, e.velocity, false, e.seed);
                int o = at - start;
                float level = part.level, toEcho = level * part.echoSend, toRoom = level * part.roomSend;
                for (int i = 0; i < count; i++)
                {
                    float v = voice[i];
                    dry[o + i] += v * level;
                    if (toEcho != 0f) echoPart![o + i] += v * toEcho;
                    if (toRoom != 0f) roomPart![o + i] += v * toRoom;
                }
            }
            lock (gate)
            {
                for (int j = 0; j < length; j++)
                {
                    int idx = start + j;
                    if (idx >= n) { if (!Loop) break; idx %= n; }
                    into[idx] += dry[j];
                    if (echo != null) echo[idx] += echoPart![j];
                    if (room != null) room[idx] += roomPart![j];
                }
            }
        });
        if (echo != null) { Effects.Echo(echo, sampleRate, echoBeats * SecondsPerBeat, echoFeedback, wet: 1f, loop: Loop, dry: 0f); Add(into, echo); }
        if (room != null) { Effects.Room(room, sampleRate, roomSize, roomDamping, wet: 1f, loop: Loop, dry: 0f); Add(into, room); }
    }

    static void Add(float[] into, float[] wet)
    {
        for (int i = 0; i < into.Length; i++) into[i] += wet[i];
    }
}
