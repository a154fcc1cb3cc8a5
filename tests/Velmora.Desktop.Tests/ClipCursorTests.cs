using Velmora.Engine;

namespace Velmora.Desktop.Tests;

public class ClipCursorTests
{
    const int Rate = 8000;
    static readonly int Fade = (int)(ClipCursor.FadeSeconds * Rate);   // samples a fade takes

    /// <summary>A full-scale 100 Hz sine of whole cycles: it loops seamlessly and is loud where a cut would click.</summary>
    static AudioClip Sine(float seconds = 0.5f)
    {
        var s = new float[(int)(seconds * Rate)];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(MathF.Tau * 100f * i / Rate);
        return AudioClip.Create("sine", s, Rate);
    }

    static float[] Read(ClipCursor c, int count) { var o = new float[count]; c.Read(o); return o; }

    /// <summary>The largest step between neighbours; a sine at 100 Hz and 8 kHz never steps more than about 0.08.</summary>
    static float LargestStep(params float[][] pieces)
    {
        var all = pieces.SelectMany(p => p).ToArray();
        float m = 0f;
        for (int i = 1; i < all.Length; i++) m = MathF.Max(m, MathF.Abs(all[i] - all[i - 1]));
        return m;
    }

    [Fact]
    public void ALoopRunsFromItsLastSampleIntoItsFirst()
    {
        var clip = Sine();
        var c = new ClipCursor(Rate);
        c.Start(clip, 0, loops: true);
        var twice = Read(c, clip.sampleCount * 2 + 10);
        for (int i = 0; i < twice.Length; i++) Assert.Equal(clip.Samples[i % clip.sampleCount], twice[i], 5);
        Assert.True(c.IsActive);
    }

    [Theory]
    // (what happens in the middle of a loud stretch): each must reach silence without a step
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("restart")]
    public void StopsPausesAndRestartsFadeOutInsteadOfCutting(string what)
    {
        var clip = Sine();
        var c = new ClipCursor(Rate);
        c.Start(clip, 0, loops: true);
        var before = Read(c, 20);                     // now near a crest
        if (what == "stop") c.Stop(); else if (what == "pause") c.Pause(); else c.Start(clip, clip.sampleCount / 2 + 20, loops: true);
        var after = Read(c, Fade * 3);
        Assert.True(LargestStep(before, after) < 0.1f, $"step {LargestStep(before, after)}");
        if (what != "restart") Assert.All(after[(Fade + 1)..], v => Assert.Equal(0f, v));
        else Assert.True(MathF.Abs(after[^1]) > 0.5f, "the restart should be sounding again");
        Assert.Equal(what != "stop", c.IsActive);
    }

    [Fact]
    public void APauseHoldsItsPlace_AndResumesWhereItWas()
    {
        var clip = Sine();
        var c = new ClipCursor(Rate);
        c.Start(clip, 0, loops: true);
        Read(c, 100);
        c.Pause();
        Read(c, Fade * 4);
        int held = c.Position;
        Read(c, 500);
        Assert.Equal(held, c.Position);               // nothing moves while paused
        c.Resume();
        var back = Read(c, Fade * 3);
        Assert.True(LargestStep(new[] { 0f }, back) < 0.1f);
        Assert.Equal(clip.Samples[held + Fade * 3 - 1], back[^1], 4);   // and it goes on from there, at full level
    }

    [Fact]
    public void AStartInTheMiddleFadesIn_AndAClipThatDoesNotLoopEndsInSilence()
    {
        var clip = Sine(0.1f);
        var c = new ClipCursor(Rate);
        c.Start(clip, clip.sampleCount / 2 + 20, loops: false);   // a crest-ish spot, far from silence
        var o = Read(c, clip.sampleCount);
        Assert.True(MathF.Abs(o[0]) < 0.05f && LargestStep(new[] { 0f }, o) < 0.1f);
        Assert.False(c.IsActive);
        Assert.Equal(0f, o[^1]);
        c.Resume();                                                // nothing left to resume
        Assert.All(Read(c, 50), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void OnTwoChannels_AMonoClipPlaysOnBothSides_AStereoClipKeepsItsSides_AndADuckGlidesDownAndBack()
    {
        var mono = Sine();
        var c = new ClipCursor(Rate, 2);
        c.Start(mono, 0, loops: true);
        var both = Read(c, 200);
        for (int i = 0; i < 100; i++) Assert.Equal(both[2 * i], both[2 * i + 1]);
        Assert.Equal(mono.Samples[50], both[100], 5);

        var lr = AudioClip.Rendered("sides", 400, d => { for (int i = 0; i < 400; i++) { d[2 * i] = 0.5f; d[2 * i + 1] = -0.25f; } }, Rate, channels: 2);
        var st = new ClipCursor(Rate, 2);
        st.Start(lr, 0, loops: true);
        var sides = Read(st, 200);                          // past the start's fade (it does not start at silence)
        Assert.Equal(0.5f, sides[120], 4);
        Assert.Equal(-0.25f, sides[121], 4);

        st.SetDuck(0.5f);
        var dipping = Read(st, 2 * Rate / 2);               // half a second: far past the dip's glide
        Assert.Equal(0.25f, dipping[^2], 2);
        for (int i = 2; i < dipping.Length; i += 2) Assert.True(dipping[i] <= dipping[i - 2] + 1e-6f, "the dip must only fall");
        st.SetDuck(1f);
        var back = Read(st, 2 * Rate * 2);
        Assert.Equal(0.5f, back[^2], 2);
    }
}
