/*
 * Writes the sampled values of a clip onto game objects. The constructor finds the target and
 * channel of each curve and stores them in an array parallel to clip.Curves; Apply walks both with
 * the same index. Transform and active channels are written directly, and other properties go
 * through SetCustom to a component that accepts them. The curve list must therefore keep its order
 * and count while a binding is in use. The root is fixed, so TimelineClipTrack makes a new binding
 * when its target changes.
 */
namespace Velmora.Engine;

/// <summary>
/// The curves of one clip bound to the objects below one root. Paths are resolved once, when the binding is
/// made; applying a pose then allocates nothing. A missing target or a property nobody takes is warned about
/// once per curve and skipped.
/// </summary>
internal sealed class ClipBinding
{
    enum Channel { Custom, PositionX, PositionY, Scale, ScaleX, ScaleY, Rotation, Active }

    struct Entry
    {
        public GameObject? Target;
        public Channel Channel;
        public IAnimatable? Taker;   // the component that took the property last time
        /// <summary>
        /// Shared by the missing path, lost object and no taker warnings, so an entry logs at most
        /// one of them in its lifetime.
        /// </summary>
        public bool Warned;
    }

    readonly Entry[] entries;
    readonly GameObject root;

    public GameObject Root => root;

    public AnimationClip Clip { get; }

    public ClipBinding(AnimationClip clip, GameObject root)
    {
        Clip = clip;
        this.root = root;
        var curves = clip.Curves;
        entries = new Entry[curves.Count];
        for (int i = 0; i < curves.Count; i++)
        {
            entries[i].Target = Resolve(root, curves[i].Path);
            entries[i].Channel = ChannelOf(curves[i].Property);
            if (entries[i].Target == null)
            {
                // Apply sends a null target to WarnGone on each call; setting the flag here keeps
                // that from logging a second message.
                entries[i].Warned = true;
                Log.Warning($"Animation clip \"{clip.Name}\" on '{root.name}': no object at path \"{curves[i].Path}\"; its \"{curves[i].Property}\" curve is skipped.");
            }
        }
    }

    /// <summary>
    /// Goes down one FindChild call per path part. Empty parts are removed, so "Body//Arm" is read
    /// as Body then Arm, and a path of "/" gives the root.
    /// </summary>
    static GameObject? Resolve(GameObject root, string path)
    {
        if (path.Length == 0) return root;
        var at = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            at = at.FindChild(part);
            if (at == null) return null;
        }
        return at;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "Scale" becomes Custom and is offered to the
    /// components by that name.
    /// </summary>
    static Channel ChannelOf(string property) => property switch
    {
        "position.x" => Channel.PositionX,
        "position.y" => Channel.PositionY,
        "scale" => Channel.Scale,
        "scale.x" => Channel.ScaleX,
        "scale.y" => Channel.ScaleY,
        "rotation" => Channel.Rotation,
        "active" => Channel.Active,
        _ => Channel.Custom,
    };

    /// <summary>Evaluates every curve at the clip time and writes the values.</summary>
    public void Apply(float clipTime)
    {
        var curves = Clip.Curves;
        for (int i = 0; i < entries.Length; i++)
        {
            // Taken by reference because Taker and Warned are changed below; on a copy of the
            // struct those changes would be lost.
            ref var e = ref entries[i];
            var target = e.Target;
            if (target == null || target.IsDestroyed) { WarnGone(ref e, i); continue; }
            float v = curves[i].Curve.Evaluate(clipTime);
            var tr = target.transform;
            switch (e.Channel)
            {
                case Channel.PositionX: tr.localPosition.X = v; break;
                case Channel.PositionY: tr.localPosition.Y = v; break;
                // Drives both axes. Curves are written in list order, so a later "scale.x" curve
                // overrides the X set here.
                case Channel.Scale: tr.localScale.X = v; tr.localScale.Y = v; break;
                case Channel.ScaleX: tr.localScale.X = v; break;
                case Channel.ScaleY: tr.localScale.Y = v; break;
                case Channel.Rotation: tr.localRotation = v; break;
                // Strictly above one half is active: 0.51 switches the object on, 0.5 switches it
                // off.
                case Channel.Active: target.SetActive(v > 0.5f); break;
                default: SetCustom(ref e, target, curves[i].Property, v); break;
            }
        }
    }

    void SetCustom(ref Entry e, GameObject target, string property, float value)
    {
        // The remembered component is tried first to avoid a search. It must still be alive, sit
        // on this target and accept the value; otherwise the search below runs again.
        if (e.Taker is Component known && !known.IsDestroyed && known.gameObject == target &&
            e.Taker.TrySetAnimatedFloat(property, value)) return;
        e.Taker = null;
        var comps = target.Components;
        // An object's "alpha" is its canvas group's when it has one: the fade then covers its children too.
        if (property == "alpha")
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && !g.IsDestroyed && g.TrySetAnimatedFloat(property, value)) { e.Taker = g; return; }
        // The first component in list order that returns true gets the value, and later ones are
        // not offered it.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is IAnimatable a && !comps[i].IsDestroyed && a.TrySetAnimatedFloat(property, value))
            {
                e.Taker = a;
                return;
            }
        }
        // Just the warning is limited to once. Taker stays null, so the next Apply searches again
        // and finds a suitable component added in the meantime.
        if (e.Warned) return;
        e.Warned = true;
        Log.Warning($"Animation clip \"{Clip.Name}\" on '{root.name}': no component of '{target.name}' takes the property \"{property}\".");
    }

    void WarnGone(ref Entry e, int index)
    {
        if (e.Warned) return;
        e.Warned = true;
        Log.Warning($"Animation clip \"{Clip.Name}\" on '{root.name}': the object driven by the \"{Clip.Curves[index].Property}\" curve is gone.");
    }
}
