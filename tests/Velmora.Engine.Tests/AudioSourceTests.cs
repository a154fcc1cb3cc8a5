/*
 * Drives an AudioSource through play, pause, stop, one-shots, clip swaps, hiding and destruction,
 * and checks both its own state and the calls that reach the audio backend. Most tests build a
 * Fixture, which loads a one-speaker scene in a headless host and puts a recording backend in the
 * AudioSystem, then step the host a counted number of frames. Time is counted in frames of 1/64 s,
 * so an expected position is a frame count over 64. The ducking test builds its own host with two
 * sources and asks MixBus directly for the resulting level.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class AudioSourceTests
{
    // 8 kHz keeps the clips small; a 0.5 s clip is exactly 32 frames of 1/64 s.
    static readonly AudioClip HalfSecond = AudioClip.Tone("half", 440f, 0.5f, sampleRate: 8000);
    /// <summary>
    /// A quarter of a second is 16 frames, half the length of the other clip, so one-shot tests can
    /// count frames to its exact end.
    /// </summary>
    static readonly AudioClip Blip = AudioClip.Tone("blip", 880f, 0.25f, sampleRate: 8000);

    /// <summary>
    /// Owns one host and its single speaker; dispose it, as the tests do with using, so that the
    /// host is released.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly RecordingAudioBackend Backend = new();
        /// <summary>
        /// Stays null until the scene is built, which happens in the step at the end of the
        /// constructor.
        /// </summary>
        public AudioSource Source = null!;

        public Fixture(AudioClip? clip = null)
        {
            Host = TestScene.Host(ctx =>
            {
                Source = ctx.Create("Speaker").AddComponent<AudioSource>();
                Source.clip = clip;
            });
            // Installed before the first step, so the recorder is already in place when the
            // speaker comes into being.
            Host.World.GetSystem<AudioSystem>().Backend = Backend;
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// The journal check at the end matters as much as the state checks: the calls that change
    /// nothing (pausing when stopped, resuming when playing, pausing twice) must not reach the
    /// backend either.
    /// </summary>
    [Fact]
    public void PauseTouchesOnlyASoundingSource_AndUnPauseOnlyAPausedOne()
    {
        using var f = new Fixture(HalfSecond);
        var s = f.Source;

        s.Pause();                       // never played
        Assert.False(s.isPaused);
        s.UnPause();                     // not paused: must not start it
        Assert.False(s.isPlaying);

        s.Play();
        f.Host.Step(8);
        s.UnPause();                     // playing, not paused: nothing changes
        Assert.True(s.isPlaying);
        Assert.Equal(8 / 64f, s.time);

        s.Pause();
        s.Pause();
        Assert.True(s.isPaused);
        Assert.False(s.isPlaying);
        f.Host.Step(40);                 // far past the clip's end: a paused clip holds
        Assert.Equal(8 / 64f, s.time);

        s.UnPause();
        Assert.True(s.isPlaying);
        // The position continues from where it was held: 8 frames before the pause and 4 after it
        // make 12/64, with the 40 paused frames left out.
        f.Host.Step(4);
        Assert.Equal(12 / 64f, s.time);
        Assert.Equal(new[] { "Play", "Pause", "UnPause" }, f.Backend.Calls.Select(c => c.Kind));
    }

    [Fact]
    public void AClipThatDoesNotLoopEnds_ALoopingOneWraps_AndNeitherCaresAboutTheTimeScale()
    {
        using var f = new Fixture(HalfSecond);
        var s = f.Source;
        // With scaled time standing still, the clip can only advance if the source runs on
        // unscaled time.
        f.Host.World.TimeScale = 0f;
        s.Play();
        // 31 frames are 0.484 s, just short of the 0.5 s clip; the 32nd reaches the end exactly
        // and must stop it.
        f.Host.Step(31);
        Assert.True(s.isPlaying);
        f.Host.Step(1);
        Assert.False(s.isPlaying);
        Assert.Equal(1, f.Backend.Count("ClipStopped"));
        s.Pause();                       // an ended clip is not sounding
        Assert.False(s.isPaused);

        s.loop = true;
        s.Play();
        // 40 frames are 0.625 s; one lap of 0.5 s taken off leaves 0.125 s, or 8/64. The
        // comparison is to five decimals, which leaves room for rounding in the wrap.
        f.Host.Step(40);
        Assert.True(s.isPlaying);
        Assert.Equal(8 / 64f, s.time, 5);
    }

    [Fact]
    public void PlayRestartsFromTheBeginningAndLiftsAPause_AndDoesNothingWithoutAClip()
    {
        using var f = new Fixture(HalfSecond);
        var s = f.Source;
        s.Play();
        f.Host.Step(10);
        s.Pause();
        // Play on a paused source is not a resume: the 10 frames already played are forgotten and
        // the time reads 0 before any further step.
        s.Play();
        Assert.True(s.isPlaying);
        Assert.False(s.isPaused);
        Assert.Equal(0f, s.time);
        f.Host.Step(2);
        Assert.Equal(2 / 64f, s.time);

        using var empty = new Fixture(clip: null);
        empty.Source.Play();
        Assert.False(empty.Source.isPlaying);
        Assert.Empty(empty.Backend.Calls);
    }

    /// <summary>
    /// NaN has its own row because it fails every ordered comparison, so a clamp made only of
    /// less-than and greater-than tests would let it through; it has to read back as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsClampedOnSet(float written, float read)
    {
        using var f = new Fixture(HalfSecond);
        f.Source.volume = written;
        Assert.Equal(read, f.Source.volume);
    }

    [Fact]
    public void OneShotsLayerOverTheSource_FollowItsLiveVolumeMuteAndPause_AndStopCutsThem()
    {
        using var f = new Fixture(HalfSecond);
        var s = f.Source;
        s.volume = 0.5f;
        s.PlayOneShot(Blip, 0.5f);
        Assert.False(s.isPlaying);                      // a one-shot leaves the source's own state alone
        Assert.Same(HalfSecond, s.clip);
        Assert.Equal(1, s.OneShotCount);
        // The one-shot's own scale multiplies the source's volume: 0.5 times 0.5 gives 0.25.
        Assert.Equal(0.25f, f.Backend.Calls[^1].Volume);

        s.mute = true;
        Assert.Equal(("Volume", 0f), (f.Backend.Calls[^1].Kind, f.Backend.Calls[^1].Volume));
        s.mute = false;
        s.volume = 0.8f;
        // This call carries the source's volume as written, 0.8, not the product with the
        // one-shot's scale, which would be 0.4.
        Assert.Equal(0.8f, f.Backend.Calls[^1].Volume);

        f.Host.Step(4);
        s.Pause();                                       // sounding through its one-shot: the pause holds it
        Assert.True(s.isPaused);
        // The one-shot has 12 of its 16 frames left, so 30 more would finish it if the pause did
        // not hold it.
        f.Host.Step(30);
        Assert.Equal(4 / 64f, s.GetOneShot(0).time);
        s.UnPause();

        s.PlayOneShot(Blip);
        s.Stop();
        Assert.Equal(0, s.OneShotCount);
        Assert.Equal("Stop", f.Backend.Calls[^1].Kind);
    }

    [Fact]
    public void AOneShotEndsWithItsClip_AndTheOldestGivesWayWhenTheSourceIsFull()
    {
        // No clip is given, which shows that one-shots sound without the source having a clip of
        // its own.
        using var f = new Fixture();
        var s = f.Source;
        s.PlayOneShot(Blip);
        f.Host.Step(15);
        Assert.Equal(1, s.OneShotCount);
        f.Host.Step(1);
        Assert.Equal(0, s.OneShotCount);

        var first = AudioClip.Tone("first", 300f, 0.25f, sampleRate: 8000);
        s.PlayOneShot(first);
        // Runs MaxOneShots times, which together with the first clip is one more than the source
        // holds. No frame passes in between, so nothing can end by itself and free a place.
        for (int i = 1; i < AudioSource.MaxOneShots + 1; i++) s.PlayOneShot(Blip);
        Assert.Equal(AudioSource.MaxOneShots, s.OneShotCount);
        for (int i = 0; i < s.OneShotCount; i++) Assert.NotSame(first, s.GetOneShot(i).clip);
        // The device is told to stop the one that gave way, and only that one.
        Assert.Equal(1, f.Backend.Count("OneShotDropped"));
        Assert.Equal(1, f.Backend.Count("OneShotDropped", first));
        Assert.Equal(1, f.Backend.Count("OneShot", first));
        // The source is still full, and the oldest one-shot is now a Blip, so this time a Blip is
        // dropped.
        s.PlayOneShot(Blip);
        Assert.Equal(1, f.Backend.Count("OneShotDropped", Blip));
    }

    [Fact]
    public void ASwappedClipStopsTheOldOne_HidingStopsTheSource_AndDestroyingReleasesIt()
    {
        using var f = new Fixture(HalfSecond);
        var s = f.Source;
        s.Play();
        s.PlayOneShot(Blip);
        // Assigning another clip stops only the clip that was sounding; the one-shot plays on,
        // hence the count of 1.
        s.clip = Blip;
        Assert.False(s.isPlaying);
        Assert.Equal(1, s.OneShotCount);

        s.Play();
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.OneShotCount);
        using var log = new LogCapture();
        s.Play();                                        // hidden: refused with a warning
        Assert.False(s.isPlaying);
        Assert.True(log.Contains(LogLevel.Warning, "'Speaker'"));

        // The source is shown again before it is destroyed, so the release is tested on an active
        // object and not on one that hiding had already silenced.
        s.gameObject.SetActive(true);
        f.Host.World.Destroy(s.gameObject);
        f.Host.Step();
        Assert.Equal("Release", f.Backend.Calls[^1].Kind);
        Assert.DoesNotContain(s, f.Host.World.GetSystem<AudioSystem>().Sources);
    }

    /// <summary>
    /// DuckFor answers with a factor for a source's clip: 1 leaves it alone and 0.5 halves it. The
    /// plain Blip comes first to show that only a clip marked with Ducking lowers the others.
    /// </summary>
    [Fact]
    public void AOneShotThatDucks_DipsTheOtherSourcesClips_WhileItSounds_AndOnlyThen()
    {
        AudioSource music = null!, effects = null!;
        using var host = TestScene.Host(ctx =>
        {
            music = ctx.Create("Music").AddComponent<AudioSource>();
            effects = ctx.Create("Effects").AddComponent<AudioSource>();
        });
        host.Step();
        var sources = host.World.GetSystem<AudioSystem>().Sources;
        var big = AudioClip.Tone("big", 440f, 0.25f, sampleRate: 8000).Ducking(0.5f);
        effects.PlayOneShot(Blip);
        Assert.Equal(1f, MixBus.DuckFor(music, sources));
        effects.PlayOneShot(big);
        Assert.Equal(0.5f, MixBus.DuckFor(music, sources));
        Assert.Equal(1f, MixBus.DuckFor(effects, sources));     // a source's own one-shots leave its clip alone
        effects.mute = true;
        Assert.Equal(1f, MixBus.DuckFor(music, sources));       // a muted effect makes no room for itself
        effects.mute = false;
        // The clip lasts 16 frames; the 17th is one to spare.
        host.Step(17);                                           // the quarter second is over
        Assert.Equal(1f, MixBus.DuckFor(music, sources));
    }
}
