using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// Every sound of the game, made in code on the engine's synthesizer: the runner's and the screens' effects
/// and the two music loops (<see cref="GameMusic"/>). The set is made once per run and shared, so a clip
/// compares equal to itself across scenes. Building the set makes no sample: each clip renders when it is first
/// needed, or in the background after <see cref="RenderInBackground"/>, effects first (they are short and
/// wanted first), then the menu music, then the gameplay music.
/// <para>The mix: the loops are mastered as released music is (<see cref="GameMusic.Loudness"/>), and every
/// effect is brought, by its loudest 200 ms (what a player hears of a short sound), to the level of its role
/// (<see cref="Role"/>) against the orb pickup. What many effects at once add up to is the limiter's business,
/// on the final mix of the device.</para>
/// </summary>
public static class GameSounds
{
    public const int Rate = AudioClip.DefaultSampleRate;
    /// <summary>Loudness of an orb pickup's loudest 200 ms, LUFS: the reference every other effect is set against.</summary>
    public const float PickupLoudness = -16.5f;
    /// <summary>No effect peaks above this (−1 dBFS) on its own.</summary>
    public const float EffectPeak = 0.89f;

    /// <summary>
    /// How loud each kind of effect plays against the orb pickup, LU. The controls answer every tap, so they sit
    /// under it (the lane and colour sounds level with each other, a button's click lower still); what only
    /// happens now and then and matters (a death, the finish) stands above it; beds that loop under play sit low.
    /// </summary>
    public static class Role
    {
        public const float Pickup = 0f, Control = -2f, Click = -6f, Event = 0f, Big = 3f, Bed = -6f, Hum = -4f;
    }

    /// <summary>What the music dips to while a death or the finish sounds (−6 dB).</summary>
    public const float BigMomentDuck = 0.5f;

    static readonly Lazy<Set> Clips = new(() => new Set(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static Set All => Clips.Value;

    /// <summary>
    /// Renders the whole set on a thread of its own below the game's priority, in the order the game needs it
    /// (the effects side by side, then the menu music, then the gameplay music); returns at once.
    /// </summary>
    public static Thread RenderInBackground()
    {
        var thread = new Thread(RenderAll) { IsBackground = true, Name = "Sound render", Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    static void RenderAll()
    {
        var set = All;
        Parallel.ForEach(set.EffectClips, clip => _ = clip.Samples);
        _ = set.menuMusic.Samples;
        _ = set.gameplayMusic.Samples;
    }

    static AudioClip Effect(string name, float seconds, float role, Action<float[]> draw, bool loop = false)
        => AudioClip.Rendered(name, (int)MathF.Round(seconds * Rate), data =>
        {
            draw(data);
            Master.Finish(data, Rate, PickupLoudness + role, EffectPeak, loop, byLoudest: true);
        });

    /// <summary>
    /// A mono effect placed in the stereo field (−1 left, 1 right) at constant power: measured over both sides,
    /// so it plays exactly as loud as the centred sound of the same role.
    /// </summary>
    static AudioClip Panned(string name, float seconds, float role, float pan, Action<float[]> draw)
    {
        int frames = (int)MathF.Round(seconds * Rate);
        return AudioClip.Rendered(name, frames, data =>
        {
            var mono = new float[frames];
            draw(mono);
            float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f, gl = MathF.Cos(angle), gr = MathF.Sin(angle);
            for (int i = 0; i < frames; i++) { data[2 * i] = mono[i] * gl; data[2 * i + 1] = mono[i] * gr; }
            // Two channels of a centred sound read 3 dB above the one channel a mono clip is measured on.
            Master.Finish(data, Rate, PickupLoudness + role + 3.01f, EffectPeak, loop: false, byLoudest: true, channels: 2);
        }, Rate, channels: 2);
    }

    static void N(float[] d, Patch p, float midi, float at, float held, float vel = 1f, uint seed = 1)
        => Synth.Note(d, Rate, p, midi, at, held, vel, false, seed);

    /// <summary>Voices several effects share; made on the first render, off the thread that builds the scenes.</summary>
    static class Shared
    {
        public static readonly Patch Bell = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Sine), new OscLayer(Waveform.Sine, 12f, 3f, 0.35f), new OscLayer(Waveform.Sine, 19.02f, 0f, 0.12f) },
            amp = new Adsr(0.002f, 0.12f, 0f, 0.08f),
        };
        public static readonly Patch Pluck = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Saw), new OscLayer(Waveform.Square, 0f, 7f, 0.5f) },
            amp = new Adsr(0.003f, 0.14f, 0.1f, 0.1f),
            cutoff = 900f, resonance = 0.25f, filterOctaves = 2.5f, keyTracking = 0.5f,
            filterEnv = new Adsr(0.002f, 0.08f, 0f, 0.1f),
        };
        public static readonly Patch SoftPad = new()
        {
            oscillators = new[] { new OscLayer(Waveform.Saw, 0f, -8f), new OscLayer(Waveform.Saw, 0f, 8f), new OscLayer(Waveform.Triangle, -12f, 0f, 0.6f) },
            amp = new Adsr(0.05f, 0.4f, 0.7f, 0.35f),
            cutoff = 1200f, resonance = 0.1f, filterOctaves = 1f, filterEnv = new Adsr(0.1f, 0.4f, 0.3f, 0.3f),
        };
    }

    public sealed class Set
    {
        /// <summary>
        /// Pickups: a bright bell that leaps a fifth, gone in a fifth of a second. Along an unbroken run of orbs
        /// each one climbs a step of A minor's pentatonic scale (the music's key); the first is the lowest.
        /// </summary>
        public readonly AudioClip[] coinPickups = Pickups();
        public AudioClip coinPickup => coinPickups[0];

        // Colour change: a filtered chord that opens like light turning; warm and rising into yellow, cool and
        // falling into blue, so the ear knows the colour too.
        public readonly AudioClip changeColourYellow = Effect("changeColourYellow", 0.26f, Role.Control, d => Colour(d, new[] { 69, 76 }, 88, 0.5f));
        public readonly AudioClip changeColourBlue = Effect("changeColourBlue", 0.26f, Role.Control, d => Colour(d, new[] { 64, 71 }, 83, -0.5f));
        public AudioClip changeColour => changeColourYellow;

        // Lane change: a quick airy flick that drops into place, heard on the side of the lane it lands in.
        public readonly AudioClip swapLinesLeft = Panned("swapLinesLeft", 0.13f, Role.Control, -0.6f, Flick);
        public readonly AudioClip swapLinesRight = Panned("swapLinesRight", 0.13f, Role.Control, 0.6f, Flick);
        public readonly AudioClip swapLines = Effect("swapLines", 0.13f, Role.Control, Flick);

        // Speed pad: a rising zap with a rush of air under it.
        public readonly AudioClip speedBoost = Effect("speedBoost", 0.5f, Role.Event, d =>
        {
            var zap = new Patch
            {
                oscillators = new[] { new OscLayer(Waveform.Saw), new OscLayer(Waveform.Saw, 7f, 6f, 0.6f) },
                amp = new Adsr(0.01f, 0.25f, 0.2f, 0.15f), pitchFrom = -12f, pitchTime = 0.09f,
                cutoff = 900f, resonance = 0.45f, filterOctaves = 3f, filterEnv = new Adsr(0.18f, 0.15f, 0.2f, 0.15f),
            };
            var rush = new Patch { oscillators = System.Array.Empty<OscLayer>(), noise = 1f, amp = new Adsr(0.15f, 0.12f, 0f, 0.12f), filterMode = FilterMode.BandPass, cutoff = 2400f, resonance = 0.3f, filterOctaves = 1.2f, filterEnv = new Adsr(0.2f, 0.1f, 0f, 0.1f) };
            N(d, zap, 67, 0f, 0.22f);
            N(d, rush, 60, 0f, 0.18f, 0.6f, 3);
        });

        // Portal: a shimmer that falls in from above and echoes away.
        public readonly AudioClip teleport = Effect("teleport", 0.7f, Role.Event, d =>
        {
            var shimmer = new Patch
            {
                oscillators = new[] { new OscLayer(Waveform.Sine), new OscLayer(Waveform.Sine, 7.02f, 0f, 0.5f), new OscLayer(Waveform.Triangle, 12f, 5f, 0.3f) },
                amp = new Adsr(0.02f, 0.2f, 0.3f, 0.2f), pitchFrom = 12f, pitchTime = 0.12f, vibratoCents = 25f, vibratoHz = 9f,
            };
            N(d, shimmer, 79, 0f, 0.2f);
            Effects.Echo(d, Rate, 0.11f, 0.4f, 0.45f);
        });

        // Waiting on the start marker: a soft, breathing chord that loops (every partial fits the loop exactly).
        // Its low A and E are only the root; the octaves and fifths above them carry it on a small speaker.
        public readonly AudioClip idle = Effect("idle", 2f, Role.Bed, d => Drone(d, 2f,
            new[] { 110f, 165f, 220.5f, 440f, 660f, 880f, 1320f, 1760f, 2640f },
            new[] { 0.35f, 0.18f, 0.25f, 0.5f, 0.35f, 0.4f, 0.22f, 0.16f, 0.08f }, 1f), loop: true);

        // The start button: four notes up, like lights switching on in a row.
        public readonly AudioClip startLevel = Effect("startLevel", 0.75f, Role.Event, d =>
        {
            int[] notes = { 60, 64, 67, 72 };
            for (int i = 0; i < notes.Length; i++) N(d, Shared.Pluck, notes[i], i * 0.06f, 0.08f, 0.7f + 0.1f * i);
            N(d, Shared.Bell, 84, 0.24f, 0.1f, 0.5f);
            Effects.Room(d, Rate, 0.45f, 0.4f, 0.3f);
        });

        // The run begins: a low hum that swells up and settles, with a reedy band above it that a phone can play.
        public readonly AudioClip movementHum = Effect("movementHum", 1.5f, Role.Hum, d =>
        {
            var hum = new Patch
            {
                oscillators = new[] { new OscLayer(Waveform.Saw, 0f, -6f), new OscLayer(Waveform.Saw, 0f, 6f), new OscLayer(Waveform.Sine, -12f, 0f, 0.5f) },
                amp = new Adsr(0.25f, 0.5f, 0.5f, 0.6f), cutoff = 260f, resonance = 0.3f, filterOctaves = 1.6f, filterEnv = new Adsr(0.35f, 0.4f, 0.2f, 0.5f),
                pitchFrom = -5f, pitchTime = 0.25f,
            };
            var reed = hum with { oscillators = new[] { new OscLayer(Waveform.Saw, 0f, -8f), new OscLayer(Waveform.Saw, 7f, 8f, 0.7f) }, filterMode = FilterMode.BandPass, cutoff = 1400f, resonance = 0.35f, filterOctaves = 0.8f };
            N(d, hum, 40, 0f, 0.85f, 0.5f);
            N(d, reed, 64, 0f, 0.85f, 1f);
        });

        // Death: a falling, crunching chord with a burst of grit; the music steps back for it.
        public readonly AudioClip death = Effect("death", 0.75f, Role.Big, d =>
        {
            var fall = new Patch
            {
                oscillators = new[] { new OscLayer(Waveform.Square), new OscLayer(Waveform.Saw, 6f, 10f, 0.6f) },
                amp = new Adsr(0.003f, 0.25f, 0.15f, 0.2f), pitchFrom = 7f, pitchTime = 0.18f,
                cutoff = 2400f, resonance = 0.3f, filterOctaves = -1.8f, filterEnv = new Adsr(0.3f, 0.2f, 1f, 0.2f),
            };
            // The crunch: the same fall two octaves up through a band a phone speaker plays well.
            var crunch = fall with { filterMode = FilterMode.BandPass, cutoff = 1600f, resonance = 0.4f, filterOctaves = 0.6f };
            var grit = new Patch { oscillators = System.Array.Empty<OscLayer>(), noise = 1f, amp = new Adsr(0.002f, 0.08f, 0f, 0.06f), filterMode = FilterMode.BandPass, cutoff = 2800f, resonance = 0.2f };
            N(d, fall, 52, 0f, 0.4f, 0.5f);
            N(d, fall, 46, 0.02f, 0.4f, 0.3f);
            N(d, crunch, 76, 0f, 0.4f, 0.9f);
            N(d, crunch, 70, 0.02f, 0.4f, 0.6f);
            N(d, grit, 60, 0f, 0.05f, 0.9f, 11);
        }).Ducking(BigMomentDuck);

        // Respawn: the runner lands again, three notes rising, soft and sure.
        public readonly AudioClip respawn = Effect("respawn", 0.7f, Role.Event, d =>
        {
            N(d, Shared.Bell, 69, 0f, 0.08f, 0.7f);
            N(d, Shared.Bell, 76, 0.07f, 0.08f, 0.8f);
            N(d, Shared.Bell, 81, 0.14f, 0.15f, 1f);
            N(d, Shared.Bell, 93, 0.14f, 0.08f, 0.3f);
            N(d, Shared.SoftPad with { amp = new Adsr(0.03f, 0.2f, 0.4f, 0.2f) }, 57, 0f, 0.25f, 0.35f);
            Effects.Room(d, Rate, 0.5f, 0.4f, 0.3f);
        });

        // Relaunch: a soft thump, a snap and a puff of air.
        public readonly AudioClip startExplosion = Effect("startExplosion", 0.45f, Role.Event, d =>
        {
            var thump = new Patch { oscillators = new[] { new OscLayer(Waveform.Sine) }, amp = new Adsr(0.002f, 0.12f, 0f, 0.08f), pitchFrom = 24f, pitchTime = 0.025f };
            var snap = new Patch { oscillators = new[] { new OscLayer(Waveform.Triangle) }, noise = 0.6f, amp = new Adsr(0.001f, 0.05f, 0f, 0.06f), filterMode = FilterMode.BandPass, cutoff = 1500f, resonance = 0.35f, pitchFrom = 12f, pitchTime = 0.02f };
            var puff = new Patch { oscillators = System.Array.Empty<OscLayer>(), noise = 1f, amp = new Adsr(0.003f, 0.1f, 0f, 0.1f), filterMode = FilterMode.BandPass, cutoff = 2200f, resonance = 0.2f, filterOctaves = 0.8f, filterEnv = new Adsr(0.002f, 0.05f, 0f, 0.05f) };
            N(d, thump, 40, 0f, 0.05f, 0.35f);
            N(d, snap, 72, 0f, 0.04f, 0.9f, 4);
            N(d, puff, 60, 0f, 0.06f, 0.7f, 5);
        });

        // Magnet: a warbling pull that sweeps upward.
        public readonly AudioClip magnetPickup = Effect("magnetPickup", 0.42f, Role.Event, d =>
        {
            var pull = new Patch
            {
                oscillators = new[] { new OscLayer(Waveform.Square, 0f, -10f), new OscLayer(Waveform.Square, 12f, 10f, 0.4f) },
                amp = new Adsr(0.01f, 0.2f, 0.3f, 0.12f), vibratoCents = 60f, vibratoHz = 14f,
                filterMode = FilterMode.BandPass, cutoff = 700f, resonance = 0.6f, filterOctaves = 2.2f, filterEnv = new Adsr(0.2f, 0.1f, 0.5f, 0.1f),
            };
            N(d, pull, 72, 0f, 0.22f);
            N(d, Shared.Bell, 91, 0.16f, 0.05f, 0.35f);
        });

        // The finish: a little fanfare in the music's A minor, up the chord to the octave and home on a warm
        // A minor chord, ringing out; the music steps back for it.
        public readonly AudioClip endLevel = Effect("endLevel", 1.9f, Role.Big, d =>
        {
            int[] tune = { 69, 72, 76, 81 };
            float[] at = { 0f, 0.17f, 0.34f, 0.5f };
            for (int i = 0; i < tune.Length; i++) N(d, Shared.Pluck, tune[i], at[i], i == 3 ? 0.5f : 0.12f, 0.8f);
            for (int i = 0; i < tune.Length; i++) N(d, Shared.Bell, tune[i] + 12, at[i], 0.05f, 0.9f);
            foreach (var m in new[] { 57, 64, 69, 72, 76 }) N(d, Shared.SoftPad, m, 0.5f, 0.7f, 0.3f);
            Effects.Echo(d, Rate, 0.17f, 0.3f, 0.25f);
            Effects.Room(d, Rate, 0.6f, 0.4f, 0.35f);
        }).Ducking(BigMomentDuck);

        // Buttons: a tiny wooden tick, easy on the ear after the hundredth tap.
        public readonly AudioClip click = Effect("click", 0.06f, Role.Click, d =>
        {
            var tick = new Patch { oscillators = new[] { new OscLayer(Waveform.Sine), new OscLayer(Waveform.Sine, 7.2f, 0f, 0.3f) }, amp = new Adsr(0.001f, 0.012f, 0f, 0.02f), pitchFrom = 5f, pitchTime = 0.004f };
            var tap = new Patch { oscillators = System.Array.Empty<OscLayer>(), noise = 1f, amp = new Adsr(0.001f, 0.004f, 0f, 0.006f), filterMode = FilterMode.BandPass, cutoff = 3500f, resonance = 0.4f };
            N(d, tick, 86, 0f, 0.01f);
            N(d, tap, 60, 0f, 0.003f, 0.9f, 9);
        });

        // A level revealed on the carousel: sparkles climbing a chord.
        public readonly AudioClip reveal = Effect("reveal", 0.9f, Role.Event, d =>
        {
            int[] notes = { 79, 83, 86, 91 };
            for (int i = 0; i < notes.Length; i++) N(d, Shared.Bell, notes[i], i * 0.07f, 0.06f, 0.6f + 0.1f * i);
            N(d, Shared.SoftPad with { amp = new Adsr(0.06f, 0.3f, 0.4f, 0.3f) }, 67, 0f, 0.3f, 0.3f);
            Effects.Echo(d, Rate, 0.14f, 0.35f, 0.3f);
            Effects.Room(d, Rate, 0.55f, 0.4f, 0.3f);
        });

        // Photo mode: a shutter, two dry clicks of a small mechanism.
        public readonly AudioClip shutter = Effect("shutter", 0.16f, Role.Click, d =>
        {
            var blade = new Patch { oscillators = System.Array.Empty<OscLayer>(), noise = 1f, amp = new Adsr(0.001f, 0.01f, 0f, 0.012f), filterMode = FilterMode.BandPass, cutoff = 2600f, resonance = 0.55f };
            var body = new Patch { oscillators = new[] { new OscLayer(Waveform.Sine) }, amp = new Adsr(0.001f, 0.015f, 0f, 0.01f), pitchFrom = 12f, pitchTime = 0.006f };
            N(d, blade, 60, 0f, 0.006f, 1f, 13);
            N(d, body, 57, 0f, 0.01f, 0.5f);
            N(d, blade with { cutoff = 3400f }, 60, 0.075f, 0.005f, 0.8f, 17);
            N(d, body, 62, 0.075f, 0.01f, 0.35f);
        });

        /// <summary>The tutorial's chimes, one a step, climbing a pentatonic scale.</summary>
        public readonly AudioClip[] chimes = Chimes();

        public readonly AudioClip menuMusic = GameMusic.Menu();
        public readonly AudioClip gameplayMusic = GameMusic.Gameplay();

        IReadOnlyList<AudioClip>? effectClips;

        /// <summary>Every effect, loops of the runner included; the music is not among them.</summary>
        public IReadOnlyList<AudioClip> EffectClips => effectClips ??= ListEffects();

        List<AudioClip> ListEffects()
        {
            var list = new List<AudioClip>(coinPickups)
            {
                changeColourYellow, changeColourBlue, swapLines, swapLinesLeft, swapLinesRight, speedBoost, teleport, idle, startLevel,
                movementHum, death, respawn, startExplosion, magnetPickup, endLevel, click, reveal, shutter,
            };
            list.AddRange(chimes);
            return list;
        }

        static AudioClip[] Chimes()
        {
            int[] notes = { 72, 74, 76, 79, 81, 84 };
            var clips = new AudioClip[notes.Length];
            for (int i = 0; i < notes.Length; i++)
            {
                int note = notes[i];
                clips[i] = Effect("chime" + (i + 1), 0.5f, Role.Pickup, d =>
                {
                    N(d, Shared.Bell with { amp = new Adsr(0.002f, 0.18f, 0f, 0.12f) }, note, 0f, 0.1f);
                    N(d, Shared.Bell, note + 12, 0.01f, 0.05f, 0.3f);
                    Effects.Room(d, Rate, 0.4f, 0.5f, 0.25f);
                });
            }
            return clips;
        }

        static AudioClip[] Pickups()
        {
            int[] steps = { 84, 86, 88, 91, 93, 96, 98, 100 };
            var clips = new AudioClip[steps.Length];
            for (int i = 0; i < steps.Length; i++)
            {
                int note = steps[i];
                clips[i] = Effect(i == 0 ? "coinPickup" : "coinPickup" + (i + 1), 0.32f, Role.Pickup, d =>
                {
                    N(d, Shared.Bell, note, 0f, 0.05f, 0.8f);
                    N(d, Shared.Bell, note + 7, 0.045f, 0.06f, 1f);
                    Effects.Room(d, Rate, 0.3f, 0.5f, 0.25f);
                });
            }
            return clips;
        }

        static void Colour(float[] d, int[] chord, int sparkle, float turn)
        {
            var p = Shared.Pluck with { cutoff = 700f, filterOctaves = 3.2f, filterEnv = new Adsr(0.05f, 0.07f, 0f, 0.08f), amp = new Adsr(0.01f, 0.1f, 0.2f, 0.08f), pitchFrom = -turn, pitchTime = 0.04f };
            N(d, p, chord[0], 0f, 0.1f, 0.8f);
            N(d, p, chord[1], 0f, 0.1f, 0.6f);
            N(d, Shared.Bell, sparkle, 0.05f, 0.04f, 0.6f);
        }

        static void Flick(float[] d)
        {
            var flick = new Patch { oscillators = new[] { new OscLayer(Waveform.Triangle) }, amp = new Adsr(0.002f, 0.04f, 0f, 0.04f), pitchFrom = 7f, pitchTime = 0.03f };
            var air = new Patch { oscillators = System.Array.Empty<OscLayer>(), noise = 1f, amp = new Adsr(0.004f, 0.03f, 0f, 0.03f), filterMode = FilterMode.BandPass, cutoff = 3000f, resonance = 0.5f };
            N(d, flick, 84, 0f, 0.03f);
            N(d, air, 60, 0f, 0.02f, 1.2f, 7);
        }
    }

    /// <summary>
    /// A held chord of sines for a loop: each partial is rounded to a whole number of cycles in the loop, and
    /// its slow swell too, so the loop's end is its start.
    /// </summary>
    static void Drone(float[] d, float seconds, float[] hz, float[] level, float swellsPerLoop)
    {
        for (int p = 0; p < hz.Length; p++)
        {
            float f = MathF.Round(hz[p] * seconds) / seconds;
            var osc = new Oscillator(Waveform.Sine, f, Rate);
            for (int i = 0; i < d.Length; i++) d[i] += osc.Next() * level[p];
        }
        for (int i = 0; i < d.Length; i++)
        {
            float swell = 0.75f + 0.25f * MathF.Cos(MathF.Tau * swellsPerLoop * i / d.Length);
            d[i] *= swell;
        }
    }
}
