/*
 * Gives LevelButtonBase the easy carousel's icons, pause and last-level rule, and logs the wake
 * and the branch data.
 */
using Velmora.Engine;
using Velmora.Game.Common;

namespace Velmora.Game.Select;

/// <summary>A level of the easy carousel, with the Chain and PerfectFlow medals.</summary>
public sealed class LevelButtonEasyMode : LevelButtonBase
{
    public Image? ChainIcon;
    public Image? PerfectFlowIcon;

    protected override LevelMode Mode => LevelMode.Easy;

    protected override Image? SlotIcon(int slot) => slot == 0 ? ChainIcon : PerfectFlowIcon;

    /// <summary>
    /// Comes on top of the second AnimateMedalIcon waits after counting, so a counted medal takes
    /// 1.5 s.
    /// </summary>
    protected override float WaitAfterAnimatedMedal => 0.5f;

    protected override bool CountsMedalsOnLastLevel => true;

    /// <summary>
    /// The base calls this after setting the scene name, so LevelSceneName is already filled.
    /// </summary>
    protected override void LogAwake() =>
        Log.Info($"[LevelButtonEasyMode] Awake -> levelIndex:{Log.Str(levelIndex)}, sceneName:{LevelSceneName}");

    protected override void LogBranch(bool completed, bool played) =>
        Log.Info("[LevelButtonEasyMode] HandleLevelCompletionAndIcons -> scene:" + LevelSceneName + ", " +
                 $"isCompleted:{Log.Str(completed)}, animPlayed:{Log.Str(played)}");
}
