using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;

namespace Velmora.SoundTool;

/// <summary>
/// What a player hears on a recorded ride: the level is played headless from its replay with the given
/// sliders, and after every frame each source's clip and one-shots, at the playheads and volumes the audio
/// model holds, are mixed as the desktop mixes them (the slider curve, the music's dip under ducking effects,
/// the limiter), into one stereo buffer to measure.
/// </summary>
public static class RideMix
{
    /// <summary>What the window library's centre pan leaves of a sound on each channel (−3.25 dB).</summary>
    const float OldCentrePan = 0.6875f;

    public readonly record struct Result(float lufs, float truePeak, float peak, float seconds, int oneShots, float limitedShare);

    /// <param name="asBefore">mix as the desktop did before it had the curve, the pan's make-up and the limiter:
    /// volumes straight to amplitude and every channel 3.25 dB down, to compare against.</param>
    public static Result? Ride(string assets, string levelFile, float musicVolume, float sfxVolume, bool asBefore, out string problem)
    {
        Log.WriteToConsole = false;
        string path = Path.Combine(BuildList.LevelsFolder(assets), levelFile + ".json");
        var layout = LevelLayout.Load(path, out problem);
        if (layout == null) return null;
        var replay = Replay.Load(Replay.PathFor(path), out problem);
        if (replay == null || replay.attempts.Count == 0) { problem = problem.Length > 0 ? problem : $"{path}: no attempt"; return null; }

        var prefs = new Preferences();
        prefs.SetFloat(SettingsKey.MusicVolume, musicVolume);
        prefs.SetFloat(SettingsKey.SFXVolume, sfxVolume);
        using var host = new HeadlessHost(BuildList.Create(assets), prefs, replay.step);
        var driver = new LevelDriver(host);
        if (!driver.Open(layout.buildIndex)) { problem = $"{levelFile} did not open"; return null; }
        var audio = host.World.GetSystem<AudioSystem>();
        int rate = GameSounds.Rate;
        int perFrame = (int)MathF.Round(replay.step * rate);
        var mix = new List<float>(rate * 2 * 120);
        var frame = new float[perFrame * 2];
        int oneShots = 0;
        var glides = new Dictionary<AudioSource, GainGlide>();

        void Hear()
        {
            Array.Clear(frame);
            var sources = audio.Sources;
            for (int s = 0; s < sources.Count; s++)
            {
                var src = sources[s];
                if (src.isPaused) continue;
                float gain = asBefore ? src.audibleVolume * OldCentrePan : MixBus.Gain(src.audibleVolume);
                if (!glides.TryGetValue(src, out var glide)) glide = new GainGlide(rate, MixBus.DuckAttack, MixBus.DuckRelease);
                float duckTarget = asBefore ? 1f : MixBus.DuckFor(src, sources);
                if (src.isPlaying && src.clip != null)
                    Add(src.clip, src.time, gain, src.loop, ref glide, duckTarget);
                else
                    for (int i = 0; i < perFrame; i++) glide.Next(duckTarget);
                glides[src] = glide;
                for (int i = 0; i < src.OneShotCount; i++)
                {
                    var v = src.GetOneShot(i);
                    if (v.time == 0f) oneShots++;
                    var flat = new GainGlide(rate, 1f, 1f);
                    Add(v.clip, v.time, gain * v.volumeScale, false, ref flat, 1f);
                }
            }
            mix.AddRange(frame);
        }

        void Add(AudioClip clip, float from, float gain, bool loop, ref GainGlide duck, float duckTarget)
        {
            var s = clip.Samples;
            int ch = clip.channels, frames = clip.sampleCount;
            if (frames == 0) return;
            int at = (int)(from * clip.frequency);
            for (int i = 0; i < perFrame; i++)
            {
                int j = at + i;
                float d = duck.Next(duckTarget);
                if (j >= frames) { if (!loop) break; j %= frames; }
                float l = s[j * ch], r = ch == 2 ? s[j * ch + 1] : l;
                frame[2 * i] += l * gain * d;
                frame[2 * i + 1] += r * gain * d;
            }
        }

        // The ride: the start press, the recorded presses, and the end panel.
        var attempt = replay.attempts[0];
        driver.PressStart();
        int next = 0;
        while (driver.Frame < FixedClock.StepsPerSecond * 150)
        {
            while (next < attempt.presses.Count && attempt.presses[next].frame == driver.Frame) driver.Press(attempt.presses[next++].button);
            if (driver.Finished && next >= attempt.presses.Count) break;
            driver.Step();
            Hear();
        }
        // and the end jingle's ring-out
        for (int k = 0; k < FixedClock.StepsPerSecond * 2; k++) { driver.Step(); Hear(); }

        var buffer = mix.ToArray();
        float before = 0f;
        int over = 0;
        foreach (var v in buffer) { before = MathF.Max(before, MathF.Abs(v)); if (MathF.Abs(v) > MixBus.Ceiling) over++; }
        if (!asBefore) new Limiter(rate).Process(buffer);
        float peak = 0f;
        foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        problem = "";
        return new Result(Loudness.Integrated(buffer, rate, 2), Loudness.TruePeak(buffer, 2), peak, buffer.Length / 2f / rate, oneShots,
                          over / (float)Math.Max(1, buffer.Length));
    }
}
