namespace Velmora.Engine;

/// <summary>White noise from a small seeded generator, so every render of a clip is the same.</summary>
public struct Noise
{
    uint state;
    public Noise(uint seed) { state = seed == 0 ? 0x9E3779B9u : seed; }

    /// <summary>The next sample, -1..1.</summary>
    public float Next()
    {
        state ^= state << 13; state ^= state >> 17; state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}
