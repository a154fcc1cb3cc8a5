namespace Velmora.Game.Common;

/// <summary>The two parallel progressions: normal levels ("Level n") and easy levels ("Level n_EZ").</summary>
public enum LevelMode
{
    Normal,
    Easy,
}
