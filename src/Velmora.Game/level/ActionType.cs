namespace Velmora.Game.Level;

/// <summary>What the runner does once the player has read a tip and pressed continue.</summary>
public enum ActionType
{
    None = 0,
    /// <summary>The runner's lane change.</summary>
    SwitchDirection = 1,
    /// <summary>The runner's colour change.</summary>
    ChangeColour = 2,
}
