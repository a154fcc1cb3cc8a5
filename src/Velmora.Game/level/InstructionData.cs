namespace Velmora.Game.Level;

/// <summary>One tip of a level: which graphic it plays, which continue button it shows, and what follows it.</summary>
[Serializable]
public sealed class InstructionData
{
    /// <summary>Animator state of the tip's graphic; empty plays nothing.</summary>
    public string animationName = "";
    /// <summary>State used instead with flipped controls; empty falls back to <see cref="animationName"/>.</summary>
    public string alternateAnimationName = "";
    /// <summary>True shows the first continue button in the unflipped layout, false the colour one.</summary>
    public bool useContinueButton = true;
    public ActionType action;
}
