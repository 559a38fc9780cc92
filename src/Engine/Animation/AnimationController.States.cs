/*
 * Runs the state machine of each layer: which state plays, how far along it is, and which clip
 * events are called. Advance steps the layers one by one; StepLayer first tests transitions, then
 * moves the clocks, fires the events passed and finally completes a finished cross-fade. Play,
 * CrossFade and taken transitions change the same LayerState, the latter two through Begin.
 * Queries and control calls reach it through Layer, which builds the layers on demand. Event
 * methods are found on the components by reflection, and may remove this controller, so IsRemoved
 * is checked after the calls.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace ZizuziVedi.Engine.Animation;

/// <summary>What a layer is playing: its current state's name, normalised time (1 = one pass of the longest clip), length.</summary>
public readonly record struct AnimationStateInfo(string Name, float NormalizedTime, float Length, bool IsLooping);

public sealed partial class AnimationController
{
    private const float EntryTime = -1e-6f;

    /// <summary>The run-time state of one layer: the current state, and the next while a cross-fade goes on.</summary>
    private sealed class LayerState
    {
        public readonly LayerDefinition Definition;
        /// <summary>
        /// State name to index, case-sensitive. With duplicate names the last state wins.
        /// </summary>
        public readonly Dictionary<string, int> Index = new(StringComparer.Ordinal);
        public int Current;
        /// <summary>
        /// Times are in passes of the state's motion and are not wrapped: a looping state that has
        /// run two and a half times stands at 2.5.
        /// </summary>
        public float Time;
        public float PreviousTime = EntryTime;
        /// <summary>
        /// Index of the state fading in, or -1 when no cross-fade runs. The Next and Fade fields
        /// below mean something only while it is 0 or more.
        /// </summary>
        public int Next = -1;
        public float NextTime;
        public float NextPreviousTime;
        public float FadeElapsed;
        public float FadeDuration;

        public LayerState(LayerDefinition definition)
        {
            Definition = definition;
            for (var i = 0; i < definition.States.Count; i++) Index[definition.States[i].Name] = i;
            // A missing or unknown default state falls back to the first one. The index is 0 even
            // for an empty layer, so HasStates has to be checked before CurrentState is read.
            Current = definition.DefaultState != null && Index.TryGetValue(definition.DefaultState, out var d) ? d : 0;
        }

        public bool HasStates => Definition.States.Count > 0;
        public StateDefinition CurrentState => Definition.States[Current];
        /// <summary>
        /// Share of the incoming state: 0.1 s into a 0.4 s fade gives 0.25, and the state being
        /// left gets the other 0.75.
        /// </summary>
        public float FadeWeight => Next < 0 ? 0f : FadeDuration <= 0f ? 1f : MathUtil.Clamp01(FadeElapsed / FadeDuration);
    }

    // ---- queries -------------------------------------------------------------------------------------------

    /// <summary>Name of the current state of <paramref name="layer"/> (the state being left, during a cross-fade).</summary>
    public string GetCurrentStateName(int layer = 0)
    {
        var l = Layer(layer);
        return l is { HasStates: true } ? l.CurrentState.Name : "";
    }

    public AnimationStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var l = Layer(layer);
        if (l is not { HasStates: true }) return default;
        var s = l.CurrentState;
        return new AnimationStateInfo(s.Name, l.Time, s.Motion.Length, s.Motion.IsLooping);
    }

    /// <summary>
    /// For an unknown layer the comparison is with null, which yields false.
    /// </summary>
    public bool IsInTransition(int layer = 0) => Layer(layer)?.Next >= 0;

    /// <summary>The state being faded in, or null.</summary>
    public string? GetNextStateName(int layer = 0)
    {
        var l = Layer(layer);
        return l is { Next: >= 0 } ? l.Definition.States[l.Next].Name : null;
    }

    /// <summary>
    /// The clips playing on <paramref name="layer"/> with their weights (summing to 1), heaviest first, into
    /// <paramref name="into"/> (cleared first). Nothing is allocated once the list has grown.
    /// </summary>
    public void GetPlayingClips(int layer, List<ClipWeight> into)
    {
        into.Clear();
        var l = Layer(layer);
        if (l is not { HasStates: true }) return;
        var fade = l.FadeWeight;
        // The two shares sum to 1 across the states, so each motion only has to split its own
        // share among its clips.
        l.CurrentState.Motion.Collect(this, 1f - fade, into);
        if (l.Next >= 0) l.Definition.States[l.Next].Motion.Collect(this, fade, into);
        // Insertion sort: stable, so on equal weights the state being left comes first.
        for (var i = 1; i < into.Count; i++)
        {
            var item = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].Weight < item.Weight) { into[j + 1] = into[j]; j--; }
            into[j + 1] = item;
        }
    }

    /// <summary>Convenience form of <see cref="GetPlayingClips(int, List{ClipWeight})"/> that returns a new array.</summary>
    public ClipWeight[] GetPlayingClips(int layer = 0)
    {
        var list = new List<ClipWeight>();
        GetPlayingClips(layer, list);
        return [.. list];
    }

    private LayerState? Layer(int layer)
    {
        EnsureBuilt();
        // The cast to uint covers both bounds in one test, since a negative index becomes a huge
        // number. Callers treat null as nothing playing or as an unknown state.
        return (uint)layer < (uint)_layers.Length ? _layers[layer] : null;
    }

    // ---- control -------------------------------------------------------------------------------------------

    /// <summary>Switches <paramref name="layer"/> to the state at once, at <paramref name="normalizedTime"/>, ending any cross-fade.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var l = Layer(layer);
        // An unknown layer or state leaves everything as it was, apart from the warning.
        if (l == null || !l.Index.TryGetValue(stateName, out var index))
        {
            Log.Warning($"animation controller on '{SafeName}' has no state '{stateName}' on layer {layer}");
            return;
        }
        l.Current = index;
        l.Time = normalizedTime;
        l.PreviousTime = normalizedTime <= 0f ? EntryTime : normalizedTime;
        l.Next = -1;
    }

    /// <summary>Fades from what <paramref name="layer"/> plays into the state over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds, int layer = 0)
    {
        var l = Layer(layer);
        if (l == null || !l.Index.TryGetValue(stateName, out var index))
        {
            Log.Warning($"animation controller on '{SafeName}' has no state '{stateName}' on layer {layer}");
            return;
        }
        Begin(l, index, seconds);
    }

    /// <summary>
    /// Starts a fade on a layer, or switches at once when seconds is zero or less. Only two states
    /// can be held: if A is fading into B and C is asked for, A is dropped, B carries on from its
    /// own time as the state being left, and C fades in over it.
    /// </summary>
    private static void Begin(LayerState l, int target, float seconds)
    {
        if (l.Next >= 0)
        {
            // Interrupted: the state that was fading in becomes the one being left.
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.PreviousTime = l.NextPreviousTime;
            l.Next = -1;
        }
        if (seconds <= 0f)
        {
            l.Current = target;
            l.Time = 0f;
            l.PreviousTime = EntryTime;
            return;
        }
        l.Next = target;
        l.NextTime = 0f;
        l.NextPreviousTime = EntryTime;
        l.FadeElapsed = 0f;
        l.FadeDuration = seconds;
    }

    // ---- the update ----------------------------------------------------------------------------------------

    /// <summary>Advances every layer by <paramref name="deltaTime"/> seconds and poses the skeleton (the animation system calls this).</summary>
    public void Advance(float deltaTime)
    {
        EnsureBuilt();
        if (_graph == null) return;
        // A negative frame time counts as zero. Speed scales the whole step, cross-fades included.
        var dt = MathF.Max(0f, deltaTime) * Speed;
        for (var i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (!l.HasStates) continue;
            StepLayer(l, dt);
            // An event method may have removed this controller, after which the remaining layers
            // and the skeleton must not be touched.
            if (IsRemoved) return;
        }
        // Runs after all the layers have moved, so its callbacks see this frame's states, but
        // before the bones are written.
        DeliverRootMotionPass();
        if (IsRemoved) return;
        Pose();
        SolveIK();
    }

    private void StepLayer(LayerState l, float dt)
    {
        // Transitions are tested on where the states stood at the end of the last frame, so one that starts now
        // already shows this frame's share of its cross-fade.
        TryTransitions(l);
        var current = l.CurrentState;
        l.PreviousTime = l.Time;
        // Seconds become passes: 0.1 s at speed 1 in a 2 s motion adds 0.05. The floor on the
        // length prevents a division by zero for an empty motion.
        l.Time += dt * current.Speed / MathF.Max(1e-4f, current.Motion.Length);
        if (l.Next >= 0)
        {
            var next = l.Definition.States[l.Next];
            l.NextPreviousTime = l.NextTime;
            l.NextTime += dt * next.Speed / MathF.Max(1e-4f, next.Motion.Length);
            // The fade runs on the controller's scaled time; the speeds of the two states do not
            // affect it.
            l.FadeElapsed += dt;
        }
        FireEvents(l, current, l.PreviousTime, l.Time);
        // Next is read again because an event method called just above may have used Play or
        // CrossFade on this layer.
        if (l.Next >= 0) FireEvents(l, l.Definition.States[l.Next], l.NextPreviousTime, l.NextTime);
        // The incoming state keeps the time it gained while fading in, so the motion goes on
        // without a jump.
        if (l.Next >= 0 && l.FadeElapsed >= l.FadeDuration)
        {
            l.Current = l.Next;
            l.Time = l.NextTime;
            l.PreviousTime = l.NextPreviousTime;
            l.Next = -1;
        }
    }

    /// <summary>
    /// Starts at most one transition, the first in list order that holds. Any-state transitions are
    /// also tested during a cross-fade, against the incoming state and its time, and can interrupt
    /// it. The current state's own transitions wait until the fade is over.
    /// </summary>
    private void TryTransitions(LayerState l)
    {
        var playing = l.Next >= 0 ? l.Next : l.Current;
        var time = l.Next >= 0 ? l.NextTime : l.Time;
        foreach (var t in l.Definition.AnyStateTransitions)
        {
            if (!l.Index.TryGetValue(t.Target, out var target)) continue;
            // Without this, an any-state transition whose condition stays true would restart its
            // own target each frame.
            if (target == playing && !t.CanTransitionToSelf) continue;
            if (!Holds(t, time)) continue;
            Take(l, t, target);
            return;
        }
        if (l.Next >= 0) return;
        foreach (var t in l.CurrentState.Transitions)
        {
            if (!l.Index.TryGetValue(t.Target, out var target) || !Holds(t, l.Time)) continue;
            Take(l, t, target);
            return;
        }
    }

    private bool Holds(StateTransition t, float normalizedTime)
    {
        // Compared with the unwrapped time, so an exit time of 0.9 still holds at 1.3, in the
        // second pass of a looping state.
        if (t.HasExitTime && normalizedTime < t.ExitTime) return false;
        // With neither an exit time nor a condition there is nothing to wait for, and the
        // transition is never taken.
        if (!t.HasExitTime && t.Conditions.Count == 0) return false;
        foreach (var c in t.Conditions)
        {
            // A condition on an unknown parameter fails, and with it the whole transition, since
            // all conditions must hold.
            if (_parameterIndex == null || !_parameterIndex.TryGetValue(c.Parameter, out var i)) return false;
            var v = _values[i];
            // Bools and triggers are stored as 0 or 1 among the floats. Greater and the last arm
            // are strict, so a value equal to the threshold satisfies neither.
            var ok = c.Mode switch
            {
                ConditionMode.IsTrue => v != 0f,
                ConditionMode.IsFalse => v == 0f,
                ConditionMode.Greater => v > c.Threshold,
                _ => v < c.Threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(LayerState l, StateTransition t, int target)
    {
        // Triggers are used up here and not in Holds, so a transition that fails on another
        // condition leaves them set. Only the triggers this transition tests are reset.
        foreach (var c in t.Conditions)
            if (_parameterIndex!.TryGetValue(c.Parameter, out var i) && _kinds[i] == ParameterKind.Trigger) _values[i] = 0f;
        Begin(l, target, t.Duration);
    }

    // ---- events --------------------------------------------------------------------------------------------

    [NonSerialized] private readonly List<ClipWeight> _eventScratch = [];

    /// <summary>Calls the events of the state's heaviest clip that lie in the normalised window (from, to].</summary>
    private void FireEvents(LayerState l, StateDefinition state, float from, float to)
    {
        // Nothing was passed if time stood still or ran backwards.
        if (to <= from) return;
        _eventScratch.Clear();
        // Collected at full weight: the choice of clip depends on the state's own blend and not on
        // how far a cross-fade has come.
        state.Motion.Collect(this, 1f, _eventScratch);
        if (_eventScratch.Count == 0) return;
        var clip = _eventScratch[0].Clip;
        for (var i = 1; i < _eventScratch.Count; i++)
            if (_eventScratch[i].Weight > _eventScratch[0].Weight) clip = _eventScratch[i].Clip;
        if (clip.Events.Length == 0) return;

        var length = clip.Length;
        var stateLength = MathF.Max(1e-4f, state.Motion.Length);
        // The state's normalised time runs over its longest clip; this clip's own passes are counted in seconds.
        var s0 = from * stateLength;
        var s1 = to * stateLength;
        if (!clip.IsLooping)
        {
            // Once the state has run past the clip's end both bounds equal its length, the window
            // is empty, and its events are not repeated.
            FireWindow(clip, MathF.Min(s0, length), MathF.Min(s1, length));
            return;
        }
        // For a 1 s clip and a window from 0.9 to 2.3, the passes are 0 to 2 with the windows
        // (0.9, 1], (0, 1] and (0, 0.3]. If s1 is exactly 2, the last pass is 1, so an event at
        // the clip's end belongs to the pass that ends there.
        var firstPass = (int)MathF.Floor(MathF.Max(s0, 0f) / length);
        var lastPass = (int)MathF.Ceiling(s1 / length) - 1;
        // At most 64 passes are handled per call, which bounds the work when a large step meets a
        // very short clip; events of later passes are skipped.
        for (var pass = firstPass; pass <= lastPass && pass - firstPass < 64; pass++)
        {
            var lo = pass == firstPass ? s0 - pass * length : 0f;
            var hi = MathF.Min(s1 - pass * length, length);
            FireWindow(clip, lo, hi);
            if (IsRemoved) return;
        }
    }

    private void FireWindow(AnimationClip clip, float lo, float hi)
    {
        if (hi <= lo) return;
        foreach (var e in clip.Events)
        {
            // The start is excluded and the end included, so an event right on the border between
            // two frames is called once.
            if (e.Time <= lo || e.Time > hi) continue;
            CallEvent(e);
            if (IsRemoved) return;
        }
    }

    /// <summary>
    /// Shared by all controllers. Misses are stored as null too, so a component type without the
    /// method is searched only once per name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> EventMethods = new();

    /// <summary>
    /// Calls the method on each active component that has it, not just the first. An event that no
    /// component answers is warned about once per method name.
    /// </summary>
    private void CallEvent(AnimationEvent e)
    {
        var called = false;
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            var method = EventMethods.GetOrAdd((c.GetType(), e.Method), static key => FindEventMethod(key.Item1, key.Item2));
            if (method == null) continue;
            called = true;
            var parameters = method.GetParameters();
            object?[]? args = parameters.Length == 0 ? null : [Argument(parameters[0].ParameterType, e)];
            // Invoke wraps what the method throws, so the inner exception is the one worth
            // reporting.
            try { method.Invoke(c, args); }
            catch (TargetInvocationException ex) { Lifecycle.Report(ex.InnerException ?? ex, c, $"animation event '{e.Method}'"); }
        }
        if (!called)
        {
            _warned ??= [];
            // The prefix keeps event names apart from the parameter names that Lookup puts in the
            // same set.
            if (_warned.Add("event:" + e.Method)) Log.Warning($"animation event '{e.Method}' on '{SafeName}' found no method of that name on its components");
        }
    }

    /// <summary>
    /// Climbs from the component's type to just below Component, so a derived method is found
    /// before a base one. Each level is asked for its declared methods only, which also finds
    /// private methods of base classes. A method of that name with other parameters is passed over.
    /// </summary>
    private static MethodInfo? FindEventMethod(Type type, string name)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) return m;
                if (ps.Length == 1 && (ps[0].ParameterType == typeof(string) || ps[0].ParameterType == typeof(float)
                    || ps[0].ParameterType == typeof(int) || ps[0].ParameterType == typeof(AnimationEvent))) return m;
            }
        }
        return null;
    }

    /// <summary>
    /// Relies on FindEventMethod admitting only these parameter types, so the last arm is the event
    /// itself. The int form cuts off the fraction: 2.9 arrives as 2.
    /// </summary>
    private static object? Argument(Type type, AnimationEvent e) =>
        type == typeof(string) ? e.Text : type == typeof(float) ? e.Number : type == typeof(int) ? (int)e.Number : e;
}
