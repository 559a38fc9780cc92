using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

/// <summary>
/// Plays a <see cref="ControllerGraph"/> on the <see cref="Skeleton"/> of its object. Once a frame, after the
/// components' per-frame updates (see <see cref="AnimationSystem"/>):
/// <list type="number">
/// <item>transitions whose conditions hold start (from any state first, then from the current state);</item>
/// <item>each layer's states advance by the scaled frame time; clip events passed on the way are called;</item>
/// <item>the root-motion pass: <see cref="Component.OnRootMotionPass"/> on this object's components;</item>
/// <item>the layers' clips are sampled, blended and written to the bones;</item>
/// <item>the IK pass: goals are cleared, <see cref="Component.OnIKPass"/> is called for each layer that has it,
///   and hand / foot goals and the look-at are solved on the posed bones.</item>
/// </list>
/// Parameters, triggers and immediate plays may be set at any time; they take effect at the next update.
/// </summary>
public sealed partial class AnimationController : Component
{
    private ControllerGraph? _graph;

    [NonSerialized] private Dictionary<string, int>? _parameterIndex;
    [NonSerialized] private ParameterKind[] _kinds = [];
    [NonSerialized] private float[] _values = [];
    [NonSerialized] private float[] _dampVelocities = [];
    [NonSerialized] private LayerState[] _layers = [];
    [NonSerialized] private HashSet<string>? _warned;
    [NonSerialized] private bool _registered;

    /// <summary>The graph to run. Setting it resets every parameter and layer to the graph's defaults.</summary>
    public ControllerGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            _parameterIndex = null;
        }
    }

    /// <summary>Playback speed multiplier for every layer.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The skeleton this controller poses: on the same object, else the first one below it.</summary>
    public Skeleton? Skeleton => GetComponent<Skeleton>() ?? GetComponentInChildren<Skeleton>();

    public int LayerCount
    {
        get
        {
            EnsureBuilt();
            return _layers.Length;
        }
    }

    // ---- parameters ------------------------------------------------------------------------------------------

    public bool HasParameter(string name)
    {
        EnsureBuilt();
        return _parameterIndex != null && _parameterIndex.ContainsKey(name);
    }

    public float GetFloat(string name) => Lookup(name, out var i) ? _values[i] : 0f;

    public void SetFloat(string name, float value)
    {
        if (!Lookup(name, out var i) || !float.IsFinite(value)) return;
        _values[i] = value;
        _dampVelocities[i] = 0f;
    }

    /// <summary>
    /// Moves the float towards <paramref name="value"/> with critically damped smoothing: <paramref name="dampTime"/>
    /// is roughly the time to get there, <paramref name="deltaTime"/> the time this call stands for.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (!Lookup(name, out var i) || !float.IsFinite(value)) return;
        if (dampTime <= 0f || deltaTime <= 0f) { _values[i] = value; _dampVelocities[i] = 0f; return; }
        _values[i] = MathUtil.SmoothDamp(_values[i], value, ref _dampVelocities[i], dampTime, deltaTime);
    }

    public bool GetBool(string name) => Lookup(name, out var i) && _values[i] != 0f;

    public void SetBool(string name, bool value)
    {
        if (Lookup(name, out var i)) _values[i] = value ? 1f : 0f;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken, or until reset.</summary>
    public void SetTrigger(string name)
    {
        if (Lookup(name, out var i)) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        if (Lookup(name, out var i)) _values[i] = 0f;
    }

    public bool IsTriggerSet(string name) => Lookup(name, out var i) && _kinds[i] == ParameterKind.Trigger && _values[i] != 0f;

    private bool Lookup(string name, out int index)
    {
        EnsureBuilt();
        if (_parameterIndex != null && _parameterIndex.TryGetValue(name, out index)) return true;
        index = -1;
        _warned ??= [];
        if (_warned.Add(name)) Log.Warning($"animation controller on '{SafeName}' has no parameter '{name}'");
        return false;
    }

    private string SafeName => IsRemoved ? "(removed)" : SceneObject.Path;

    // ---- building --------------------------------------------------------------------------------------------

    private void EnsureBuilt()
    {
        if (_parameterIndex != null || _graph == null) return;
        var g = _graph;
        _parameterIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        _kinds = new ParameterKind[g.Parameters.Count];
        _values = new float[g.Parameters.Count];
        _dampVelocities = new float[g.Parameters.Count];
        for (var i = 0; i < g.Parameters.Count; i++)
        {
            var p = g.Parameters[i];
            _parameterIndex[p.Name] = i;
            _kinds[i] = p.Kind;
            _values[i] = p.Default;
        }
        _layers = new LayerState[g.Layers.Count];
        for (var i = 0; i < _layers.Length; i++) _layers[i] = new LayerState(g.Layers[i]);
        foreach (var problem in g.Validate()) Log.Warning($"animation graph '{g.Name}': {problem}");
    }

    private protected override void OnEngineActivated()
    {
        var runtime = GameRuntime.Current;
        if (runtime == null) return;
        AnimationSystem.Require(runtime).Add(this);
        _registered = true;
    }

    private protected override void OnEngineDeactivated()
    {
        if (!_registered) return;
        GameRuntime.Current?.GetSystem<AnimationSystem>()?.Remove(this);
        _registered = false;
    }

    protected override void OnCopiedFrom(Component source)
    {
        _parameterIndex = null;
        _layers = [];
        _registered = false;
        _warned = null;
        _bindings = null;
        _pose = null;
    }
}
