/*
 * Turns an animator controller's data into states, transitions and conditions that refer to each
 * other by array index or name hash. Build is the only way to get a graph and works in a fixed
 * order: parameters, states, default state, then transitions, since a transition is checked
 * against the state and parameter tables filled before it. Faulty entries are left out with a line
 * in Problems, and a graph is returned even then. Transitions end up either in their own state's
 * array or in AnyState.
 */
namespace Standfire.Engine.Animation;

/// <summary>A controller's data turned into indices once, so the per-frame step does no look-ups by name.</summary>
internal sealed class AnimatorGraph
{
    private AnimatorGraph(string name)
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Positions count only the states that were kept: if states[1] of the data is rejected,
    /// states[2] sits at index 1 here.
    /// </summary>
    public State[] States { get; private set; } = [];

    public Transition[] AnyState { get; private set; } = [];

    /// <summary>
    /// Index into States; stays -1 only when no state was kept.
    /// </summary>
    public int DefaultState { get; private set; } = -1;

    public List<string> Problems { get; } = new();

    /// <summary>
    /// Builds the graph, declaring its parameters on the animator. Broken parts (a transition to a state that does not
    /// exist, a condition on an unknown parameter) are left out and listed in <see cref="Problems"/>.
    /// </summary>
    public static AnimatorGraph Build(AnimatorControllerData data, Func<string, AnimatorParameterType, float, int> declare)
    {
        var name = data.Name.Length > 0 ? data.Name : "animator controller";
        var graph = new AnimatorGraph(name);
        var parameterTypes = new Dictionary<string, AnimatorParameterType>(StringComparer.Ordinal);
        for (var i = 0; i < data.Parameters.Length; i++)
        {
            var p = data.Parameters[i];
            if (string.IsNullOrEmpty(p.Name))
            {
                graph.Problems.Add($"{name}: parameters[{i}] has no name.");
                continue;
            }

            // The first declaration wins: a repeated name never reaches declare, so its type and
            // default are ignored.
            if (!parameterTypes.TryAdd(p.Name, p.Type))
            {
                graph.Problems.Add($"{name}: parameter '{p.Name}' is declared twice.");
                continue;
            }

            // Every default travels as one float: a Float as it is, a Bool as 1 or 0, any other
            // type as 0. The returned int is not used, because conditions find their parameter by
            // name hash.
            declare(p.Name, p.Type, p.Type == AnimatorParameterType.Float ? p.DefaultFloat : (p.Type == AnimatorParameterType.Bool && p.DefaultBool ? 1f : 0f));
        }

        var stateIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var states = new List<State>();
        for (var i = 0; i < data.States.Length; i++)
        {
            var s = data.States[i];
            // states.Count is read before the state is appended, so it is the slot the state is
            // about to take. Nothing may skip the append after a successful TryAdd, or later
            // indices would point at the wrong state.
            if (string.IsNullOrEmpty(s.Name) || !stateIndex.TryAdd(s.Name, states.Count))
            {
                graph.Problems.Add($"{name}: states[{i}] has {(string.IsNullOrEmpty(s.Name) ? "no name" : $"the name '{s.Name}' of an earlier state")}.");
                continue;
            }

            // OrderBy is stable, so events with equal times keep their order from the data.
            var events = s.Events.Where(e => e.Method is not null).OrderBy(e => e.Time).ToArray();
            states.Add(new State(s, Animator.StringToHash(s.Name), events));
        }

        graph.States = states.ToArray();
        if (graph.States.Length == 0)
        {
            graph.Problems.Add($"{name}: has no states.");
        }
        else if (data.DefaultState.Length == 0)
        {
            graph.DefaultState = 0;
        }
        else if (stateIndex.TryGetValue(data.DefaultState, out var entry))
        {
            graph.DefaultState = entry;
        }
        else
        {
            graph.Problems.Add($"{name}: defaultState '{data.DefaultState}' is not one of its states; the first state is used.");
            graph.DefaultState = 0;
        }

        // One list per kept state, at the same index as in States.
        var fromState = new List<Transition>[graph.States.Length];
        for (var i = 0; i < fromState.Length; i++)
        {
            fromState[i] = new List<Transition>();
        }

        var any = new List<Transition>();
        for (var i = 0; i < data.Transitions.Length; i++)
        {
            var t = data.Transitions[i];
            var where = $"{name}: transitions[{i}] ({(t.From.Length == 0 ? "any state" : t.From)} -> {t.To})";
            // A null target becomes the empty string, which can't match because nameless states
            // were rejected above.
            if (!stateIndex.TryGetValue(t.To ?? string.Empty, out var to))
            {
                graph.Problems.Add($"{where} goes to no known state.");
                continue;
            }

            // -1 marks "any state" and survives only when From is empty. A failed look-up sets
            // from to 0, so without the continue below the transition would be filed under the
            // first state.
            var from = -1;
            if (t.From.Length > 0 && !stateIndex.TryGetValue(t.From, out from))
            {
                graph.Problems.Add($"{where} starts from no known state.");
                continue;
            }

            var conditions = new Condition[t.Conditions.Length];
            var ok = true;
            for (var c = 0; c < conditions.Length; c++)
            {
                var cd = t.Conditions[c];
                if (!parameterTypes.TryGetValue(cd.Parameter ?? string.Empty, out var type))
                {
                    graph.Problems.Add($"{where} conditions[{c}] tests '{cd.Parameter}', which is not a declared parameter.");
                    ok = false;
                    break;
                }

                // The type comes from the parameter's declaration, not from the condition's own
                // data.
                conditions[c] = new Condition(Animator.StringToHash(cd.Parameter!), type, cd.Mode, cd.Threshold);
            }

            // One unknown parameter drops the whole transition; the loop stopped early, so the
            // rest of the array holds unset conditions.
            if (!ok)
            {
                continue;
            }

            var transition = new Transition(to, conditions, t);
            (from < 0 ? any : fromState[from]).Add(transition);
        }

        graph.AnyState = any.ToArray();
        // States were made before any transition was resolved, which lets a transition lead to a
        // state listed later, so their arrays are filled in last.
        for (var i = 0; i < graph.States.Length; i++)
        {
            graph.States[i].Transitions = fromState[i].ToArray();
        }

        return graph;
    }

    internal sealed class State
    {
        public State(AnimatorStateData data, int hash, AnimationEventData[] events)
        {
            Data = data;
            Hash = hash;
            Events = events;
        }

        public AnimatorStateData Data { get; }

        public int Hash { get; }

        public AnimationEventData[] Events { get; }

        public Transition[] Transitions { get; set; } = [];
    }

    /// <summary>
    /// Parameter is the hash of the parameter's name, not a position in the data.
    /// </summary>
    internal readonly record struct Condition(int Parameter, AnimatorParameterType Type, AnimatorConditionMode Mode, float Threshold);

    internal sealed class Transition
    {
        public Transition(int to, Condition[] conditions, AnimatorTransitionData data)
        {
            To = to;
            Conditions = conditions;
            Data = data;
        }

        /// <summary>
        /// Index into the graph's States.
        /// </summary>
        public int To { get; }

        public Condition[] Conditions { get; }

        public AnimatorTransitionData Data { get; }
    }
}
