using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>Removes a placed effect copy once its show is over, so copies never pile up in a level.</summary>
public sealed class TimedRemoval : Component
{
    public float seconds = 1f;
    float left = -1f;

    protected override void OnStart() => left = seconds;

    protected override void OnUpdate()
    {
        left -= World.DeltaTime;
        if (left <= 0f) World.Destroy(gameObject);
    }
}
