/*
 * Holds the tag strings that trigger and collision handlers compare against scene objects, so a
 * value changed here must change on those objects too.
 */
namespace Velmora.Game.Common;

/// <summary>Object tags, compared exactly.</summary>
public static class Tags
{
    /// <summary>
    /// ActivateOnTrigger, BackwardBlock and CoinPickUp ignore objects without this tag, and
    /// BackwardBlock also finds the runner by it at start.
    /// </summary>
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string LevelComplete = "LevelComplete";
    /// <summary>
    /// The stored text has an underscore that the constant's name lacks, as does UIMenu's.
    /// </summary>
    public const string CoinBlue = "Coin_Blue";
    public const string CoinYellow = "Coin_Yellow";
    public const string BlueMagnet = "BlueMagnet";
    public const string YellowMagnet = "YellowMagnet";
    public const string SpeedBooster = "SpeedBooster";
    public const string Reverse = "Reverse";
    public const string ReverseBoost = "ReverseBoost";
    public const string NoLaneChange = "NoLaneChange";
    public const string Portal = "Portal";
    public const string Instruction = "Instruction";
    public const string Instruction2 = "Instruction2";
    public const string Instruction3 = "Instruction3";
    public const string Instruction4 = "Instruction4";
    public const string Instruction5 = "Instruction5";
    public const string EnemyBarrierGate = "EnemyBarrierGate";
    public const string UIMenu = "UI_Menu";
    public const string EasyModeLevelSelect = "EasyModeLevelSelect";
}
