namespace Velmora.Engine;

/// <summary>Advances every active follower in the followers phase, in creation order.</summary>
public sealed class SplineFollowerSystem : EngineSystem
{
    readonly List<SplineFollower> followers = new();
    bool removedAny;

    internal void Add(SplineFollower f) => followers.Add(f);
    internal void NoteRemoved() => removedAny = true;

    protected internal override void Followers()
    {
        float dt = World.DeltaTime;
        // Followers made by an event handler during this pass start moving next frame.
        int n = followers.Count;
        for (int i = 0; i < n; i++)
        {
            var f = followers[i];
            if (!f.isActiveAndEnabled) continue;
            try { f.Advance(dt); }
            catch (Exception ex) { World.ReportFault(f, ex); }
        }
    }

    protected internal override void EndOfFrame()
    {
        if (!removedAny) return;
        removedAny = false;
        followers.RemoveAll(static f => f.IsDestroyed);
    }
}
