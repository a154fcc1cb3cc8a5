using Velmora.Engine;

namespace Velmora.Game.Level;

/// <summary>A plain orb counter: the attempt's orbs and the level's total as "5 / 12".</summary>
public sealed class ScoreUI : OrbTallyDisplay
{
    protected override string Separator => " / ";

    protected override void Redraw(EndLevel end)
    {
        scoreText!.text = Tally(end.playerbOrbScore, end.totalOrbsInScene, Separator);
    }
}
