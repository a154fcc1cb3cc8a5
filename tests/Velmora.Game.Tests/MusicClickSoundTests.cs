/*
 * Checks the click sound by calling SoundPlayer.PlaySound in a headless game of one scene. Host
 * builds that scene with the usual services and effect sources and steps one frame, so that the
 * settings holder has found its sources before a test plays anything.
 */
using Velmora.Engine;
using Velmora.Game.Common;
using Velmora.Game.Scenes;
using Velmora.Game.Services;

namespace Velmora.Game.Tests;

public class MusicClickSoundTests
{
    /// <summary>The game's services in a scene with or without the effect source tagged "sfxSource1".</summary>
    static HeadlessHost Host(bool withEffectSource)
    {
        Log.WriteToConsole = false;
        var scene = new SceneDefinition("StartScreen", ctx =>
        {
            SceneParts.Services(ctx);
            var sources = SceneParts.EffectSources(ctx);
            sources[0].clip = GameSounds.All.idle;
            // The source stays in the scene but can no longer be found by its tag, so the test can
            // still check that it kept silent.
            if (!withEffectSource) sources[0].gameObject.tag = "Untagged";
        });
        var host = new HeadlessHost(new[] { scene }, new Preferences()).Launch();
        host.Step();
        return host;
    }

    [Fact]
    public void TheClickPlaysOnceOverTheFirstEffectSource_LeavingItsClip()
    {
        using var host = Host(withEffectSource: true);
        var player = host.World.FindFirst<SoundPlayer>()!;
        Assert.Same(GameSounds.All.click, player.soundClip);
        player.PlaySound();
        var source = SettingsChecker.Instance!.sfxSource!;
        Assert.Equal(1, source.OneShotCount);
        Assert.Same(GameSounds.All.click, source.GetOneShot(0).clip);
        // A one-shot sounds over the source's own clip and must not replace it.
        Assert.Same(GameSounds.All.idle, source.clip);
    }

    [Theory]
    [InlineData(false, true, "Sound effects AudioSource is not set in SettingsChecker.")]
    [InlineData(true, false, "has no sound clip")]
    public void WithoutAnEffectSourceOrAClip_TheClickIsAWarning_AndNothingPlays(bool withEffectSource, bool withClip, string warning)
    {
        // Opened before the host, so warnings from the scene's start are captured too.
        using var log = new LogCapture();
        using var host = Host(withEffectSource);
        var player = host.World.FindFirst<SoundPlayer>()!;
        if (!withClip) player.soundClip = null;
        player.PlaySound();
        Assert.True(log.Contains(LogLevel.Warning, warning));
        foreach (var s in host.World.FindAll<AudioSource>()) Assert.Equal(0, s.OneShotCount);
    }
}
