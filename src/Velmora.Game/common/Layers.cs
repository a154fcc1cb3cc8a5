namespace Velmora.Game.Common;

public static class Layers
{
    /// <summary>Camera layer that photo mode leaves out of a capture.</summary>
    public const string IgnoreScreenshot = "IgnoreScreenshot";

    /// <summary>Sprite sorting layer of the patrol enemies' end markers.</summary>
    public const string Foreground = "Foreground";
}
