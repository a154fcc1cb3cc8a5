using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>The chain meter of an easy level: orbs raise a multiplier, a penalty breaks the chain.</summary>
public sealed class EasyModeChainManager : Component
{
    public int totalOrbsInLevel = 59;
    public float completionThreshold = 0.75f;
    public bool ChainAchieved;
    public int maxComboMultiplier = 10;
    public float breakFlashDuration = 0.25f;
    public bool HasBrokenChain;

    public void RegisterOrbCollected() { }
    public void ResetCurrentCombo() { }
}
