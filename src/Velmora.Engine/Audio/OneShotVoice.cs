namespace Velmora.Engine;

/// <summary>A one-shot sounding over a source: its clip, its own volume factor and how far it has played (seconds).</summary>
public readonly record struct OneShotVoice(AudioClip clip, float volumeScale, float time)
{
    internal long startFrame { get; init; }
}
