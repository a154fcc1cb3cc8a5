using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// The two music loops, written as scores for the engine's synthesizer. Each renders only when it is first
/// needed (or in the background), in a second or two; its length is fixed by its bars, so the clip
/// exists before its samples do.
/// <list type="bullet">
/// <item>Gameplay: A minor at 128 beats a minute, 72 bars (2 min 15 s): an intro of drums, bass and pad that
/// opens at half time; the arpeggio joins, turns downward and hints at the tune; a second progression carries
/// the melody and climbs; a break without drums that builds up with a snare roll and a riser; the drop, its
/// bass galloping, its melody an octave up; and an outro that thins out into the intro.</item>
/// <item>Menu: D major at 80 beats a minute, 24 bars (1 min 12 s): a slow pad, a round bass and a soft plucked
/// arpeggio; then bells sing a melody over a shaker; then a heartbeat of a kick joins, the chords turn away
/// and the melody with them, coming back home at the loop.</item>
/// </list>
/// </summary>
public static class GameMusic
{
    const int Rate = GameSounds.Rate;
    public const float GameplayTempo = 128f, MenuTempo = 80f;
    public const int GameplayBars = 72, MenuBars = 24;

    public static AudioClip Gameplay() => Clip("gameplayMusic", GameplayTempo, GameplayBars, Writing.WriteGameplay);
    public static AudioClip Menu() => Clip("menuMusic", MenuTempo, MenuBars, Writing.WriteMenu);

    /// <summary>Loudness the loops are mastered to, LUFS, and the true peak they stay under, dBTP.</summary>
    public const float Loudness = -16f, TruePeak = -1f;

    static AudioClip Clip(string name, float tempo, int bars, Action<Score> write)
    {
        var shape = new Score(tempo, bars * 4f, Rate);
        return AudioClip.Rendered(name, shape.SampleCount, data =>
        {
            var score = Write(tempo, bars, write);
            score.Render(data);
            Master.FinishLoop(data, Rate, Loudness, TruePeak);
        }, Rate, channels: 2);
    }

    static Score Write(float tempo, int bars, Action<Score> write)
    {
        var score = new Score(tempo, bars * 4f, Rate) { Stereo = true, echoBeats = 0.75f, echoFeedback = 0.38f, roomSize = 0.7f, roomDamping = 0.45f };
        write(score);
        return score;
    }

    /// <summary>The written score of a loop, its notes there to read and its parts to render alone.</summary>
    public static Score GameplayScore() => Write(GameplayTempo, GameplayBars, Writing.WriteGameplay);
    public static Score MenuScore() => Write(MenuTempo, MenuBars, Writing.WriteMenu);

    /// <summary>
    /// How loud each part of a loop plays in the finished clip: every part rendered alone at the gain the
    /// master gives the whole, against the whole (LUFS). Takes a few seconds a loop.
    /// </summary>
    public static (float mix, List<(string part, float lufs)> parts) PartLoudness(Score score, AudioClip mastered)
    {
        int ch = score.Stereo ? 2 : 1;
        var raw = new float[score.SampleCount * ch];
        score.Render(raw);
        float rawMix = Engine.Loudness.Integrated(raw, Rate, ch);
        float mix = Engine.Loudness.Integrated(mastered.Samples, Rate, mastered.channels);
        var list = new List<(string, float)>();
        foreach (var part in score.Parts)
        {
            score.Render(raw, part);
            list.Add((part.name, Engine.Loudness.Integrated(raw, Rate, ch) - rawMix + mix));
        }
        return (mix, list);
    }

    /// <summary>The instruments and the notes, made on the first render, off the thread that builds the scenes.</summary>
    static class Writing
    {
        // --- instruments ----------------------------------------------------------------------------------------
        static readonly OscLayer[] NoTone = System.Array.Empty<OscLayer>();
        static readonly Patch Kick = new() { oscillators = new[] { new OscLayer(Waveform.Sine) }, amp = new Adsr(0.001f, 0.16f, 0f, 0.1f), pitchFrom = 26f, pitchTime = 0.022f };
        static readonly Patch Clap = new() { oscillators = new[] { new OscLayer(Waveform.Triangle, 0f, 0f, 0.3f) }, noise = 1f, amp = new Adsr(0.001f, 0.07f, 0f, 0.12f), filterMode = FilterMode.BandPass, cutoff = 1700f, resonance = 0.25f };
        // The kick's beater: a few milliseconds of bright noise, so the kick still knocks on a speaker with no low end.
        static readonly Patch KickClick = new() { oscillators = NoTone, noise = 1f, amp = new Adsr(0.0005f, 0.006f, 0f, 0.008f), filterMode = FilterMode.BandPass, cutoff = 3200f, resonance = 0.35f };
        static readonly Patch Hat = new() { oscillators = NoTone, noise = 1f, amp = new Adsr(0.001f, 0.025f, 0f, 0.03f), filterMode = FilterMode.HighPass, cutoff = 6500f, resonance = 0.2f };
        static readonly Patch Shaker = Hat with { amp = new Adsr(0.01f, 0.04f, 0f, 0.05f), cutoff = 6000f };
        static readonly Patch Riser = new() { oscillators = NoTone, noise = 1f, amp = new Adsr(3.4f, 1f, 1f, 0.1f), filterMode = FilterMode.BandPass, cutoff = 400f, resonance = 0.5f, filterOctaves = 4f, filterEnv = new Adsr(3.6f, 1f, 1f, 0.1f) };
        // The saw an octave up carries the bass line's harmonics into the band a phone speaker plays.
        static readonly Patch Bass = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Saw), new OscLayer(Waveform.Square, -12f, 0f, 0.4f), new OscLayer(Waveform.Saw, 12f, 4f, 0.45f) },
            amp = new Adsr(0.003f, 0.2f, 0.6f, 0.05f), cutoff = 520f, resonance = 0.3f, filterOctaves = 2f, keyTracking = 0.3f,
            filterEnv = new Adsr(0.002f, 0.09f, 0f, 0.05f),
        };
        static readonly Patch Pad = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Saw, 0f, -9f), new OscLayer(Waveform.Saw, 0f, 9f), new OscLayer(Waveform.Square, -12f, 0f, 0.25f), new OscLayer(Waveform.Saw, 12f, 5f, 0.3f) },
            amp = new Adsr(0.35f, 1.2f, 0.7f, 0.6f), cutoff = 2600f, resonance = 0.12f, filterOctaves = 0.8f, filterEnv = new Adsr(0.8f, 1.5f, 0.3f, 0.6f),
        };
        static readonly Patch Arp = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Saw), new OscLayer(Waveform.Square, 12f, 4f, 0.3f) },
            amp = new Adsr(0.002f, 0.1f, 0.05f, 0.08f), cutoff = 1100f, resonance = 0.3f, filterOctaves = 2.4f, keyTracking = 0.5f,
            filterEnv = new Adsr(0.002f, 0.06f, 0f, 0.06f),
        };
        static readonly Patch Lead = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Saw, 0f, -5f), new OscLayer(Waveform.Saw, 0f, 5f), new OscLayer(Waveform.Triangle, 12f, 0f, 0.3f) },
            amp = new Adsr(0.01f, 0.3f, 0.65f, 0.12f), cutoff = 2400f, resonance = 0.2f, filterOctaves = 1.2f, keyTracking = 0.6f,
            filterEnv = new Adsr(0.01f, 0.25f, 0.2f, 0.1f), vibratoCents = 12f, vibratoHz = 5.5f,
        };
        static readonly Patch Bell = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Sine), new OscLayer(Waveform.Sine, 12f, 2f, 0.35f), new OscLayer(Waveform.Sine, 24.08f, 0f, 0.14f), new OscLayer(Waveform.Sine, 31.02f, 0f, 0.06f) },
            amp = new Adsr(0.004f, 0.9f, 0.05f, 0.6f),
        };
        static readonly Patch SoftBass = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Sine), new OscLayer(Waveform.Triangle, 12f, 0f, 0.8f), new OscLayer(Waveform.Saw, 19.02f, 0f, 0.25f) },
            amp = new Adsr(0.08f, 1.5f, 0.6f, 0.5f), cutoff = 1300f, resonance = 0.05f,
        };
        static readonly Patch SoftPluck = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Triangle), new OscLayer(Waveform.Saw, 0f, 6f, 0.35f) },
            amp = new Adsr(0.004f, 0.35f, 0f, 0.3f), cutoff = 1600f, resonance = 0.1f, filterOctaves = 1.2f, filterEnv = new Adsr(0.003f, 0.2f, 0f, 0.2f),
        };
        static readonly Patch WarmPad = Pad with { amp = new Adsr(1.2f, 2f, 0.8f, 1.5f), cutoff = 1500f, filterOctaves = 0.6f };
        static readonly Patch SoftKick = Kick with { amp = new Adsr(0.002f, 0.22f, 0f, 0.15f), pitchFrom = 14f, pitchTime = 0.03f };

        /// <summary>A chord: a bass root and the tones a pad and an arpeggio take from it.</summary>
        readonly record struct Chord(int root, int[] tones);

        // --- gameplay ---------------------------------------------------------------------------------------------
        static readonly Chord Am = new(45, new[] { 57, 60, 64 }), F = new(41, new[] { 57, 60, 65 }), C = new(48, new[] { 55, 60, 64 }),
                              G = new(43, new[] { 55, 59, 62 }), Em = new(40, new[] { 55, 59, 64 }), Dm = new(38, new[] { 57, 62, 65 }),
                              E = new(40, new[] { 56, 59, 64 });
        // The home progression opens the loop; the drive leans on the dominant first, the lift and climb rise, the
        // break hushes, the drop sings over a progression of its own and the outro leads home through E.
        static readonly Chord[] Drive = { Am, F, C, G }, Lean = { Am, G, F, E }, Lift = { F, G, Em, Am }, Climb = { Dm, Em, F, G },
                                Hush = { Dm, F, Am, G }, Soar = { F, C, G, Am }, Settle = { Am, Em, F, E };

        /// <summary>Four bars of melody: (beat from the phrase's start, note, beats held).</summary>
        static readonly (float at, int note, float beats)[] PhraseA =
        {
            (0, 76, 1), (1, 74, 0.5f), (1.5f, 72, 0.5f), (2, 69, 1.5f), (3.5f, 72, 0.5f),
            (4, 72, 1), (5, 69, 0.5f), (5.5f, 65, 0.5f), (6, 69, 2),
            (8, 67, 0.5f), (8.5f, 72, 0.5f), (9, 76, 1), (10, 79, 1), (11, 76, 1),
            (12, 74, 1.5f), (13.5f, 71, 0.5f), (14, 67, 1), (15, 71, 1),
        };
        static readonly (float at, int note, float beats)[] PhraseAEnd = { (12, 74, 1), (13, 76, 1), (14, 79, 2) };
        static readonly (float at, int note, float beats)[] PhraseB =
        {
            (0, 72, 0.5f), (0.5f, 74, 0.5f), (1, 77, 1.5f), (2.5f, 76, 0.5f), (3, 72, 1),
            (4, 74, 1), (5, 71, 0.5f), (5.5f, 74, 0.5f), (6, 79, 2),
            (8, 76, 1.5f), (9.5f, 74, 0.5f), (10, 71, 1), (11, 67, 1),
            (12, 69, 3), (15, 72, 0.5f), (15.5f, 74, 0.5f),
        };

        public static void WriteGameplay(Score s)
        {
            var kick = s.NewPart("kick"); kick.level = 0.7f;
            var clap = s.NewPart("clap"); clap.level = 1.3f; clap.roomSend = 0.35f; clap.pan = 0.1f;
            var hats = s.NewPart("hats"); hats.level = 0.65f; hats.pan = 0.45f; hats.spread = 0.15f;
            var bass = s.NewPart("bass"); bass.level = 0.36f;
            var pad = s.NewPart("pad"); pad.level = 0.1f; pad.roomSend = 0.5f; pad.spread = 0.85f;
            var arp = s.NewPart("arp"); arp.level = 0.22f; arp.echoSend = 0.35f; arp.pan = -0.4f; arp.spread = 0.15f;
            var lead = s.NewPart("lead"); lead.level = 0.3f; lead.echoSend = 0.3f; lead.roomSend = 0.3f;
            var fx = s.NewPart("fx"); fx.level = 0.2f; fx.roomSend = 0.3f; fx.spread = 0.5f;

            for (int bar = 0; bar < GameplayBars; bar++)
            {
                float b0 = bar * 4f;
                string section = bar < 8 ? "intro" : bar < 24 ? "drive" : bar < 40 ? "lift" : bar < 48 ? "break" : bar < 64 ? "drop" : "outro";
                var chords = section switch
                {
                    "drive" => bar < 16 ? Lean : Drive,
                    "lift" => bar < 32 ? Lift : Climb,      // the lift's second half climbs toward the break
                    "break" => Hush,
                    "drop" => bar < 56 ? Drive : Soar,
                    "outro" => Settle,
                    _ => Drive,
                };
                var ch = chords[bar % 4];
                bool drums = section != "break";
                bool full = section is "drive" or "lift" or "drop";
                // The lift holds back (no sixteenth hats, softer hits) so the drop lands clearly above it.
                float push = section == "drop" ? 1f : section == "lift" ? 0.6f : 0.8f;
                // The loop opens sparse (half-time kick, held bass) and the outro settles back into that.
                bool sparse = bar < 4 || bar >= 68;

                // Drums: four on the floor, claps on two and four, hats off the beat (sixteenths once it drives).
                for (int beat = 0; beat < 4; beat++)
                {
                    float t = b0 + beat;
                    if (drums && (!sparse || bar >= 68 || beat % 2 == 0))
                    {
                        kick.Add(Kick, 33, t, 0.1f, beat == 0 ? 1f : 0.9f);
                        kick.Add(KickClick, 60, t, 0.004f, 0.5f);
                    }
                    if (full && (beat == 1 || beat == 3)) clap.Add(Clap, 60, t, 0.05f, 0.9f * push);
                    if (drums) hats.Add(Hat, 60, t + 0.5f, 0.03f, 0.9f * push);
                    if (drums && full && section != "lift") { hats.Add(Hat, 60, t + 0.25f, 0.02f, 0.4f); hats.Add(Hat, 60, t + 0.75f, 0.02f, 0.5f); }
                    if (section == "break" && bar >= 46)
                        for (int q = 0; q < 4; q++) clap.Add(Clap, 60, t + q * 0.25f, 0.03f, 0.25f + 0.7f * ((bar - 46) * 16 + beat * 4 + q) / 32f);
                }
                if (bar == 46) fx.Add(Riser, 60, b0, 7.5f, 1f);

                // Bass: a pulse of eighths with the octave off the beat; late in the drive and in the lift it syncopates.
                if (section != "break")
                {
                    if (sparse)
                    {
                        bass.Add(Bass, ch.root, b0, 1.8f, 1f);
                        bass.Add(Bass, ch.root, b0 + 2f, 1.3f, 0.8f);
                        bass.Add(Bass, ch.root + 12, b0 + 3.5f, 0.4f, 0.6f);
                    }
                    else if (section == "drop")
                        for (int beat = 0; beat < 4; beat++)
                        {
                            // the drop gallops: the root on the beat, two octaves after it
                            bass.Add(Bass, ch.root, b0 + beat, 0.4f, 1f);
                            bass.Add(Bass, ch.root + 12, b0 + beat + 0.5f, 0.2f, 0.75f);
                            bass.Add(Bass, ch.root + 12, b0 + beat + 0.75f, 0.2f, 0.6f);
                        }
                    else if (section == "lift" || (bar >= 16 && bar < 24))
                        foreach (var at in new[] { 0f, 0.75f, 1.5f, 2f, 2.75f, 3.5f }) bass.Add(Bass, ch.root, b0 + at, 0.3f, (at == 0f ? 1f : 0.8f) * (section == "lift" ? 0.8f : 1f));
                    else
                        for (int e = 0; e < 8; e++) bass.Add(Bass, ch.root + (e % 2 == 1 ? 12 : 0), b0 + e * 0.5f, 0.32f, e % 2 == 0 ? 1f : 0.7f);
                }

                // Pad: the chord through the whole bar, fuller in the break, an octave up in the drop.
                foreach (var tone in ch.tones) pad.Add(Pad, tone + (section == "drop" ? 12 : 0), b0, 3.7f, section == "break" ? 1f : section is "intro" or "outro" ? 0.6f : 0.8f);

                // Arpeggio: sixteenths over the chord and its octave (eighths in the break); rests in the intro and outro.
                if (full || section == "break")
                {
                    // The second half of the drive turns the arpeggio downward; the drop takes that shape too.
                    int[] order = (bar >= 16 && bar < 24) || bar >= 56 ? new[] { 3, 2, 1, 0, 1, 2, 1, 0 } : new[] { 0, 1, 2, 3, 2, 1, 2, 3 };
                    float step = section == "break" ? 0.5f : 0.25f;
                    int count = (int)(4f / step);
                    for (int k = 0; k < count; k++)
                    {
                        int idx = order[k % order.Length];
                        int note = idx == 3 ? ch.tones[0] + 12 : ch.tones[idx];
                        arp.Add(Arp, note + 12, b0 + k * step, step * 0.6f, (k % 4 == 0 ? 1f : 0.7f) * push);
                    }
                }
            }

            // A hint of the drop's tune, low and soft, at the end of the drive.
            Phrase(lead, PhraseA, 20 * 4, -12, 0.45f, null);
            // Melody: the lift sings phrase B four times (the third an octave up), the drop phrase A with its endings.
            for (int rep = 0; rep < 4; rep++) Phrase(lead, PhraseB, 24 * 4 + rep * 16, rep == 2 ? 12 : 0, rep % 2 == 0 ? 0.6f : 0.7f, null);
            for (int rep = 0; rep < 4; rep++) Phrase(lead, PhraseA, 48 * 4 + rep * 16, rep >= 2 ? 12 : 0, 1f, rep % 2 == 1 ? PhraseAEnd : null);
            // The break: long notes that hang in the echo.
            int[] hush = { 74, 72, 76, 74, 77, 76, 72, 71 };
            for (int i = 0; i < hush.Length; i++) lead.Add(Lead, hush[i], (40 + i) * 4f, 3f, 0.6f);
        }

        static void Phrase(Score.Part part, (float at, int note, float beats)[] phrase, float start, int shift, float velocity,
                           (float at, int note, float beats)[]? ending)
        {
            float cut = ending != null ? ending[0].at : float.MaxValue;
            foreach (var (at, note, beats) in phrase) if (at < cut) part.Add(Lead, note + shift, start + at, beats * 0.9f, velocity);
            if (ending != null) foreach (var (at, note, beats) in ending) part.Add(Lead, note + shift, start + at, beats * 0.9f, velocity);
        }

        // --- menu -------------------------------------------------------------------------------------------------
        // The major sevenths leave their root to the bass, two octaves and more below: a root in the pad or the
        // arpeggio would sit a semitone from the seventh.
        static readonly Chord Dmaj7 = new(38, new[] { 57, 61, 66, 69 }), Bm7 = new(35, new[] { 57, 59, 62, 66 }),
                              Gmaj7 = new(43, new[] { 59, 62, 66, 71 }), A = new(45, new[] { 57, 61, 64, 69 }),
                              Em7 = new(40, new[] { 55, 59, 62, 64 }), Fsm7 = new(42, new[] { 57, 61, 64, 66 });
        static readonly Chord[] Home = { Dmaj7, Bm7, Gmaj7, A }, Away = { Em7, Fsm7, Gmaj7, A },
                                Turn = { Gmaj7, A, Fsm7, Bm7 }, TurnHome = { Em7, A, Gmaj7, A };

        static readonly (float at, int note, float beats)[] BellsOne =
        {
            (0, 78, 1.5f), (1.5f, 76, 0.5f), (2, 74, 2),
            (4, 73, 1), (5, 76, 1), (6, 78, 1), (7, 81, 1),
            (8, 83, 2), (10, 81, 1), (11, 78, 1),
            (12, 76, 3),
        };
        static readonly (float at, int note, float beats)[] BellsTwo =
        {
            (0, 81, 1), (1, 78, 1), (2, 76, 1), (3, 78, 1),
            (4, 73, 2), (6, 71, 2),
            (8, 71, 1), (9, 74, 1), (10, 78, 2),
            (12, 76, 4),
        };

        public static void WriteMenu(Score s)
        {
            var pad = s.NewPart("pad"); pad.level = 0.1f; pad.roomSend = 0.6f; pad.spread = 0.85f;
            var bass = s.NewPart("bass"); bass.level = 0.26f;
            var arp = s.NewPart("arp"); arp.level = 0.24f; arp.echoSend = 0.4f; arp.roomSend = 0.3f; arp.pan = -0.35f; arp.spread = 0.2f;
            var bells = s.NewPart("bells"); bells.level = 0.36f; bells.echoSend = 0.45f; bells.roomSend = 0.5f; bells.pan = 0.1f; bells.spread = 0.2f;
            var shaker = s.NewPart("shaker"); shaker.level = 0.22f; shaker.roomSend = 0.3f; shaker.pan = 0.45f;
            var kick = s.NewPart("kick"); kick.level = 0.5f;

            for (int bar = 0; bar < MenuBars; bar++)
            {
                float b0 = bar * 4f;
                int section = bar / 8;                                   // 0: calm, 1: bells, 2: heartbeat
                var chords = section == 0 ? Home : section == 1 ? (bar < 12 ? Away : Home) : (bar < 20 ? Turn : TurnHome);
                var ch = chords[bar % 4];
                foreach (var tone in ch.tones) pad.Add(WarmPad, tone, b0, 3.8f, 0.8f);
                bass.Add(SoftBass, ch.root, b0, 2.6f, 1f);
                bass.Add(SoftBass, ch.root + 7, b0 + 3f, 0.8f, 0.6f);

                // The arpeggio rises and turns; in the last section it answers itself an octave up.
                int[] order = { 0, 1, 2, 3, 2, 1, 3, 2 };
                for (int k = 0; k < 8; k++)
                {
                    int note = ch.tones[order[k]] + 12;
                    if (section == 2 && k >= 4) note += 12;
                    arp.Add(SoftPluck, note, b0 + k * 0.5f, 0.4f, k == 0 ? 0.9f : 0.6f);
                }
                // The shaker comes in with the bells and thins away over the last two bars, so the loop's return
                // to the calm opening is a fade and not a cut.
                if (section >= 1)
                    for (int e = 0; e < 8; e++)
                    {
                        float fade = bar < MenuBars - 2 ? 1f : 1f - ((bar - (MenuBars - 2)) * 8 + e + 1) / 17f;
                        shaker.Add(Shaker, 60, b0 + e * 0.5f, 0.04f, (e % 2 == 1 ? 0.9f : 0.5f) * fade);
                    }
                if (section == 2 && bar < MenuBars - 1) { kick.Add(SoftKick, 33, b0, 0.1f, 1f); kick.Add(SoftKick, 33, b0 + 2.5f, 0.1f, 0.6f); }
            }
            for (int rep = 0; rep < 2; rep++)
            {
                var phrase = rep == 0 ? BellsOne : BellsTwo;
                foreach (var (at, note, beats) in phrase) bells.Add(Bell, note, (8 + rep * 4) * 4f + at, beats, 0.9f);
            }
            for (int rep = 0; rep < 2; rep++)
            {
                var phrase = rep == 0 ? BellsTwo : BellsOne;
                // The last time, low, the tune sets out from the E of the E minor under it: its usual F# would rub
                // against the chord's G on the downbeat.
                foreach (var (at, note, beats) in phrase)
                    bells.Add(Bell, note + (rep == 0 ? 0 : -12) - (rep == 1 && at == 0f ? 2 : 0), (16 + rep * 4) * 4f + at, beats, 0.8f);
            }
        }
    }
}
