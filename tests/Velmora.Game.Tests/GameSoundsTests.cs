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
    public void EveryEffectIsCleanAtItsEdges_FreeOfDc_AndUnderOneDecibelBelowFullScale(string name)
    {
        var clip = Effect(name);
        var s = clip.Samples;
        int ch = clip.channels;
        Assert.InRange(clip.length, 0.04f, 2f);                     // short enough to repeat many times a minute
        Assert.True(Loudness.TruePeak(s, ch) <= 0.95f, $"true peak {Loudness.TruePeak(s, ch)}");
        double dc = 0;
        foreach (var v in s) dc += v;
        Assert.True(Math.Abs(dc / s.Length) < 1e-4, $"dc {dc / s.Length}");
        if (ReferenceEquals(clip, Sounds.idle))
            Assert.True(ClipChecks.LoopSeam(s) <= 1.05f, $"seam {ClipChecks.LoopSeam(s)}");
        else
        {
            Assert.True(MathF.Abs(s[0]) < 1e-6f && MathF.Abs(s[^1]) < 1e-6f, $"edges {s[0]} {s[^1]}");
            float peak = 0f;
            foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
            // and no hard step right after the start: the first millisecond rises gently
            for (int i = ch; i < 44 * ch; i++) Assert.True(MathF.Abs(s[i] - s[i - ch]) < 0.25f * peak, $"step at {i}");
        }
    }

    /// <summary>Loudest 200 ms as heard: a mono clip plays on both sides, which reads 3 dB above its one channel.</summary>
    static float Heard(AudioClip c) => Loudness.Loudest(c.Samples, c.frequency, c.channels) + (c.channels == 1 ? 3.01f : 0f);

    public static TheoryData<string, float> Roles() => new()
    {
        // (effect, LU against the orb pickup by its loudest 200 ms)
        { "coinPickup5", 0f }, { "changeColourYellow", -2f }, { "changeColourBlue", -2f }, { "swapLinesLeft", -2f },
        { "swapLinesRight", -2f }, { "click", -6f }, { "death", 3f }, { "endLevel", 3f }, { "speedBoost", 0f }, { "idle", -6f },
    };

    [Theory]
    [MemberData(nameof(Roles))]
    public void EachEffectPlaysAtItsRolesLevelAgainstThePickup(string name, float offset)
    {
        float pickup = Heard(Sounds.coinPickup);
        Assert.InRange(pickup, GameSounds.PickupLoudness + 3.01f - 0.3f, GameSounds.PickupLoudness + 3.01f + 0.3f);
        Assert.InRange(Heard(Effect(name)) - pickup, offset - 0.5f, offset + 0.5f);
    }

    [Theory]
    // the sounds with a low body: each keeps all but 3 dB through a small speaker's 300 Hz high-pass
    [InlineData("death")]
    [InlineData("startExplosion")]
    [InlineData("idle")]
    [InlineData("movementHum")]
    public void TheLowSoundsSurviveAPhoneSpeaker(string name)
    {
        var c = Effect(name);
        Assert.InRange(Loudness.HighPassLoss(c.Samples, c.frequency, 300f, c.channels), -0.5f, 3f);
    }

    [Theory]
    // the sounds a player must hear over the music carry at least 8 % of their energy in 2 to 5 kHz
    [InlineData("coinPickup")]
    [InlineData("coinPickup8")]
    [InlineData("changeColourYellow")]
    [InlineData("changeColourBlue")]
    [InlineData("swapLinesLeft")]
    [InlineData("death")]
    [InlineData("endLevel")]
    [InlineData("click")]
    public void TheSoundsThatMatterReachTheBandTheEarAndAPhoneAreKeenest(string name)
    {
        var c = Effect(name);
        Assert.True(Loudness.BandShare(c.Samples, c.frequency, 2000f, 5000f, c.channels) >= 0.08f,
                    $"{name}: {Loudness.BandShare(c.Samples, c.frequency, 2000f, 5000f, c.channels):P1} in 2 to 5 kHz");
    }

    [Fact]
    public void ThePickupClimbsAScale_AndTheLaneFlickSitsOnItsSide()
    {
        var steps = Sounds.coinPickups;
        Assert.True(steps.Length >= 5);
        for (int i = 1; i < steps.Length; i++) Assert.True(Centroid(steps[i]) > Centroid(steps[i - 1]), $"step {i} is not above step {i - 1}");
        Assert.True(Centroid(Sounds.changeColourYellow) != Centroid(Sounds.changeColourBlue));
        Assert.True(Side(Sounds.swapLinesLeft) < -3f && Side(Sounds.swapLinesRight) > 3f, $"{Side(Sounds.swapLinesLeft)} {Side(Sounds.swapLinesRight)}");
    }

    /// <summary>Rough brightness: zero crossings a second.</summary>
    static float Centroid(AudioClip c)
    {
        var s = c.Samples;
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) crossings++;
        return crossings / c.length;
    }

    /// <summary>dB the right channel is above the left.</summary>
    static float Side(AudioClip c)
    {
        var s = c.Samples;
        double l = 1e-12, r = 1e-12;
        for (int i = 0; i + 1 < s.Length; i += 2) { l += s[i] * s[i]; r += s[i + 1] * s[i + 1]; }
        return (float)(10 * Math.Log10(r / l));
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
    public async Task TheMusicLoopsAreLong_Seamless_ChangeOverTheLoop_AndMasteredLikeReleasedMusic()
    {
        var menu = Sounds.menuMusic; var play = Sounds.gameplayMusic;
        Assert.Equal(GameMusic.MenuBars * 4 * 60f / GameMusic.MenuTempo, menu.length, 2);   // known before it renders
        Assert.True(play.length >= 120f && menu.length >= 60f, $"{play.length} s and {menu.length} s");
        await Task.WhenAll(menu.RenderInBackground(), play.RenderInBackground());

        foreach (var (clip, bars) in new[] { (menu, GameMusic.MenuBars), (play, GameMusic.GameplayBars) })
        {
            var s = clip.Samples;
            Assert.Equal(2, clip.channels);
            Assert.InRange(Loudness.Integrated(s, clip.frequency, 2), GameMusic.Loudness - 0.5f, GameMusic.Loudness + 0.5f);
            Assert.True(ClipLevels.Db(Loudness.TruePeak(s, 2)) <= GameMusic.TruePeak + 0.05f, $"{clip.name} true peak {ClipLevels.Db(Loudness.TruePeak(s, 2))}");
            Assert.InRange(Loudness.HighPassLoss(s, clip.frequency, 300f, 2), 0f, 3.5f);
            // The join: last and first samples and their slopes agree as well as neighbours anywhere inside do.
            Assert.True(ClipChecks.LoopSeam(s, 2) <= 1f, $"{clip.name} seam {ClipChecks.LoopSeam(s, 2)}");

            // Sections: no eight bars of the loop are a copy of any other eight.
            int section = s.Length * 8 / bars;
            for (int a = 0; a + section <= s.Length; a += section)
                for (int b = a + section; b + section <= s.Length; b += section)
                {
                    double r = Likeness(s.Slice(a, section), s.Slice(b, section));
                    Assert.True(r < 0.9, $"{clip.name}: bars {a / (section / 8)} and {b / (section / 8)} are alike (r = {r:0.00})");
                }
        }
        // The gameplay loop's drop (bars 48 to 64) lands clearly above its lift (bars 24 to 40).
        var g = play.Samples;
        int bar = g.Length / GameMusic.GameplayBars;
        float lift = Loudness.Integrated(g.Slice(24 * bar, 16 * bar), play.frequency, 2), drop = Loudness.Integrated(g.Slice(48 * bar, 16 * bar), play.frequency, 2);
        Assert.True(drop - lift >= 1.5f, $"lift {lift:0.0}, drop {drop:0.0} LUFS");
    }

    public static TheoryData<string, string, float> Balance() => new()
    {
        // (loop, part, how far under the mix it may sit at most, LU)
        { "gameplay", "clap", 14f }, { "gameplay", "hats", 14f }, { "gameplay", "lead", 4f }, { "menu", "bells", 4f },
    };

    static readonly Lazy<Dictionary<string, (float mix, List<(string part, float lufs)> parts)>> PartLevels = new(() => new()
    {
        ["gameplay"] = GameMusic.PartLoudness(GameMusic.GameplayScore(), Sounds.gameplayMusic),
        ["menu"] = GameMusic.PartLoudness(GameMusic.MenuScore(), Sounds.menuMusic),
    });

    [Theory]
    [MemberData(nameof(Balance))]
    public void EveryPartIsHeardInItsMix(string loop, string part, float under)
    {
        var (mix, parts) = PartLevels.Value[loop];
        float lufs = parts.Find(p => p.part == part).lufs;
        Assert.True(lufs >= mix - under, $"{loop} {part}: {lufs:0.0} LUFS against the mix's {mix:0.0}");
    }

    [Fact]
    public void NoDownbeatOfTheMenuMusicClashesBySemitone()
    {
        var clashes = ClipChecks.DownbeatClashes(GameMusic.MenuScore(), "pad", "bass", "arp", "bells");
        Assert.True(clashes.Count == 0, string.Join("; ", clashes.ConvertAll(c => $"bar {c.bar}: {c.low} against {c.high}")));
        Assert.Empty(ClipChecks.DownbeatClashes(GameMusic.GameplayScore(), "pad", "bass", "arp", "lead"));
    }

    [Fact]
    public void TheDownbeatCheckFindsAMinorNinthAndPassesAMajorSeventh()
    {
        var s = new Score(120f, 8f);
        var pad = s.NewPart("pad");
        var bell = s.NewPart("bells");
        pad.Add(new Patch(), 61, 0f, 4f);      // C#4 held over the first downbeat
        bell.Add(new Patch(), 74, 0f, 1f);     // D5: a minor ninth above
        pad.Add(new Patch(), 62, 4f, 4f);
        bell.Add(new Patch(), 73, 4f, 1f);     // C#5 over D4: a major seventh
        Assert.Equal(new List<(int, int, int)> { (0, 61, 74) }, ClipChecks.DownbeatClashes(s, "pad", "bells"));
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
