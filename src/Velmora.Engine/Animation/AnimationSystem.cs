namespace Velmora.Engine;

/// <summary>
/// Advances every animator, then every timeline, in the frame's animation phase, in the order they were
/// added. Ones added during the phase start next frame; removed ones are skipped and swept afterwards.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    readonly List<Animator> animators = new();
    readonly List<Timeline> timelines = new();
    bool removedAny;

    internal void Add(Animator a) => animators.Add(a);
    internal void Add(Timeline t) => timelines.Add(t);
    /// <summary>A member was destroyed; it is swept after the phase, not while the lists are walked.</summary>
    internal void NoteRemoved() => removedAny = true;

    public int AnimatorCount => animators.Count;
    public int TimelineCount => timelines.Count;

    protected internal override void Animate()
    {
        int n = animators.Count;
        for (int i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a.IsDestroyed || !a.isActiveAndEnabled) continue;
            try { a.Advance(); }
            catch (Exception ex) { World.ReportFault(a, ex); }
        }
        n = timelines.Count;
        for (int i = 0; i < n; i++)
        {
            var t = timelines[i];
            if (t.IsDestroyed || !t.isActiveAndEnabled) continue;
            try { t.Advance(); }
            catch (Exception ex) { World.ReportFault(t, ex); }
        }
        Sweep();
    }

    protected internal override void SceneUnloaded() => Sweep();

    void Sweep()
    {
        if (!removedAny) return;
        removedAny = false;
        animators.RemoveAll(static a => a.IsDestroyed);
        timelines.RemoveAll(static t => t.IsDestroyed);
    }
}
