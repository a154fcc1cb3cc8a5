/*
 * Checks the sound code by measuring what it produces: oscillator spectra, loudness readings,
 * envelope gains, mixed notes, a looped score, mastered clips and clips rendered on demand.
 * Spectrum and WorstBetweenHarmonics form a small meter for aliasing, and Play fills a buffer from
 * an oscillator for several of the tests. Expected values come from signals whose level, timing or
 * harmonics can be worked out by hand.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class SynthTests
{
    const int Rate = 44100;

    /// <summary>Magnitude of each 10 Hz bin of a 0.1 s window (4410 samples: a whole number of cycles of 1 kHz).</summary>
    static double[] Spectrum(ReadOnlySpan<float> x)
    {
        // A direct Fourier sum over the first n / 2 bins, each Rate / n wide. With 4410 samples
        // that is 10 Hz, so 1 kHz sits in bin 100.
        int n = x.Length, bins = n / 2;
        var cos = new double[n];
        var sin = new double[n];
        for (int i = 0; i < n; i++) { cos[i] = Math.Cos(Math.Tau * i / n); sin[i] = Math.Sin(Math.Tau * i / n); }
        var mag = new double[bins];
        for (int k = 0; k < bins; k++)
        {
            double re = 0, im = 0;
            // The index at equals k * i modulo n, so the tables cover each frequency. One
            // subtraction is enough because k is below n. For k = 100 it goes from 4400 to 4500
            // and wraps to 90.
            for (int i = 0, at = 0; i < n; i++) { re += x[i] * cos[at]; im -= x[i] * sin[at]; at += k; if (at >= n) at -= n; }
            // The factor 2 / n scales the sum so that a sine of amplitude 1 reads as 1.
            mag[k] = Math.Sqrt(re * re + im * im) * 2 / n;
        }
        return mag;
    }

    /// <summary>The loudest bin that is not a harmonic of 1 kHz, in dB under the fundamental.</summary>
    static double WorstBetweenHarmonics(ReadOnlySpan<float> x)
    {
        var mag = Spectrum(x);
        double worst = 0;
        // Bin 0 holds the constant part and is left out. Skipping multiples of 100 is right only
        // for 4410 samples of a 1 kHz tone at this rate.
        for (int k = 1; k < mag.Length; k++) if (k % 100 != 0) worst = Math.Max(worst, mag[k]);
        // The result is negative when the stray bin is quieter than the fundamental: a ratio of
        // 1/10000 gives -80 dB.
        return 20 * Math.Log10(worst / mag[100]);
    }

    static float[] Play(Waveform wave, float hz, int samples)
    {
        var osc = new Oscillator(wave, hz, Rate);
        var x = new float[samples];
        for (int i = 0; i < x.Length; i++) x[i] = osc.Next();
        return x;
    }

    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void ABandLimitedWaveAt1kHzHasNothingBetweenItsHarmonics(Waveform wave)
    {
        var x = Play(wave, 1000f, 4410);
        Assert.True(WorstBetweenHarmonics(x) < -80, $"{wave}: {WorstBetweenHarmonics(x):0.0} dB between the harmonics");
        // and it keeps its edge: the harmonics reach up to 19 kHz
        var mag = Spectrum(x);
        // In an ideal square or saw the 19th harmonic is 1/19 of the fundamental, so 1/40 allows
        // it to lose about half. A triangle's falls with the square, to 1/361, and would fail by
        // nature.
        if (wave != Waveform.Triangle) Assert.True(mag[1900] > mag[100] / 40, $"{wave} lost its upper harmonics");
    }

    [Fact]
    public void ANaiveSquareFoldsBackWhereTheBandLimitedOneDoesNot()
    {
        // The meter above would see the aliasing of a square switched sample by sample.
        var naive = new float[4410];
        // A square's 23 kHz harmonic lies above half the sample rate and folds to 44.1 - 23 = 21.1
        // kHz. That is bin 2110, between the harmonics, at roughly 1/23 of the fundamental or -27
        // dB.
        for (int i = 0; i < naive.Length; i++) naive[i] = (1000.0 * i / Rate) % 1.0 < 0.5 ? 1f : -1f;
        Assert.True(WorstBetweenHarmonics(naive) > -40);
    }

    [Theory]
    // (Hz, amplitude, LUFS): a full-scale 1 kHz sine reads about -3; the weighting lifts the highs and cuts the lows
    [InlineData(1000f, 1f, -3.0f, 0.4f)]
    [InlineData(1000f, 0.5f, -9.0f, 0.4f)]
    [InlineData(8000f, 1f, 0.8f, 0.6f)]
    [InlineData(40f, 1f, -8.6f, 1f)]
    public void TheLoudnessMeterReadsSinesAsTheStandardScaleDoes(float hz, float amp, float lufs, float tolerance)
    {
        var x = Play(Waveform.Sine, hz, Rate * 2);
        // Halving the amplitude lowers the level by about 6 dB, which is why the second case
        // expects -9 where the first expects -3.
        for (int i = 0; i < x.Length; i++) x[i] *= amp;
        Assert.InRange(Loudness.Integrated(x, Rate), lufs - tolerance, lufs + tolerance);
    }

    [Fact]
    public void TheMeterGatesOutSilence_AndReadsSilenceAsNothing()
    {
        var tone = Play(Waveform.Sine, 1000f, Rate * 20);
        var withGap = new float[Rate * 60];
        tone.CopyTo(withGap, 0);                  // twenty seconds of tone, forty of silence
        // Without gating, tone in a third of the time would read about 4.8 dB lower. Allowing a
        // drop of 0.2 proves that the silence is left out of the average.
        Assert.InRange(Loudness.Integrated(withGap, Rate) - Loudness.Integrated(tone, Rate), -0.2f, 0.05f);
        Assert.Equal(float.NegativeInfinity, Loudness.Integrated(new float[Rate], Rate));
    }

    [Theory]
    // (t, gain) for attack 0.1, decay 0.2 toward 0.5, held 0.5 s, release 0.2 s
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.7f, 0f)]
    [InlineData(0.8f, 0f)]
    public void TheVoiceEnvelopeRisesFallsAndEndsAtSilence(float t, float gain)
    {
        var env = new Adsr(0.1f, 0.2f, 0.5f, 0.2f);
        // Held for 0.5 s, the gain is halfway up the attack at 0.05 and full at 0.1. The release
        // runs from 0.5 to 0.7, which is also the length checked below.
        Assert.Equal(gain, env.GainAt(t, 0.5f), 3);
        Assert.Equal(0.7f, env.Length(0.5f), 4);
    }

    [Fact]
    public void TheVoiceEnvelopeHasNoStepAtTheNoteOff()
    {
        var env = new Adsr(0.01f, 0.1f, 0.4f, 0.1f);
        // The two times lie on either side of the note off at 0.3, so a jump between the held
        // level and the start of the release would show here.
        Assert.Equal(env.GainAt(0.3f, 0.3f), env.GainAt(0.3001f, 0.3f), 2);
        // The release ends at 0.4, and the gain must have all but vanished a millisecond before
        // that, so the cut to silence is not heard as a click.
        Assert.True(env.GainAt(0.399f, 0.3f) < 1e-6f);
    }

    [Fact]
    public void NotesLayerByAdding_AndAWrappedNoteRingsOnAtTheStart()
    {
        var p = new Patch { oscillators = new[] { new OscLayer(Waveform.Saw) }, amp = new Adsr(0.01f, 0.1f, 0.5f, 0.1f), cutoff = 2000f };
        var one = new float[Rate / 2];
        Synth.Note(one, Rate, p, 57, 0.1f, 0.2f);
        var two = new float[Rate / 2];
        // Two identical notes in one buffer must give twice the single note, which shows that Note
        // adds to the samples already there.
        Synth.Note(two, Rate, p, 57, 0.1f, 0.2f);
        Synth.Note(two, Rate, p, 57, 0.1f, 0.2f);
        for (int i = 0; i < one.Length; i += 97) Assert.Equal(2 * one[i], two[i], 4);

        var loop = new float[Rate / 2];
        Synth.Note(loop, Rate, p, 57, 0.45f, 0.2f, wrap: true);     // runs 0.25 s past the end
        float head = 0f;
        for (int i = 0; i < Rate / 10; i++) head = MathF.Max(head, MathF.Abs(loop[i]));
        Assert.True(head > 0.1f);
        // The note is held to 0.65 s and released by 0.75 s, which wraps to 0.25 s in the
        // half-second buffer, so 0.3 s is past its tail.
        Assert.True(MathF.Abs(loop[(int)(0.3f * Rate)]) < 1e-6f);    // and nothing sounds where it is over
    }

    [Fact]
    public void AScoreRenderedAsALoopJoinsItselfWithTailsEchoesAndRoom()
    {
        var score = new Score(120f, 8f, Rate) { echoBeats = 0.75f, echoFeedback = 0.5f };
        var part = score.NewPart("lead");
        part.echoSend = 0.5f; part.roomSend = 0.5f;
        var p = new Patch { oscillators = new[] { new OscLayer(Waveform.Square) }, amp = new Adsr(0.005f, 0.2f, 0.6f, 0.3f), cutoff = 1500f };
        // At 120 beats a minute the last note starts at 3.5 s and is held 0.9 beats, to 3.95 s.
        // Its 0.3 s release runs to 4.25 s, past the 4 s loop.
        for (int i = 0; i < 8; i++) part.Add(p, 60 + i, i, 0.9f);        // the last note crosses the end
        var data = new float[score.SampleCount];
        score.Render(data);
        Assert.Equal(4 * Rate, data.Length);
        // The seam is no bigger a step than the loop takes anywhere else.
        float seam = MathF.Abs(data[0] - data[^1]), largest = 0f;
        for (int i = 1; i < data.Length; i++) largest = MathF.Max(largest, MathF.Abs(data[i] - data[i - 1]));
        Assert.True(seam <= largest, $"seam {seam} against {largest}");
        Assert.True(MathF.Abs(data[0]) > 1e-3f, "the tails of the end should ring into the start");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FinishingAClipBringsItToTheLoudness_UnderItsLimit_WithoutDcOrHardEdges(bool loop)
    {
        // A loud, lopsided signal: a low saw with an offset.
        var data = Play(Waveform.Saw, 110f, Rate);
        for (int i = 0; i < data.Length; i++) data[i] = data[i] * 0.9f + 0.3f;
        Master.Finish(data, Rate, -20f, 0.25f, loop);
        var m = Loudness.Measure(data, Rate);
        Assert.True(m.peak <= 0.25f, $"peak {m.peak}");
        // The target is -20. The reading may fall up to 2 short of it, because the peak limit can
        // hold the level down, but it may not exceed it.
        Assert.InRange(m.lufs, -22f, -20f);
        Assert.True(MathF.Abs(m.dc) < 1e-4f, $"dc {m.dc}");
        // A clip that plays once starts from and ends in silence, so its edges must be near zero.
        // A loop is exempt, since fading its edges would leave a dip at each repeat.
        if (!loop) { Assert.Equal(0f, data[0]); Assert.True(MathF.Abs(data[^1]) < 1e-4f); }
    }

    [Fact]
    public async Task ARenderedClipKnowsItsLengthBeforeItsSamples_AndRendersOnce()
    {
        int renders = 0;
        // The length comes from the declared count, 800 / 8000 = 0.1 s, so it is known before the
        // callback has run.
        var clip = AudioClip.Rendered("later", 800, d => { renders++; d[0] = 0.5f; }, sampleRate: 8000);
        Assert.Equal(0.1f, clip.length, 4);
        // This has to be checked before Samples is read, since reading Samples can itself cause
        // the render.
        Assert.False(clip.isReady);
        // The time limit turns a render that never completes into a failed test instead of a hung
        // run.
        await clip.RenderInBackground().WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(clip.isReady);
        Assert.Equal(0.5f, clip.Samples[0]);
        _ = clip.Samples;
        Assert.Equal(1, renders);
    }

    [Fact]
    public void ARenderThatFailsLeavesASilentClipAndSaysSo()
    {
        using var log = new LogCapture();
        var clip = AudioClip.Rendered("broken", 100, _ => throw new InvalidOperationException("no"), sampleRate: 8000);
        // No background render is started, so reading Samples must be enough to bring the clip to
        // its final state. The callback's exception does not reach the reader, who gets the
        // declared 100 samples, all zero, while the log names the clip.
        Assert.Equal(100, clip.Samples.Length);
        foreach (var v in clip.Samples) Assert.Equal(0f, v);
        Assert.True(log.Contains(LogLevel.Error, "\"broken\" could not be made"));
    }
}
