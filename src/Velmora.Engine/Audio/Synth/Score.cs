namespace Velmora.Engine;

/// <summary>
/// Notes on a beat grid, gathered by part, and rendered into one buffer: each part into a buffer of its own
/// (parts render side by side on worker threads), with its own level and its own send to an echo and a room,
/// then summed. As a loop (<see cref="Loop"/>) every note, echo and room tail that runs past the end rings on
/// at the start, so the last sample leads into the first as any other two samples do.
/// </summary>
public sealed class Score
{
    public readonly record struct Event(Patch patch, float midi, float beat, float beats, float velocity, uint seed);

    public sealed class Part
    {
        internal readonly List<Event> events = new();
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

    /// <summary>Renders every part into the buffer (which it overwrites).</summary>
    public void Render(float[] into)
    {
        Array.Clear(into);
        var echo = new float[into.Length];
        var room = new float[into.Length];
        var gate = new object();
        bool anyEcho = false, anyRoom = false;
        Parallel.ForEach(parts, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount - 1, 1, 4) }, part =>
        {
            var dry = new float[into.Length];
            float spb = SecondsPerBeat;
            foreach (var e in part.events)
                Synth.Note(dry, sampleRate, e.patch, e.midi, e.beat * spb, e.beats * spb, e.velocity, Loop, e.seed);
            lock (gate)
            {
                for (int i = 0; i < into.Length; i++)
                {
                    float v = dry[i] * part.level;
                    into[i] += v;
                    if (part.echoSend > 0f) echo[i] += v * part.echoSend;
                    if (part.roomSend > 0f) room[i] += v * part.roomSend;
                }
                anyEcho |= part.echoSend > 0f;
                anyRoom |= part.roomSend > 0f;
            }
        });
        if (anyEcho) { Effects.Echo(echo, sampleRate, echoBeats * SecondsPerBeat, echoFeedback, wet: 1f, loop: Loop, dry: 0f); Add(into, echo); }
        if (anyRoom) { Effects.Room(room, sampleRate, roomSize, roomDamping, wet: 1f, loop: Loop, dry: 0f); Add(into, room); }
    }

    static void Add(float[] into, float[] wet)
    {
        for (int i = 0; i < into.Length; i++) into[i] += wet[i];
    }
}
