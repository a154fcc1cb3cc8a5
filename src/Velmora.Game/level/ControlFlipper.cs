using Velmora.Engine;
using Velmora.Game.Services;

namespace Velmora.Game.Level;

/// <summary>
/// Binds the two on-screen control buttons to the runner's lane and colour changes, swapped when the player
/// chose flipped controls. Only the click bindings swap; the runner shows and hides the buttons themselves.
/// </summary>
public sealed class ControlFlipper : Component
{
    public Button? leftButton;
    public Button? rightButton;
    public PlayerScript? player;

    protected override void OnStart()
    {
        if (!leftButton.IsPresent() || !rightButton.IsPresent() || !player.IsPresent())
        {
            Log.Warning("ControlFlipper is missing references. Make sure buttons and player are assigned.");
            return;
        }
        var settings = SettingsChecker.Instance;
        AssignButtonFunctions(settings.IsPresent() && settings.FlipPlayerControls);
    }

    public void AssignButtonFunctions(bool flipped)
    {
        if (!leftButton.IsPresent() || !rightButton.IsPresent() || !player.IsPresent())
        {
            Log.Warning("ControlFlipper is missing references. Make sure buttons and player are assigned.");
            return;
        }
        // Listeners bound in the scene stay; only what code added before goes.
        leftButton.onClick.RemoveAllListeners();
        rightButton.onClick.RemoveAllListeners();

        var runner = player!;
        if (flipped)
        {
            leftButton.onClick.AddListener(runner.ChangeColour);
            rightButton.onClick.AddListener(runner.SwitchVerticalPlace);
        }
        else
        {
            leftButton.onClick.AddListener(runner.SwitchVerticalPlace);
            rightButton.onClick.AddListener(runner.ChangeColour);
        }
    }
}
