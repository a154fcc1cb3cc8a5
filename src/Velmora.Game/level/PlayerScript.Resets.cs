using Velmora.Engine;

namespace Velmora.Game.Level;

// The respawn's reset of the level's enemies and reverse-arrow blocks.
public sealed partial class PlayerScript
{
    // Reused across respawns.
    readonly List<EnemyDashAI> dashEnemies = new();
    readonly List<PingPongEnemy> pingPongEnemies = new();
    readonly List<BackwardBlock> backwardBlocks = new();

    private partial void ResetEnemiesAndBlocks()
    {
        dashEnemies.Clear();
        Objects.FindAll(dashEnemies);
        for (int i = 0; i < dashEnemies.Count; i++) dashEnemies[i].ResetEnemyPosition();
        dashEnemies.Clear();

        pingPongEnemies.Clear();
        Objects.FindAll(pingPongEnemies);
        for (int i = 0; i < pingPongEnemies.Count; i++) pingPongEnemies[i].ResetPosition();
        pingPongEnemies.Clear();

        backwardBlocks.Clear();
        Objects.FindAll(backwardBlocks);
        for (int i = 0; i < backwardBlocks.Count; i++) backwardBlocks[i].ResetBackwardBlock();
        backwardBlocks.Clear();

        for (int i = 0; i < spentReversePads.Count; i++) ShowSpent(spentReversePads[i], false);
        spentReversePads.Clear();
    }

    // Reverse pads that have turned the runner back in this life.
    readonly List<GameObject> spentReversePads = new(4);
    const float SpentPadAlpha = 0.3f;

    /// <summary>
    /// A reverse pad turns the runner back once a life. Met again on the way forward it lets the runner by:
    /// a pair of pads on the same lanes would otherwise swing a runner that presses nothing between them for
    /// ever. The spent pad dims, and a respawn lights it again.
    /// </summary>
    bool SpendReversePad(GameObject pad)
    {
        if (trackFollower.IsPresent() && trackFollower!.direction == SplineDirection.Backward) return true;
        if (spentReversePads.Contains(pad)) return false;
        spentReversePads.Add(pad);
        ShowSpent(pad, true);
        return true;
    }

    static void ShowSpent(GameObject pad, bool spent)
    {
        var sprite = pad.IsPresent() ? pad.GetComponent<SpriteRenderer>() : null;
        if (sprite == null) return;
        var c = sprite.color;
        sprite.color = new Color(c.r, c.g, c.b, spent ? SpentPadAlpha : 1f);
    }
}
