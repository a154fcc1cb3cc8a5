namespace Velmora.Engine;

/// <summary>
/// A clip laid on a timeline: it poses <see cref="Target"/> (and the children its curves name) from
/// <see cref="Start"/> for <see cref="Duration"/> seconds, looping the clip if it loops, holding its end
/// otherwise. The clip's events are not fired here; timelines call methods through signals.
/// </summary>
public sealed class TimelineClipTrack
{
    public AnimationClip Clip { get; }
    public GameObject? Target { get; set; }
    public float Start { get; }
    public float Duration { get; }
    public float End => Start + Duration;

    internal ClipBinding? binding;

    public TimelineClipTrack(AnimationClip clip, GameObject? target, float start, float duration)
    {
        Clip = clip;
        Target = target;
        Start = start;
        Duration = duration > 0f ? duration : 0f;
    }

    /// <summary>Binds the clip to its target ahead of the first play.</summary>
    internal void Prepare()
    {
        var target = Target;
        if (target.IsPresent() && (binding == null || binding.Root != target)) binding = new ClipBinding(Clip, target!);
    }

    internal void Apply(double localTime)
    {
        var target = Target;
        if (!target.IsPresent()) return;
        if (binding == null || binding.Root != target) binding = new ClipBinding(Clip, target!);
        double len = Clip.Length;
        float t = (float)(Clip.Loop ? localTime % len : Math.Min(localTime, len));
        binding.Apply(t);
    }
}
