using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// Every sound of the game, made in code: short tones and chords for the runner's events and two music loops.
/// Made once per run and shared, so a clip compares equal to itself across scenes.
/// </summary>
public static class GameSounds
{
    static readonly Lazy<Set> Clips = new(() => new Set(), LazyThreadSafetyMode.ExecutionAndPublication);
    public static Set All => Clips.Value;

    public sealed class Set
    {
        static float N(int midi) => AudioClip.NoteFrequency(midi);

        public readonly AudioClip coinPickup = AudioClip.Chord("coinPickup", new[] { N(84), N(91) }, 0.16f, Waveform.Sine);
        public readonly AudioClip changeColour = AudioClip.Chord("changeColour", new[] { N(76), N(83) }, 0.14f, Waveform.Triangle);
        public readonly AudioClip swapLines = AudioClip.Tone("swapLines", N(69), 0.09f, Waveform.Triangle);
        public readonly AudioClip speedBoost = AudioClip.Chord("speedBoost", new[] { N(60), N(67), N(72) }, 0.35f, Waveform.Square);
        public readonly AudioClip teleport = AudioClip.Chord("teleport", new[] { N(79), N(86) }, 0.3f, Waveform.Sine);
        public readonly AudioClip idle = AudioClip.Chord("idle", new[] { N(45), N(52) }, 2f, Waveform.Sine);
        public readonly AudioClip startLevel = AudioClip.Chord("startLevel", new[] { N(60), N(64), N(67), N(72) }, 0.5f, Waveform.Triangle);
        public readonly AudioClip movementHum = AudioClip.Chord("movementHum", new[] { N(40), N(47) }, 1.5f, Waveform.Triangle);
        public readonly AudioClip death = AudioClip.Chord("death", new[] { N(40), N(41), N(46) }, 0.6f, Waveform.Square);
        public readonly AudioClip respawn = AudioClip.Chord("respawn", new[] { N(67), N(74), N(79) }, 0.45f, Waveform.Sine);
        public readonly AudioClip startExplosion = AudioClip.Chord("startExplosion", new[] { N(48), N(55) }, 0.35f, Waveform.Square);
        public readonly AudioClip magnetPickup = AudioClip.Chord("magnetPickup", new[] { N(72), N(79), N(84) }, 0.3f, Waveform.Sine);
        public readonly AudioClip endLevel = AudioClip.Melody("endLevel", new MelodyNote[]
        {
            new(72, 0.5f), new(76, 0.5f), new(79, 0.5f), new(84, 1.5f),
        }, 180f, Waveform.Triangle);
        public readonly AudioClip click = AudioClip.Tone("click", N(88), 0.05f, Waveform.Triangle);
        public readonly AudioClip reveal = AudioClip.Chord("reveal", new[] { N(79), N(83), N(86), N(91) }, 0.6f, Waveform.Sine);

        public readonly AudioClip menuMusic = AudioClip.Melody("menuMusic", new MelodyNote[]
        {
            new(57, 1f), new(64, 1f), new(69, 1f), new(64, 1f), new(55, 1f), new(62, 1f), new(67, 1f), new(62, 1f),
            new(53, 1f), new(60, 1f), new(65, 1f), new(60, 1f), new(52, 1f), new(59, 1f), new(64, 1f), new(59, 1f),
        }, 96f, Waveform.Sine);
        public readonly AudioClip gameplayMusic = AudioClip.Melody("gameplayMusic", new MelodyNote[]
        {
            new(45, 0.5f), new(57, 0.5f), new(52, 0.5f), new(57, 0.5f), new(45, 0.5f), new(57, 0.5f), new(55, 0.5f), new(57, 0.5f),
            new(41, 0.5f), new(53, 0.5f), new(48, 0.5f), new(53, 0.5f), new(43, 0.5f), new(55, 0.5f), new(50, 0.5f), new(55, 0.5f),
        }, 128f, Waveform.Triangle);
    }
}
