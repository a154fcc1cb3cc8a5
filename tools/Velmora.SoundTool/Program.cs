/*
 * Runs one straight pass from the options to the last line of the report. Main starts the
 * rendering of all clips, then takes them one at a time: it measures the samples, hands them to
 * Wav.Write and prints a table row. Only after the table come the checks on the scores, the
 * loudness of parts and bars, and the two rides. The report goes to standard output and failures
 * to standard error, and the first failure ends the run, leaving the WAV files already written in
 * place.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.SoundTool;

/// <summary>
/// Renders every clip of the game, writes each to a WAV file for listening, and prints what a meter reads on
/// it: length, integrated loudness and that of its loudest 200 ms, true peak, the share of its energy in 2 to
/// 5 kHz (where a phone speaker and the ear are keenest), how much it loses through a 300 Hz high-pass (what a
/// phone speaker leaves of it), DC and how far a loop's ends are apart. Then each music part against its mix,
/// and a recorded ride of a level as the player hears it, at the default sliders and at full.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Velmora.SoundTool [--out DIR] [--ride LEVEL|none] [--as-before]   (defaults: sound-out, level-24)";

    /// <summary>
    /// Returns 2 for bad options, 1 when a folder, a WAV file or a ride fails, and 0 when the whole
    /// report was printed.
    /// </summary>
    public static int Main(string[] args)
    {
        string dir = "sound-out", ride = "level-24";
        bool asBefore = false;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is taken with ++i so the loop skips it. An option that comes last without
            // its value fails the length test and falls through to the error branch.
            if (args[i] == "--out" && i + 1 < args.Length) dir = args[++i];
            else if (args[i] == "--ride" && i + 1 < args.Length) ride = args[++i];
            else if (args[i] == "--as-before") asBefore = true;
            else { Console.Error.WriteLine($"Unknown or incomplete option \"{args[i]}\"."); Console.Error.WriteLine(Usage); return 2; }
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) { Console.Error.WriteLine($"Cannot make the folder \"{dir}\": {ex.Message}"); return 1; }

        var set = GameSounds.All;
        // Read only in the closing line, so the time printed there takes in the score checks and
        // the rides too.
        var clock = Stopwatch.StartNew();
        var effects = set.EffectClips;
        var music = new[] { set.menuMusic, set.gameplayMusic };
        var all = new List<AudioClip>(effects);
        all.AddRange(music);
        // Requested for the whole list before the loop below reads the first clip's samples.
        foreach (var c in all) c.RenderInBackground();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"{"clip",-18} {"ch",2} {"seconds",7} {"LUFS",6} {"200ms",6} {"dBTP",6} {"2-5kHz",7} {"HP300",6} {"DC",9} {"seam",7}  file");
        foreach (var c in all)
        {
            var s = c.Samples;
            int ch = c.channels;
            float lufs = Loudness.Integrated(s, c.frequency, ch);
            float loudest = Loudness.Loudest(s, c.frequency, ch);
            float tp = ClipLevels.Db(Loudness.TruePeak(s, ch));
            float share = Loudness.BandShare(s, c.frequency, 2000f, 5000f, ch);
            float loss = Loudness.HighPassLoss(s, c.frequency, 300f, ch);
            double dc = 0;
            foreach (var v in s) dc += v;
            // The mean runs over both channels together, so offsets of +0.1 left and -0.1 right
            // give 0. Max keeps an empty clip at 0 instead of NaN.
            dc /= Math.Max(1, s.Length);
            // The seam is measured only for the two music clips and idle; the rest show a dash.
            bool loops = Array.IndexOf(music, c) >= 0 || ReferenceEquals(c, set.idle);
            string seam = loops ? ClipChecks.LoopSeam(s, ch).ToString("0.00", inv) : "-";
            string file = Path.Combine(dir, c.name + ".wav");
            try { Wav.Write(file, s, c.frequency, ch); }
            catch (Exception ex) { Console.Error.WriteLine($"Cannot write \"{file}\": {ex.Message}"); return 1; }
            Console.WriteLine(string.Create(inv, $"{c.name,-18} {ch,2} {c.length,7:0.000} {lufs,6:0.0} {loudest,6:0.0} {tp,6:0.0} {share * 100f,6:0.0}% {-loss,6:0.0} {dc,9:0.00000} {seam,7}  {file}"));
        }

        // Whole division drops the extra semitone: notes 40 and 53 are 13 apart and print as 1
        // octave.
        foreach (var (bar, low, high) in ClipChecks.DownbeatClashes(GameMusic.MenuScore(), "pad", "bass", "arp", "bells"))
            Console.WriteLine($"menu music: bar {bar} opens with notes {low} and {high} sounding together, a semitone past {(high - low) / 12} octaves");
        foreach (var (bar, low, high) in ClipChecks.DownbeatClashes(GameMusic.GameplayScore(), "pad", "bass", "arp", "lead"))
            Console.WriteLine($"gameplay music: bar {bar} opens with notes {low} and {high} sounding together, a semitone past {(high - low) / 12} octaves");
        foreach (var (title, score, clip) in new[] { ("menu", GameMusic.MenuScore(), set.menuMusic), ("gameplay", GameMusic.GameplayScore(), set.gameplayMusic) })
        {
            var (mix, parts) = GameMusic.PartLoudness(score, clip);
            Console.WriteLine(string.Create(inv, $"{title} music parts at the mix's gain (mix {mix:0.0} LUFS):"));
            foreach (var (part, lufs) in parts)
                Console.WriteLine(string.Create(inv, $"    {part,-8} {lufs,6:0.0} LUFS  {lufs - mix,6:+0.0;-0.0} LU against the mix"));
        }

        {
            var g = set.gameplayMusic;
            // Samples per bar, left and right interleaved. Dividing before doubling keeps the
            // number even, so each slice starts on a left sample.
            int bar = g.sampleCount / GameMusic.GameplayBars * 2;
            var line = new System.Text.StringBuilder("gameplay music by eight bars (LUFS):");
            // Only full groups of eight are printed: 20 bars would give 0-8 and 8-16.
            for (int b = 0; b + 8 <= GameMusic.GameplayBars; b += 8)
                line.Append(string.Create(inv, $" {b}-{b + 8}: {Loudness.Integrated(g.Samples.Slice(b * bar, 8 * bar), g.frequency, 2):0.0}"));
            Console.WriteLine(line);
        }

        if (ride != "none")
        {
            string assets = Path.Combine(AppContext.BaseDirectory, "assets");
            // The 0.5 in the label is plain text, so it must be edited by hand if
            // MusicVolumeDefault changes.
            foreach (var (label, volume) in new[] { ("default sliders (0.5)", Velmora.Game.Common.SettingsKey.MusicVolumeDefault), ("full sliders (1.0)", 1f) })
            {
                var r = RideMix.Ride(assets, ride, volume, volume, asBefore, out var problem);
                if (r is not { } m) { Console.Error.WriteLine($"The ride of {ride} could not be heard: {problem}"); return 1; }
                Console.WriteLine(string.Create(inv,
                    $"{ride} ride, {label}{(asBefore ? ", mixed as before" : "")}: {m.lufs:0.0} LUFS, true peak {ClipLevels.Db(m.truePeak):0.0} dBTP, sample peak {ClipLevels.Db(m.peak):0.0} dBFS, {m.seconds:0} s, {m.oneShots} one-shots, {m.limitedShare * 100f:0.00}% of samples above the ceiling before the limiter"));
            }
        }
        Console.WriteLine(string.Create(inv, $"rendered and measured {all.Count} clips in {clock.Elapsed.TotalSeconds:0.00} s"));
        return 0;
    }
}

/// <summary>16-bit PCM WAV (mono or interleaved stereo), written through a temporary file so a half-written one never stays.</summary>
static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> samples, int rate, int channels)
    {
        // The temporary file sits beside the target, and the using block closes it before the
        // move. A write that throws never reaches the move, so an older WAV at the path survives.
        string tmp = path + ".tmp";
        using (var w = new BinaryWriter(File.Create(tmp)))
        {
            int bytes = samples.Length * 2;
            // 36 is what follows the size field besides the samples: 4 for WAVE, 24 for the fmt
            // chunk and 8 for the data header.
            w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
            // The casts set the field widths, since BinaryWriter writes a short as 2 bytes and an
            // int as 4; the fields must add up to the 16 declared. At 48000 Hz stereo the byte
            // rate is 192000 and the frame size 4.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * 2 * channels); w.Write((short)(2 * channels)); w.Write((short)16);
            w.Write("data"u8); w.Write(bytes);
            // Clamped before the cast, which could otherwise wrap: 1.2 rounds to 39321 and is
            // stored as 32767.
            foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f));
        }
        File.Move(tmp, path, overwrite: true);
    }
}
