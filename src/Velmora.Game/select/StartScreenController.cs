using Velmora.Engine;

namespace Velmora.Game.Select;

/// <summary>Brings the start screen's play button in when the screen's opening animation asks for it.</summary>
public sealed class StartScreenController : Component
{
    public const string StartButtonFadeInState = "StartButtonFadeIn";

    public Animator? _StartButtonAnimator;

    /// <summary>Called by an animation event of the start screen.</summary>
    public void ActivatePlayButton()
    {
        Log.Info("TurnOnPlayButton");
        if (!_StartButtonAnimator.IsPresent())
        {
            Log.Warning($"StartScreenController on '{name}': _StartButtonAnimator is missing; the play button does not fade in.");
            return;
        }
        _StartButtonAnimator.Play(StartButtonFadeInState);
    }
}
