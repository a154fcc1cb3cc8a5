namespace Velmora.Engine;

/// <summary>Whether the screen may dim and sleep while the game runs.</summary>
public interface IScreenSleep
{
    bool NeverSleep { get; set; }
}
