/*
 * Gives LevelButtonBase the normal carousel's icons, pause and last-level rules; the unlocking,
 * counting and painting run in the base.
 */
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Select;

/// <summary>A level of the normal carousel, with the Orbs, Clock and Color medals.</summary>
public sealed class LevelButton : LevelButtonBase
{
    public Image? OrbIcon;
    public Image? ClockIcon;
    public Image? ColourChangeIcon;

    protected override LevelMode Mode => LevelMode.Normal;

    protected override Image? SlotIcon(int slot) => slot switch
    {
        0 => OrbIcon,
        1 => ClockIcon,
        _ => ColourChangeIcon,
    };

    protected override float WaitAfterAnimatedMedal => 1f;

    protected override bool CountsMedalsOnLastLevel => false;

    /// <summary>
    /// On the last level the pass ends here, so the icons keep the colours SetAlreadyEarnedMedals
    /// gave them.
    /// </summary>
    protected override bool BeginIconPass(bool isUnlocked, bool animateIcons)
    {
        Log.Info($"[UpdateAchievementIcons] isUnlocked: {Log.Str(isUnlocked)}, animateIcons: {Log.Str(animateIcons)}");
        return !isLastLevel;
    }
}
