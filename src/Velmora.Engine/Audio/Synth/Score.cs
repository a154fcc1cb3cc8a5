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
        /// <summary>Where the part sits, −1 left to 1 right, and how far its notes fan out around that in turn.</summary>
        public float pan { get; set; }
        public float spread { get; set; }
        internal Part(string name) { this.name = name; }

        public void Add(Patch patch, float midi, float beat, float beats, float velocity = 1f)
            => events.Add(new Event(patch, midi, beat, beats, velocity, (uint)events.Count + 1u));
    }

    readonly List<Part> parts = new();
    public float beatsPerMinute { get; }
    public float totalBeats { get; }
    public int sampleRate { get; }
    public bool Loop { get; init; } = true;
    /// <summary>Render two interleaved channels (left, right) instead of one.</summary>
    public bool Stereo { get; init; }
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
    /// Renders every part (or only <paramref name="solo"/>) into the buffer, which it overwrites: mono, or with
    /// <see cref="Stereo"/> interleaved left and right, each note placed at its part's pan. The loop is cut into
    /// slices of a few seconds; workers take a slice each and render the notes that start in it into small
    /// buffers of their own (the slice and the tails of its last notes), which are then added in, so memory
    /// stays near the size of the clip. In stereo the echo bounces from side to side and the room is wide.
    /// </summary>
    public void Render(float[] into, Part? solo = null)
    {
        Array.Clear(into);
        int ch = Stereo ? 2 : 1;
        int n = into.Length / ch;
        if (n == 0) return;
        bool anyEcho = false, anyRoom = false;
        foreach (var p in parts) if (solo == null || ReferenceEquals(p, solo)) { anyEcho |= p.echoSend > 0f; anyRoom |= p.roomSend > 0f; }
        var echo = anyEcho ? new float[n] : null;
        var room = anyRoom ? new float[n] : null;
        float spb = SecondsPerBeat;

        int sliceLength = Math.Max(1, 4 * sampleRate);
        int slices = (n + sliceLength - 1) / sliceLength;
        var bySlice = new List<(Part part, Event e, int at, int count, int index)>[slices];
        for (int k = 0; k < slices; k++) bySlice[k] = new();
        foreach (var part in parts)
        {
            if (solo != null && !ReferenceEquals(part, solo)) continue;
            for (int index = 0; index < part.events.Count; index++)
            {
                var e = part.events[index];
                if (e.velocity <= 0f) continue;
                int at = (int)MathF.Round(e.beat * spb * sampleRate);
                if (Loop) { at %= n; if (at < 0) at += n; }
                else if (at < 0 || at >= n) continue;
                int count = Synth.NoteSamples(e.patch, e.beats * spb, sampleRate);
                if (Loop) count = Math.Min(count, n);
                bySlice[at / sliceLength].Add((part, e, at, count, index));
            }
        }

        var gate = new object();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) };
        Parallel.For(0, slices, options, k =>
        {
            var notes = bySlice[k];
            if (notes.Count == 0) return;
            int start = k * sliceLength, length = 0, longest = 0;
            foreach (var x in notes) { length = Math.Max(length, x.at - start + x.count); longest = Math.Max(longest, x.count); }
            var dry = new float[length * ch];
            var echoPart = anyEcho ? new float[length] : null;
            var roomPart = anyRoom ? new float[length] : null;
            var note = new float[longest];
            foreach (var (part, e, at, count, index) in notes)
            {
                var voice = note.AsSpan(0, count);
                voice.Clear();
                Synth.Note(voice, sampleRate, e.patch, e.midi, 0f, e.beats * spb, e.velocity, false, e.seed);
                int o = at - start;
                float level = part.level, toEcho = level * part.echoSend, toRoom = level * part.roomSend;
                // Constant power across the field: a centred note sounds as loud as one at a side.
                float pan = Math.Clamp(part.pan + part.spread * Spread(index), -1f, 1f);
                float angle = (pan + 1f) * MathF.PI / 4f;
                float gl = ch == 2 ? MathF.Cos(angle) * MathF.Sqrt(2f) : 1f, gr = MathF.Sin(angle) * MathF.Sqrt(2f);
                for (int i = 0; i < count; i++)
                {
                    float v = voice[i] * level;
                    if (ch == 2) { dry[(o + i) * 2] += v * gl; dry[(o + i) * 2 + 1] += v * gr; }
                    else dry[o + i] += v;
                    if (toEcho != 0f) echoPart![o + i] += voice[i] * toEcho;
                    if (toRoom != 0f) roomPart![o + i] += voice[i] * toRoom;
                }
            }
            lock (gate)
            {
                for (int j = 0; j < length; j++)
                {
                    int idx = start + j;
                    if (idx >= n) { if (!Loop) break; idx %= n; }
                    for (int c = 0; c < ch; c++) into[idx * ch + c] += dry[j * ch + c];
                    if (echo != null) echo[idx] += echoPart![j];
                    if (room != null) room[idx] += roomPart![j];
                }
            }
        });
        if (echo != null)
        {
            if (ch == 2) Effects.PingPong(echo, into, sampleRate, echoBeats * SecondsPerBeat, echoFeedback, Loop);
            else { Effects.Echo(echo, sampleRate, echoBeats * SecondsPerBeat, echoFeedback, wet: 1f, loop: Loop, dry: 0f); Add(into, echo, 0, 1); }
        }
        if (room != null)
        {
            if (ch == 2)
            {
                var right = (float[])room.Clone();
                Effects.Room(room, sampleRate, roomSize, roomDamping, wet: 1f, loop: Loop, dry: 0f);
                Effects.Room(right, sampleRate, roomSize, roomDamping, wet: 1f, loop: Loop, dry: 0f, spread: 23);
                Add(into, room, 0, 2); Add(into, right, 1, 2);
            }
            else { Effects.Room(room, sampleRate, roomSize, roomDamping, wet: 1f, loop: Loop, dry: 0f); Add(into, room, 0, 1); }
        }
    }

    /// <summary>Where the notes of a spread part fall in turn: left, centre, right, centre-right, ...</summary>
    static float Spread(int index) => (index % 4) switch { 0 => -1f, 1 => 0.35f, 2 => 1f, _ => -0.35f };

    static void Add(float[] into, float[] wet, int channel, int channels)
    {
        for (int i = 0; i < wet.Length; i++) into[i * channels + channel] += wet[i];
    }
}
