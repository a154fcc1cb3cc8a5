/*
 * Generates short clips at 8000 samples per second and checks the samples themselves: length,
 * pitch, level, silence and the envelope's shape. Expected values follow from arithmetic on the
 * arguments, with pitch measured by counting sign changes.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class AudioClipTests
{
    static int SignChanges(ReadOnlySpan<float> s)
    {
        // Zero counts as positive, so a wave passing through an exact zero, such as -1, 0, 1, is
        // counted once and not twice.
        int n = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0f) != (s[i] < 0f)) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    public void ATonesLengthPitchAndLevelAreWhatWasAskedFor(Waveform wave)
    {
        // The flat envelope keeps attack and release from lowering the peak or quieting the ends.
        var clip = AudioClip.Tone("t", 100f, 1f, wave, volume: 0.5f, envelope: Envelope.Flat, sampleRate: 8000);
        Assert.Equal(8000, clip.sampleCount);
        Assert.Equal(1f, clip.length);
        Assert.InRange(SignChanges(clip.Samples), 198, 201);     // 100 cycles cross zero twice each
        float peak = 0f;
        foreach (var v in clip.Samples) peak = MathF.Max(peak, MathF.Abs(v));
        // A band-limited square's samples fall a little short of its ringing crest; never above the volume.
        Assert.InRange(peak, 0.46f, 0.5001f);
    }

    [Fact]
    public void AChordMixesItsTonesWithinTheVolume_AndTheEnvelopeSilencesBothEnds()
    {
        var chord = AudioClip.Chord("c", new[] { 261.6f, 329.6f, 392f }, 0.5f, volume: 0.6f, sampleRate: 8000);
        // Three tones added at full level could reach three times the volume, so this bound checks
        // that the mix is scaled.
        foreach (var v in chord.Samples) Assert.InRange(v, -0.6001f, 0.6001f);
        Assert.Equal(0f, chord.Samples[0], 4);
        Assert.Equal(0f, chord.Samples[^1], 2);
    }

    [Fact]
    public void AMelodyLastsItsBeats_RestsAreSilent_AndItLoopsWithoutAClick()
    {
        var notes = new[] { new MelodyNote(69, 1f), MelodyNote.Rest(1f), new MelodyNote(72, 2f) };
        var clip = AudioClip.Melody("m", notes, 120f, sampleRate: 8000);
        Assert.Equal(2f, clip.length, 4);                           // 4 beats at 120 per minute
        // A beat lasts 0.5 s or 4000 samples, so the rest in second place covers samples 4000 to
        // 7999. Exact zeros mean that the first note does not ring on into it.
        var rest = clip.Samples.Slice(4000, 4000);
        foreach (var v in rest) Assert.Equal(0f, v);
        // A loop joins the last sample to the first; with both near zero the jump between them is
        // too small to click.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f && MathF.Abs(clip.Samples[0]) < 0.01f);
        Assert.Equal(440f, AudioClip.NoteFrequency(69), 3);
        // Twelve note numbers higher is an octave, so the frequency doubles.
        Assert.Equal(880f, AudioClip.NoteFrequency(81), 3);
    }

    [Fact]
    public void ClipsCompareByIdentity()
    {
        var a = AudioClip.Tone("same", 440f, 0.1f, sampleRate: 8000);
        var b = AudioClip.Tone("same", 440f, 0.1f, sampleRate: 8000);
        // Same arguments, separate objects: comparison by content would make these equal.
        Assert.NotEqual(a, b);
        Assert.Equal(a, a);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]      // halfway up the attack
    [InlineData(0.1f, 1f)]         // attack done
    [InlineData(0.2f, 0.75f)]      // halfway down the decay to 0.5
    [InlineData(0.5f, 0.5f)]       // sustain
    [InlineData(0.95f, 0.25f)]     // halfway through the release
    [InlineData(1.2f, 0f)]         // after the note
    public void TheEnvelopeRisesDecaysHoldsAndReleases(float t, float gain)
    {
        var env = new Envelope(attack: 0.1f, decay: 0.2f, sustain: 0.5f, release: 0.1f);
        // The note lasts 1 s, so the release begins at 0.9; at 0.95 half of the sustain level 0.5
        // is left, 0.25. The decay runs from 0.1 to 0.3, so 0.2 is its middle: 0.75.
        Assert.Equal(gain, env.GainAt(t, 1f), 4);
    }
}
