using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>
/// Sits on the animated part of a level button and passes the reveal animation's sound event on to the
/// button, normal or easy, that it belongs to.
/// </summary>
public sealed class AnimationRelayScript : Component
{
    public LevelButton? levelButton;
    public LevelButtonEasyMode? levelButtonEasyMode;

    public void PlayRevealSound()
    {
        if (levelButton.IsPresent()) levelButton.PlayRevealSound();
        else if (levelButtonEasyMode.IsPresent()) levelButtonEasyMode.PlayRevealSound();
    }
}
