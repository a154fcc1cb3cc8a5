using Velmora.Engine;
using Velmora.Game.Level;

namespace Velmora.Game.Scenes;

/// <summary>
/// The end panel's line under the title in an easy level: it tells the truth about the chain of the run that
/// finished (never broken, or broken on the way), chosen when the panel shows.
/// </summary>
public sealed class EndLineByResult : Component
{
    public const string UnbrokenEntry = "LevelCompleteFlow";
    public const string BrokenEntry = "LevelCompleteBroken";

    public EasyModeChainManager? chain;
    public LocalizedText? line;

    // Both lines are named with the level, so the panel's showing makes nothing.
    LocalizedString? unbroken, broken;

    protected override void OnPrepared()
    {
        unbroken ??= new LocalizedString(UiKit.Table, UnbrokenEntry);
        broken ??= new LocalizedString(UiKit.Table, BrokenEntry);
    }

    protected override void OnEnabled()
    {
        if (!line.IsPresent() || !chain.IsPresent()) return;
        line.StringReference = chain.HasBrokenChain
            ? broken ??= new LocalizedString(UiKit.Table, BrokenEntry)
            : unbroken ??= new LocalizedString(UiKit.Table, UnbrokenEntry);
    }
}
