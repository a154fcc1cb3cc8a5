using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>Turns a finished level into progress: the end presentation, the completion records and the medals.</summary>
public sealed class EndLevel : Component
{
    public float totalFillTime = 6.5f;
    public float timedelay = 1.5f;
    public float targetHDRIntensity = 5f;
    public int totalOrbsInScene;
    public int playerbOrbScore;
    public bool LastLevel;

    public void EndTheLevelSequence() { }
}
