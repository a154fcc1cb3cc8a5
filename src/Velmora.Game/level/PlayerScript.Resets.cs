/*
 * Handles three component types one after another: the scene search fills a kept list, each entry
 * runs its own reset method, and the list is emptied.
 */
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
        // An exception in a reset would skip the closing Clear, so leftovers are dropped before
        // the search too.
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
        // Clear drops the references but keeps the capacity, so between respawns the field keeps
        // no block alive.
        backwardBlocks.Clear();
    }
}
