namespace Velmora.Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Follows the scaled frame time: stands still at time scale 0.</summary>
    Scaled,
    /// <summary>Follows real time, whatever the time scale (menus shown while the game is paused).</summary>
    Unscaled,
}
