/*
 * Collects states, parameters and transitions by name, then turns them into index-based arrays for
 * animators to run. The Add methods and the DefaultState setter raise version, and the internal
 * accessors call Compile first, which rebuilds only when version has moved. Indices are positions
 * in the lists, which only grow, so existing ones stay valid after an edit. Values set on a
 * returned state or transition, such as NextState or ExitTime, are read at compile time without
 * raising version, so set them before the first use.
 */
namespace Velmora.Engine;

/// <summary>
/// The state machine an animator runs, built in scene code: states, parameters, transitions and the default
/// state (the first state added unless set). Bad references (unknown states or parameters, conditions of the
/// wrong type) are logged once when the controller is first used, and the offending transition is dropped.
/// One controller may be shared by many animators; each keeps its own state and parameter values.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>
    /// Order matters: a state's position here is the index used by stateTransitions, nextState and
    /// DefaultIndex.
    /// </summary>
    readonly List<AnimatorState> states = new();
    readonly List<AnimatorParameter> parameters = new();
    readonly List<AnimatorTransition> transitions = new();
    string? defaultState;
    int version;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorParameter> Parameters => parameters;
    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    public string? DefaultState
    {
        // Without an explicit name this follows the first state, and is null while there are none.
        // Setting null returns to that fallback.
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set { defaultState = value; version++; }
    }

    public AnimatorController(string name = "") { Name = name ?? ""; }

    // --- building ------------------------------------------------------------------------
    public AnimatorState AddState(string name, AnimationClip? clip, float speed = 1f, string? nextState = null)
    {
        var s = new AnimatorState(name, clip, speed, nextState);
        states.Add(s);
        version++;
        return s;
    }

    /// <summary>
    /// The parameter methods return the controller so calls can be chained, while AddState and
    /// AddTransition return the new item for further setup.
    /// </summary>
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Bool, defaultBool: value));
    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Float, defaultFloat: value));
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Int, defaultInt: value));
    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    public AnimatorController AddParameter(AnimatorParameter p)
    {
        parameters.Add(p);
        version++;
        return this;
    }

    public AnimatorTransition AddTransition(string from, string to, params AnimatorCondition[] conditions) =>
        Add(new AnimatorTransition(from, to, conditions));

    /// <summary>
    /// The null source is what marks an any-state transition; Compile puts it in a separate array
    /// instead of under one state.
    /// </summary>
    public AnimatorTransition AddAnyStateTransition(string to, params AnimatorCondition[] conditions) =>
        Add(new AnimatorTransition(null, to, conditions));

    AnimatorTransition Add(AnimatorTransition t)
    {
        transitions.Add(t);
        version++;
        return t;
    }

    // --- the compiled form the animators run -------------------------------------------
    internal struct Condition
    {
        /// <summary>
        /// Index into the parameter list, resolved from the name once so that testing needs no
        /// dictionary lookup.
        /// </summary>
        public int Parameter;
        public AnimatorConditionMode Mode;
        public float Threshold;
        public bool Wanted;
    }

    internal sealed class Transition
    {
        public int To;
        public Condition[] Conditions = Array.Empty<Condition>();
        /// <summary>
        /// Ordered comparisons with NaN are false, so a plain time &gt;= ExitTime test would never
        /// pass for a transition without an exit time.
        /// </summary>
        public float ExitTime = float.NaN;   // NaN: none
        public bool ToSelf;
    }

    static readonly Transition[] NoTransitions = Array.Empty<Transition>();

    /// <summary>
    /// Starts at -1 while version starts at 0, so the first access compiles even a controller that
    /// was never edited.
    /// </summary>
    int compiledVersion = -1;
    readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    /// <summary>
    /// The outer index is the source state; the inner order is the order in which the transitions
    /// were added.
    /// </summary>
    Transition[][] stateTransitions = Array.Empty<Transition[]>();
    Transition[] anyStateTransitions = NoTransitions;
    int[] nextState = Array.Empty<int>();
    int defaultIndex = -1;

    /// <summary>Changes each time the controller is edited; animators rebind when it moves.</summary>
    internal int Version => version;
    internal int DefaultIndex { get { Compile(); return defaultIndex; } }

    /// <summary>
    /// An unknown name gives -1, as does ParameterIndex. TransitionsFrom and NextStateOf do not
    /// check their index, so test for -1 before passing the result on.
    /// </summary>
    internal int StateIndex(string name) { Compile(); return stateIndex.TryGetValue(name, out int i) ? i : -1; }
    internal int ParameterIndex(string name) { Compile(); return parameterIndex.TryGetValue(name, out int i) ? i : -1; }
    internal Transition[] TransitionsFrom(int state) { Compile(); return stateTransitions[state]; }
    internal Transition[] AnyStateTransitions { get { Compile(); return anyStateTransitions; } }
    internal int NextStateOf(int state) { Compile(); return nextState[state]; }

    internal void Compile()
    {
        if (compiledVersion == version) return;
        // With the version recorded, later calls return above, so problems are logged once per
        // edited version and not on each access.
        compiledVersion = version;
        string who = Name.Length > 0 ? $"Animator controller \"{Name}\"" : "Animator controller";

        stateIndex.Clear();
        // TryAdd keeps the first index. With states Idle, Run, Idle the name Idle leads to 0, and
        // the state at 2 keeps its slot but no name reaches it.
        for (int i = 0; i < states.Count; i++)
            if (!stateIndex.TryAdd(states[i].Name, i)) Log.Error($"{who}: the state \"{states[i].Name}\" is defined twice; the first one is used.");

        parameterIndex.Clear();
        for (int i = 0; i < parameters.Count; i++)
            if (!parameterIndex.TryAdd(parameters[i].Name, i)) Log.Error($"{who}: the parameter \"{parameters[i].Name}\" is defined twice; the first one is used.");

        defaultIndex = -1;
        var def = DefaultState;
        if (def != null && !stateIndex.TryGetValue(def, out defaultIndex))
        {
            Log.Error($"{who}: the default state \"{def}\" does not exist; the first state is used.");
            // The failed TryGetValue has written 0 to defaultIndex, so it is set again here to
            // give -1 when there are no states at all.
            defaultIndex = states.Count > 0 ? 0 : -1;
        }

        // An entry of -1 means no following state. An unknown name leaves it at -1 after logging,
        // so the state itself is kept, unlike a bad transition, which is dropped.
        nextState = new int[states.Count];
        for (int i = 0; i < states.Count; i++)
        {
            nextState[i] = -1;
            var next = states[i].NextState;
            if (string.IsNullOrEmpty(next)) continue;
            if (stateIndex.TryGetValue(next, out int n)) nextState[i] = n;
            else Log.Error($"{who}: the state \"{states[i].Name}\" is followed by \"{next}\", which does not exist.");
        }

        var own = new List<Transition>[states.Count];
        var any = new List<Transition>();
        foreach (var t in transitions)
        {
            var compiled = CompileTransition(who, t, out int from);
            if (compiled == null) continue;
            // A negative source can only mean any state here, because a transition with an unknown
            // source came back as null and was skipped above.
            if (from < 0) any.Add(compiled);
            else (own[from] ??= new List<Transition>()).Add(compiled);
        }
        stateTransitions = new Transition[states.Count][];
        // States without transitions of their own share one empty array, so callers can loop over
        // the result without a null check.
        for (int i = 0; i < states.Count; i++) stateTransitions[i] = own[i]?.ToArray() ?? NoTransitions;
        anyStateTransitions = any.Count > 0 ? any.ToArray() : NoTransitions;
    }

    /// <summary>
    /// Resolves names to indices and returns null when the transition must be dropped. On success
    /// from is the source index, or -1 for any state; after a null result it has no meaning. Needs
    /// stateIndex and parameterIndex filled, so Compile builds those first.
    /// </summary>
    Transition? CompileTransition(string who, AnimatorTransition t, out int from)
    {
        from = -1;
        string label = $"the transition {(t.From ?? "(any state)")} -> {t.To}";
        if (t.From != null && !stateIndex.TryGetValue(t.From, out from))
        {
            Log.Error($"{who}: {label} starts from a state that does not exist; it is dropped.");
            return null;
        }
        if (!stateIndex.TryGetValue(t.To, out int to))
        {
            Log.Error($"{who}: {label} leads to a state that does not exist; it is dropped.");
            return null;
        }
        var conds = new Condition[t.Conditions.Count];
        // One bad condition drops the whole transition. Leaving out just that test would let the
        // transition be taken with fewer conditions than were asked for.
        for (int i = 0; i < conds.Length; i++)
        {
            var c = t.Conditions[i];
            // A default AnimatorCondition has a null name, and a dictionary lookup throws on a
            // null key, so null is looked up as the empty name.
            if (!parameterIndex.TryGetValue(c.Parameter ?? "", out int p))
            {
                Log.Error($"{who}: {label} tests the parameter \"{c.Parameter}\", which does not exist; it is dropped.");
                return null;
            }
            var type = parameters[p].Type;
            // Ordering tests accept Float and Int, but equality accepts Int alone: IntEquals on a
            // Float parameter does not fit and drops the transition. A mode outside the enum is
            // refused too.
            bool fits = c.Mode switch
            {
                AnimatorConditionMode.BoolIs => type == AnimatorParameterType.Bool,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                AnimatorConditionMode.IntEquals => type == AnimatorParameterType.Int,
                AnimatorConditionMode.TriggerSet => type == AnimatorParameterType.Trigger,
                _ => false,
            };
            if (!fits)
            {
                Log.Error($"{who}: {label} tests the {type} parameter \"{c.Parameter}\" with {c.Mode}; it is dropped.");
                return null;
            }
            conds[i] = new Condition { Parameter = p, Mode = c.Mode, Threshold = c.Threshold, Wanted = c.Wanted };
        }
        // Only a warning: the transition is still compiled, with an empty condition array and a
        // NaN exit time.
        if (conds.Length == 0 && t.ExitTime == null)
            Log.Warning($"{who}: {label} has neither conditions nor an exit time; it is taken at once.");
        // A null exit time becomes NaN and not 0, because 0 is a usable exit time of its own.
        return new Transition { To = to, Conditions = conds, ExitTime = t.ExitTime ?? float.NaN, ToSelf = t.CanTransitionToSelf };
    }
}
