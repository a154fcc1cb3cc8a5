using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>Opens and closes a panel by playing its animation forward or in reverse. The panel starts closed.</summary>
public sealed class DropdownMenu : Component
{
    public const string OpenState = "DropdownMenuIn";
    public const string CloseState = "DropdownMenuIn - Reverse";

    public Animator? dropdownAnimator;
    public bool isOpen;

    public void ToggleDropdown()
    {
        if (dropdownAnimator.IsPresent()) dropdownAnimator.Play(isOpen ? CloseState : OpenState, 0, 0f);
        else Log.Warning($"DropdownMenu on '{name}': dropdownAnimator is missing; the panel does not move.");
        isOpen = !isOpen;
    }
}
