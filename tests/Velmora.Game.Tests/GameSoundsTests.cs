/*
 * Measures the sounds of GameSounds.All: loudness, peak, DC offset, edges, loop joins and how
 * alike two stretches are. The numbers come from Loudness.Measure, ClipChecks and the local
 * Likeness, and most limits are held in GameSounds. Effects are walked through EffectClips, while
 * the music loops are first rendered in the background and only then read. The last two tests give
 * ClipChecks made-up input with known answers, so the helpers the other tests lean on are checked
 * too.
 */
using Velmora.Engine;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests;

public class GameSoundsTests
{
    static readonly GameSounds.Set Sounds = GameSounds.All;

    /// <summary>
    /// The cases carry names, and Effect turns each back into its clip. Names must be unique: the
    /// first match wins, so a second clip of the same name would never be measured.
    /// </summary>
    public static TheoryData<string> EffectNames()
    {
        var d = new TheoryData<string>();
        foreach (var c in Sounds.EffectClips) d.Add(c.name);
        return d;
    }

    static AudioClip Effect(string name)
    {
        foreach (var c in Sounds.EffectClips) if (c.name == name) return c;
        throw new ArgumentException(name);
    }

    /// <summary>Normalised correlation of two equal stretches: 1 for the same sound, near 0 for unrelated ones.</summary>
    static double Likeness(ReadOnlySpan<float> x, ReadOnlySpan<float> y)
    {
        // The tiny starting values keep the divisor above zero, so silence gives 0 and not NaN.
        // Volume cancels out: for y = 2x the result is 2 / sqrt(1 * 4) = 1. The loop runs over x,
        // so y must be at least as long.
        double xy = 0, xx = 1e-12, yy = 1e-12;
        for (int i = 0; i < x.Length; i++) { xy += x[i] * y[i]; xx += x[i] * x[i]; yy += y[i] * y[i]; }
        return xy / Math.Sqrt(xx * yy);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void EveryEffectIsCleanAtItsEdges_FreeOfDc_UnderItsPeak_AndAtTheCommonLoudness(string name)
    {
        var clip = Effect(name);
        var s = clip.Samples;
        var m = Loudness.Measure(s, clip.frequency);
        Assert.InRange(m.seconds, 0.04f, 2f);                     // short enough to repeat many times a minute
        Assert.True(m.peak <= GameSounds.EffectPeak, $"peak {m.peak}");
        Assert.True(MathF.Abs(m.dc) < 1e-4f, $"dc {m.dc}");
        Assert.InRange(m.lufs, GameSounds.Loudness - 1.5f, GameSounds.Loudness + 1.5f);
        // The idle sound is judged as a loop, by how its end meets its start, and is excused from
        // the silent edges the others need.
        if (ReferenceEquals(clip, Sounds.idle))
            Assert.True(ClipChecks.LoopSeam(s) <= 1.05f, $"seam {ClipChecks.LoopSeam(s)}");
        else
        {
            Assert.True(MathF.Abs(s[0]) < 1e-6f && MathF.Abs(s[^1]) < 1e-6f, $"edges {s[0]} {s[^1]}");
            // and no hard step right after the start: the first millisecond rises gently
            for (int i = 1; i < 44; i++) Assert.True(MathF.Abs(s[i] - s[i - 1]) < 0.25f * m.peak, $"step at {i}");
        }
    }

    [Fact]
    public void NoTwoEffectsSoundTheSame()
    {
        var clips = Sounds.EffectClips;
        for (int a = 0; a < clips.Count; a++)
            for (int b = a + 1; b < clips.Count; b++)
            {
                var x = clips[a].Samples; var y = clips[b].Samples;
                // Both clips are cut to the shorter length from their starts, so a clip that
                // merely opens a longer one counts as alike.
                int n = Math.Min(x.Length, y.Length);
                double r = Likeness(x[..n], y[..n]);
                Assert.True(r < 0.8, $"{clips[a].name} and {clips[b].name} are alike (r = {r:0.00})");
            }
    }

    [Fact]
    public async Task TheMusicLoopsAreLong_Seamless_ChangeOverTheLoop_AndLeaveRoomForThreeEffects()
    {
        var menu = Sounds.menuMusic; var play = Sounds.gameplayMusic;
        // Four beats a bar at 60 / tempo seconds each: 40 bars at a tempo of 120 would last 80 s.
        Assert.Equal(GameMusic.MenuBars * 4 * 60f / GameMusic.MenuTempo, menu.length, 2);   // known before it renders
        Assert.True(play.length >= 120f && menu.length >= 60f, $"{play.length} s and {menu.length} s");
        await Task.WhenAll(menu.RenderInBackground(), play.RenderInBackground());

        float musicPeak = 0f;
        foreach (var (clip, bars) in new[] { (menu, GameMusic.MenuBars), (play, GameMusic.GameplayBars) })
        {
            var s = clip.Samples;
            var m = Loudness.Measure(s, clip.frequency);
            // Keeps the higher peak of the two loops for the worst-case mix below.
            musicPeak = MathF.Max(musicPeak, m.peak);
            Assert.True(m.peak <= GameSounds.MusicPeak, $"{clip.name} peak {m.peak}");
            Assert.True(MathF.Abs(m.dc) < 1e-4f, $"{clip.name} dc {m.dc}");
            Assert.InRange(m.lufs, GameSounds.Loudness - 1f, GameSounds.Loudness + 1f);
            // The join: last and first samples and their slopes agree as well as neighbours anywhere inside do.
            Assert.True(ClipChecks.LoopSeam(s) <= 1f, $"{clip.name} seam {ClipChecks.LoopSeam(s)}");

            // Sections: no eight bars of the loop are a copy of any other eight.
            int section = s.Length * 8 / bars;
            // Steps by whole sections and skips a tail shorter than one. Each pair is compared
            // once, and a / (section / 8) in the message turns a sample offset back into a bar
            // number.
            for (int a = 0; a + section <= s.Length; a += section)
                for (int b = a + section; b + section <= s.Length; b += section)
                {
                    double r = Likeness(s.Slice(a, section), s.Slice(b, section));
                    Assert.True(r < 0.9, $"{clip.name}: bars {a / (section / 8)} and {b / (section / 8)} are alike (r = {r:0.00})");
                }
        }

        var effectPeaks = new List<float>();
        foreach (var c in Sounds.EffectClips) effectPeaks.Add(Loudness.Measure(c.Samples, c.frequency).peak);
        float worst = ClipChecks.WorstCaseMix(musicPeak, effectPeaks);
        Assert.True(worst <= GameSounds.MixLimit, $"worst-case mix {worst}");
        Assert.True(GameSounds.MixLimit < 1f);
    }

    [Fact]
    public void TheWorstCaseMixAddsTheMusicToTheThreeHighestEffectPeaks()
    {
        // The highest peaks are picked whatever their order: of the four, 0.1 is dropped. With
        // fewer than three effects, as in the next line, those present are added.
        Assert.Equal(0.2f + 0.3f + 0.25f + 0.2f, ClipChecks.WorstCaseMix(0.2f, new[] { 0.1f, 0.3f, 0.2f, 0.25f }), 5);
        Assert.Equal(0.5f + 0.1f, ClipChecks.WorstCaseMix(0.5f, new[] { 0.1f }), 5);
    }

    [Theory]
    // (cycles of a sine in the loop, the seam it reads): whole cycles join; a loop cut at the crest jumps
    [InlineData(100f, 0f, 1.05f)]
    [InlineData(100.25f, 5f, 1000f)]
    public void TheLoopSeamCheckTellsAJoinFromAJump(float cycles, float low, float high)
    {
        int n = 4410;
        var s = new float[n];
        // Whole cycles make the sample after the last equal the first. With 100.25 cycles the loop
        // ends near 1 and starts at 0, while neighbours inside differ by at most about 0.14.
        for (int i = 0; i < n; i++) s[i] = MathF.Sin(MathF.Tau * cycles * i / n);
        Assert.InRange(ClipChecks.LoopSeam(s), low, high);
    }
}
