/*
 * Runs one pass over the game's clips: parse the options, make the folder, start all renders, then
 * measure, save and print each clip in turn. The loop also collects the peaks that the mix check
 * needs, so that check comes last. The exit code tells a calling script the result: 0 for a mix
 * within the limit, 1 for a folder or file that could not be written, 2 for bad options, 3 for a
 * mix over the limit.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.SoundTool;

/// <summary>
/// Renders every clip of the game, writes each to a WAV file for listening, and prints what a meter reads on
/// it (length, peak, RMS, integrated loudness, DC, how far the loop's ends are apart) and the worst case of the
/// music under three effects at full volume.
/// </summary>
public static class Program
{
    public const string Usage = "usage: Velmora.SoundTool [--out DIR]   (default DIR: sound-out)";

    public static int Main(string[] args)
    {
        string dir = "sound-out";
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed together with its option. A trailing --out has no value and
            // falls through to the usage error; if --out is repeated, the last one wins.
            if (args[i] == "--out" && i + 1 < args.Length) dir = args[++i];
            else { Console.Error.WriteLine($"Unknown or incomplete option \"{args[i]}\"."); Console.Error.WriteLine(Usage); return 2; }
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) { Console.Error.WriteLine($"Cannot make the folder \"{dir}\": {ex.Message}"); return 1; }

        var set = GameSounds.All;
        var clock = Stopwatch.StartNew();
        var effects = set.EffectClips;
        var music = new[] { set.menuMusic, set.gameplayMusic };
        var all = new List<AudioClip>(effects);
        all.AddRange(music);
        foreach (var c in all) c.RenderInBackground();
        var table = new List<string>();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"{"clip",-16} {"seconds",8} {"peak dBFS",10} {"RMS dBFS",9} {"LUFS",7} {"DC",9} {"loop seam",10}  file");
        var effectPeaks = new List<float>();
        float musicPeak = 0f;
        foreach (var c in all)
        {
            var s = c.Samples;
            var m = Loudness.Measure(s, c.frequency);
            bool isMusic = Array.IndexOf(music, c) >= 0;
            // Only the louder track counts towards the mix, while effects keep their separate
            // peaks so the loudest can be picked later.
            if (isMusic) musicPeak = MathF.Max(musicPeak, m.peak); else effectPeaks.Add(m.peak);
            bool loops = isMusic || ReferenceEquals(c, set.idle);
            string seam = loops ? (ClipChecks.LoopSeam(s)).ToString("0.0000", inv) : "-";
            string file = Path.Combine(dir, c.name + ".wav");
            try { Wav.Write(file, s, c.frequency); }
            catch (Exception ex) { Console.Error.WriteLine($"Cannot write \"{file}\": {ex.Message}"); return 1; }
            Console.WriteLine(string.Create(inv, $"{c.name,-16} {m.seconds,8:0.000} {ClipLevels.Db(m.peak),10:0.0} {ClipLevels.Db(m.rms),9:0.0} {m.lufs,7:0.0} {m.dc,9:0.00000} {seam,10}  {file}"));
        }
        float worst = ClipChecks.WorstCaseMix(musicPeak, effectPeaks);
        Console.WriteLine(string.Create(inv, $"worst-case mix peak (music + three loudest-peaking effects at full volume): {worst:0.000} ({ClipLevels.Db(worst):0.0} dBFS), limit {GameSounds.MixLimit:0.00}"));
        Console.WriteLine(string.Create(inv, $"rendered {all.Count} clips in {clock.Elapsed.TotalSeconds:0.00} s"));
        // By now every WAV is on disk, so code 3 still leaves the clips to listen to.
        return worst <= GameSounds.MixLimit ? 0 : 3;
    }
}

/// <summary>16-bit PCM mono WAV, written through a temporary file so a half-written one never stays.</summary>
static class Wav
{
    public static void Write(string path, ReadOnlySpan<float> samples, int rate)
    {
        string tmp = path + ".tmp";
        // The writer must be closed before the move below, so the target is only replaced by a
        // complete, flushed file.
        using (var w = new BinaryWriter(File.Create(tmp)))
        {
            int bytes = samples.Length * 2;
            // The RIFF size leaves out its own first 8 bytes: 100 samples give 200 data bytes, a
            // size of 236 and a 244-byte file.
            w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
            // The short casts set the field widths; a plain int would write four bytes and shift
            // the rest of the header.
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(bytes);
            // Clamping precedes the cast, so 1.2 becomes 32767 instead of wrapping, and -1 becomes
            // -32767.
            foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f));
        }
        File.Move(tmp, path, overwrite: true);
    }
}
