namespace Velmora.Engine;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object, advancing in the frame's animation phase.
/// Parameter writes and plays take effect at the next advance, which is later in the same frame.
/// <list type="bullet">
/// <item>Switched off, or on a hidden object, it stands frozen and keeps its state, time and parameters;
/// it goes on from there when it runs again.</item>
/// <item><see cref="Play"/> without a normalized time starts the state from its beginning, except when that
/// state is already playing: then it just goes on. Pass a normalized time (0 for the beginning) to restart it.
/// The last play before the advance wins; an unknown state name is logged and ignored.</item>
/// <item>Normalized time is time in state over clip length; it keeps growing past 1 (a looping clip wraps
/// its pose, not this number).</item>
/// <item>Clip events fire once each as the playhead passes them, those at the entry time included, and call
/// the method on every component of this object that has it.</item>
/// <item>At most one transition is taken per advance. Negative speeds count as 0.</item>
/// </list>
/// </summary>
public sealed class Animator : Component
{
    const int MaxLoopsPerAdvance = 16;

    public AnimatorController? controller;
    /// <summary>Playback multiplier on top of each state's own speed.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Scaled;

    AnimatorController? bound;
    int boundVersion;
    float[] floats = Array.Empty<float>();
    int[] ints = Array.Empty<int>();
    bool[] flags = Array.Empty<bool>();   // bools and triggers

    int current = -1;
    double time;
    bool entered;
    int pendingState = -1;
    float pendingNormalizedTime;

    Dictionary<AnimationClip, ClipBinding>? bindings;
    ClipBinding? currentBinding;
    HashSet<string>? warned;
    AnimationSystem? system;

    protected override void OnAttached() { system = World.GetSystem<AnimationSystem>(); system.Add(this); }
    protected override void OnDetached() => system?.NoteRemoved();

    // An animator hidden at the load (a tip's panel, the end panel) binds its controller with the scene, not at
    // its first play in the ride.
    protected override void OnPrepared()
    {
        if (controller != null && (controller != bound || bound.Version != boundVersion)) Bind();
    }

    // --- queries -------------------------------------------------------------------------
    /// <summary>Name of the current state of layer 0 ("" without a controller).</summary>
    public string CurrentStateName { get { EnsureBound(); return current >= 0 ? bound!.States[current].Name : ""; } }

    public bool IsInState(string stateName) => string.Equals(CurrentStateName, stateName, StringComparison.Ordinal);

    /// <summary>Time in the current state over its clip length; grows past 1.</summary>
    public float NormalizedTime
    {
        get
        {
            EnsureBound();
            return current >= 0 ? (float)(time / bound!.States[current].Length) : 0f;
        }
    }

    public bool HasState(string stateName)
    {
        EnsureBound();
        return bound != null && bound.StateIndex(stateName) >= 0;
    }

    // --- playing -------------------------------------------------------------------------
    /// <summary>
    /// Plays the state on layer 0 (the only layer). Without a normalized time a state already playing goes on;
    /// any other state, or any given time, starts there.
    /// </summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = float.NegativeInfinity)
    {
        if (layer != 0 && layer != -1)
        {
            Log.Warning($"Animator on '{name}': there is no layer {Log.Str(layer)}; \"{stateName}\" is not played.");
            return;
        }
        if (!EnsureBound()) return;
        int index = bound!.StateIndex(stateName ?? "");
        if (index < 0)
        {
            Log.Warning($"Animator on '{name}': no state named \"{stateName}\" to play.");
            return;
        }
        pendingState = index;
        pendingNormalizedTime = normalizedTime;
    }

    // --- parameters ----------------------------------------------------------------------
    public void SetBool(string parameter, bool value) { int i = Param(parameter, AnimatorParameterType.Bool); if (i >= 0) flags[i] = value; }
    public bool GetBool(string parameter) { int i = Param(parameter, AnimatorParameterType.Bool); return i >= 0 && flags[i]; }
    public void SetFloat(string parameter, float value) { int i = Param(parameter, AnimatorParameterType.Float); if (i >= 0) floats[i] = value; }
    public float GetFloat(string parameter) { int i = Param(parameter, AnimatorParameterType.Float); return i >= 0 ? floats[i] : 0f; }
    public void SetInteger(string parameter, int value) { int i = Param(parameter, AnimatorParameterType.Int); if (i >= 0) ints[i] = value; }
    public int GetInteger(string parameter) { int i = Param(parameter, AnimatorParameterType.Int); return i >= 0 ? ints[i] : 0; }
    /// <summary>Sets the trigger; it stays set until a transition that tests it is taken, or it is reset.</summary>
    public void SetTrigger(string parameter) { int i = Param(parameter, AnimatorParameterType.Trigger); if (i >= 0) flags[i] = true; }
    public void ResetTrigger(string parameter) { int i = Param(parameter, AnimatorParameterType.Trigger); if (i >= 0) flags[i] = false; }
    public bool IsTriggerSet(string parameter) { int i = Param(parameter, AnimatorParameterType.Trigger); return i >= 0 && flags[i]; }

    int Param(string parameter, AnimatorParameterType type)
    {
        if (!EnsureBound()) return -1;
        int i = bound!.ParameterIndex(parameter ?? "");
        if (i >= 0 && bound.Parameters[i].Type == type) return i;
        // The runner writes its parameters every frame: say it once, not sixty times a second.
        if ((warned ??= new HashSet<string>(StringComparer.Ordinal)).Add(parameter ?? ""))
        {
            if (i < 0) Log.Warning($"Animator on '{name}': no parameter named \"{parameter}\".");
            else Log.Warning($"Animator on '{name}': the parameter \"{parameter}\" is a {bound.Parameters[i].Type}, not a {type}.");
        }
        return -1;
    }

    // --- binding -------------------------------------------------------------------------
    bool EnsureBound()
    {
        if (controller != bound || (bound != null && bound.Version != boundVersion)) Bind();
        if (bound != null) return true;
        if ((warned ??= new HashSet<string>(StringComparer.Ordinal)).Add("\0no controller"))
            Log.Warning($"Animator on '{name}' has no controller.");
        return false;
    }

    void Bind()
    {
        bound = controller;
        current = -1;
        time = 0;
        entered = false;
        pendingState = -1;
        currentBinding = null;
        bindings?.Clear();
        if (bound == null) return;
        bound.Compile();
        boundVersion = bound.Version;
        var ps = bound.Parameters;
        floats = new float[ps.Count];
        ints = new int[ps.Count];
        flags = new bool[ps.Count];
        for (int i = 0; i < ps.Count; i++)
        {
            floats[i] = ps[i].DefaultFloat;
            ints[i] = ps[i].DefaultInt;
            flags[i] = ps[i].DefaultBool;
        }
        current = bound.DefaultIndex;
        // Every state's clip is bound now, with the controller, so that the first play of a state in a level
        // (the end panel's "Shown") resolves no paths and makes nothing.
        var states = bound.States;
        for (int i = 0; i < states.Count; i++) BindingFor(states[i].Clip);
    }

    ClipBinding? BindingFor(AnimationClip? clip)
    {
        if (clip == null || clip.Curves.Count == 0) return null;
        bindings ??= new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        if (!bindings.TryGetValue(clip, out var b)) bindings[clip] = b = new ClipBinding(clip, gameObject);
        return b;
    }

    // --- the advance ---------------------------------------------------------------------
    bool Running => !IsDestroyed && isActiveAndEnabled;

    internal void Advance()
    {
        if (!EnsureBound() || current < 0) return;
        var w = World;

        if (pendingState >= 0)
        {
            int target = pendingState;
            float nt = pendingNormalizedTime;
            pendingState = -1;
            bool keepGoing = float.IsNegativeInfinity(nt) && target == current && entered;
            if (!keepGoing)
            {
                if (!(nt > 0f)) nt = 0f;
                if (!EnterState(target, nt * bound!.States[target].Length)) return;
            }
        }
        if (!entered && !EnterState(current, 0)) return;

        var state = bound!.States[current];
        float dt = (updateMode == AnimatorUpdateMode.Unscaled ? w.UnscaledDeltaTime : w.DeltaTime) * speed * state.Speed;
        if (dt > 0f)
        {
            double from = time;
            time += dt;
            if (!FireEvents(state, from, time, inclusive: false)) return;
        }

        int next = PickTransition();
        if (next >= 0 && !EnterState(next, 0)) return;

        if (currentBinding != null)
        {
            var s = bound.States[current];
            double len = s.Length;
            float clipTime = (float)(s.Loop ? time % len : Math.Min(time, len));
            currentBinding.Apply(clipTime);
        }
    }

    /// <summary>Enters the state at the clip time and fires the events lying exactly there. False if the animator stopped.</summary>
    bool EnterState(int index, double at)
    {
        current = index;
        time = at;
        entered = true;
        var s = bound!.States[index];
        currentBinding = BindingFor(s.Clip);
        return FireEvents(s, at, at, inclusive: true);
    }

    bool FireEvents(AnimatorState state, double from, double to, bool inclusive)
    {
        var clip = state.Clip;
        if (clip == null || clip.Events.Count == 0) return true;
        var events = clip.Events;
        if (!clip.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = events[i].Time;
                if (!(at > from || (inclusive && at >= from)) || at > to) continue;
                Fire(events[i]);
                if (!Running) return false;
            }
            return true;
        }

        // A looping clip passes its events once per lap; start one lap early so an event at the very end of
        // a lap that closed exactly on the last frame boundary is not lost.
        double len = clip.Length;
        long k0 = (long)Math.Floor(from / len) - 1, k1 = (long)Math.Floor(to / len);
        if (k1 - k0 > MaxLoopsPerAdvance) k0 = k1 - MaxLoopsPerAdvance;
        if (k0 < 0) k0 = 0;
        for (long k = k0; k <= k1; k++)
        {
            double lap = k * len;
            for (int i = 0; i < events.Count; i++)
            {
                double at = lap + events[i].Time;
                if (!(at > from || (inclusive && at >= from)) || at > to) continue;
                Fire(events[i]);
                if (!Running) return false;
            }
        }
        return true;
    }

    void Fire(AnimationEvent e)
    {
        var comps = gameObject.Components;
        int n = comps.Count;
        bool received = false;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || ReflectionCache.FindMethod(c.GetType(), e.Method) == null) continue;
            received = true;
            World.Sequences.Call(c, e.Method, e.Argument);
        }
        if (!received)
            Log.Error($"Animation event \"{e.Method}\" on '{name}' has no receiver: no component of the object has that method.");
    }

    int PickTransition()
    {
        var c = bound!;
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            if (any[i].To == current && !any[i].ToSelf) continue;
            if (TryTake(any[i])) return any[i].To;
        }
        var own = c.TransitionsFrom(current);
        for (int i = 0; i < own.Length; i++)
            if (TryTake(own[i])) return own[i].To;
        int next = c.NextStateOf(current);
        if (next >= 0 && time / c.States[current].Length >= c.States[current].NextStateAt) return next;
        return -1;
    }

    bool TryTake(AnimatorController.Transition t)
    {
        if (!float.IsNaN(t.ExitTime) && time / bound!.States[current].Length < t.ExitTime) return false;
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            ref readonly var k = ref conds[i];
            int p = k.Parameter;
            bool isInt = bound!.Parameters[p].Type == AnimatorParameterType.Int;
            bool ok = k.Mode switch
            {
                AnimatorConditionMode.BoolIs => flags[p] == k.Wanted,
                AnimatorConditionMode.TriggerSet => flags[p],
                AnimatorConditionMode.Greater => (isInt ? ints[p] : floats[p]) > k.Threshold,
                AnimatorConditionMode.Less => (isInt ? ints[p] : floats[p]) < k.Threshold,
                AnimatorConditionMode.IntEquals => ints[p] == (int)MathF.Round(k.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        // Taken: the triggers it tested are used up.
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Mode == AnimatorConditionMode.TriggerSet) flags[conds[i].Parameter] = false;
        return true;
    }
}
