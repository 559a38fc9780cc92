namespace ZizuziVedi.Engine.Animation;

public enum ParameterKind { Float, Bool, Trigger }

public enum ConditionMode { IsTrue, IsFalse, Greater, Less }

public sealed record ParameterDefinition(string Name, ParameterKind Kind, float Default);

/// <summary>A test on one parameter. Triggers and bools use <see cref="ConditionMode.IsTrue"/> / <see cref="ConditionMode.IsFalse"/>.</summary>
public sealed record TransitionCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A way from one state (or from any state) to <see cref="Target"/>. It is taken when all conditions hold and,
/// with an exit time, once the source state's normalised time has reached <see cref="ExitTime"/>. The triggers it
/// tests are consumed when it is taken; the cross-fade lasts <see cref="Duration"/> seconds.
/// </summary>
public sealed class StateTransition(string target)
{
    public string Target { get; } = target;
    public List<TransitionCondition> Conditions { get; } = [];
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; } = 1f;
    public float Duration { get; private set; } = 0.25f;
    /// <summary>For transitions from any state: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public StateTransition When(string trigger) => When(trigger, ConditionMode.IsTrue);

    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new TransitionCondition(parameter, mode, threshold));
        return this;
    }

    public StateTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }

    public StateTransition CrossFade(float seconds)
    {
        Duration = MathF.Max(0f, seconds);
        return this;
    }

    public StateTransition AllowSelf()
    {
        CanTransitionToSelf = true;
        return this;
    }
}

/// <summary>A named state: what it plays, at which speed, and where it can go.</summary>
public sealed class StateDefinition(string name, Motion motion)
{
    public string Name { get; } = name;
    public Motion Motion { get; } = motion;
    public float Speed { get; set; } = 1f;
    public List<StateTransition> Transitions { get; } = [];

    public StateTransition TransitionTo(string target)
    {
        var t = new StateTransition(target);
        Transitions.Add(t);
        return t;
    }
}

/// <summary>
/// One layer of states. Layer 0 poses the whole skeleton; a higher layer overrides the bones in its
/// <see cref="BoneMask"/> (all bones when empty) by its <see cref="Weight"/>.
/// </summary>
public sealed class LayerDefinition(string name)
{
    public string Name { get; } = name;
    public float Weight { get; set; } = 1f;
    public HashSet<string> BoneMask { get; } = [];
    /// <summary>Whether the IK pass runs for this layer.</summary>
    public bool IKPass { get; set; } = true;
    public List<StateDefinition> States { get; } = [];
    public List<StateTransition> AnyStateTransitions { get; } = [];
    public string? DefaultState { get; set; }

    public StateDefinition AddState(string name, Motion motion)
    {
        if (States.Exists(s => s.Name == name)) throw new ArgumentException($"layer '{Name}' already has a state '{name}'");
        var s = new StateDefinition(name, motion);
        States.Add(s);
        DefaultState ??= name;
        return s;
    }

    public StateDefinition? FindState(string name) => States.Find(s => s.Name == name);

    /// <summary>A transition that can start from whatever state is playing (tested before the state's own).</summary>
    public StateTransition FromAnyState(string target)
    {
        var t = new StateTransition(target);
        AnyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The data an animation controller runs: parameters with their defaults and layers of states. A graph is
/// shared by every controller (and every copy of a model) that uses it and is not changed by playing.
/// </summary>
public sealed class ControllerGraph(string name)
{
    public string Name { get; } = name;
    public List<ParameterDefinition> Parameters { get; } = [];
    public List<LayerDefinition> Layers { get; } = [];

    public ControllerGraph AddFloat(string name, float value = 0f) => Add(name, ParameterKind.Float, value);
    public ControllerGraph AddBool(string name, bool value = false) => Add(name, ParameterKind.Bool, value ? 1f : 0f);
    public ControllerGraph AddTrigger(string name) => Add(name, ParameterKind.Trigger, 0f);

    private ControllerGraph Add(string name, ParameterKind kind, float value)
    {
        if (Parameters.Exists(p => p.Name == name)) throw new ArgumentException($"graph '{Name}' already has a parameter '{name}'");
        Parameters.Add(new ParameterDefinition(name, kind, value));
        return this;
    }

    public LayerDefinition AddLayer(string name)
    {
        var layer = new LayerDefinition(name);
        Layers.Add(layer);
        return layer;
    }

    /// <summary>Problems a controller would meet: transitions to unknown states, conditions on unknown parameters.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        foreach (var layer in Layers)
        {
            var all = layer.States.SelectMany(s => s.Transitions.Select(t => (From: s.Name, T: t)))
                .Concat(layer.AnyStateTransitions.Select(t => (From: "any state", T: t)));
            foreach (var (from, t) in all)
            {
                if (layer.FindState(t.Target) == null) problems.Add($"{layer.Name}: {from} -> unknown state '{t.Target}'");
                foreach (var c in t.Conditions)
                    if (!Parameters.Exists(p => p.Name == c.Parameter)) problems.Add($"{layer.Name}: {from} -> {t.Target} tests unknown parameter '{c.Parameter}'");
            }
        }
        return problems;
    }
}
