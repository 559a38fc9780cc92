/*
 * Blends what the layers are playing into one pose, writes it to the skeleton's bones, then bends
 * the body towards the IK goals. Advance runs DeliverRootMotionPass, Pose and SolveIK in that
 * order, and the IK step works on the bones that Pose has just written. Pose collects each layer's
 * weighted clips, Accumulate sums their samples per bone, and the layer's result is blended over
 * the layers below it. The buffers and the clip-to-bone maps are kept between frames and belong to
 * one skeleton, so a change of skeleton rebuilds both.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

public sealed partial class AnimationController
{
    /// <summary>Blend buffers, one slot per bone, reused every frame.</summary>
    private sealed class PoseBuffers(int bones)
    {
        /// <summary>
        /// Weighted sum of quaternions held as plain vectors. It is cleared for each layer and is
        /// not of unit length until Pose normalises it.
        /// </summary>
        public readonly Vector4[] Rotation = new Vector4[bones];
        public readonly Vector3[] Position = new Vector3[bones];
        /// <summary>
        /// The pose built up so far: layer 0 overwrites the slots, higher layers blend into them.
        /// </summary>
        public readonly Quaternion[] BaseRotation = new Quaternion[bones];
        public readonly Vector3[] BasePosition = new Vector3[bones];
        public readonly bool[] InMask = new bool[bones];
        public readonly List<ClipWeight> Clips = [];
        public Skeleton? Skeleton;
    }

    /// <summary>
    /// Per clip, a map from bone index to an index in clip.Curves, with -1 where the clip has no
    /// curve for the bone.
    /// </summary>
    [NonSerialized] private Dictionary<AnimationClip, int[]>? _bindings;
    [NonSerialized] private PoseBuffers? _pose;
    /// <summary>
    /// Indexed by IKGoal. Positions outlast the frame but SolveIK zeroes the weights, so an old
    /// goal pulls again only once its weight is set anew.
    /// </summary>
    [NonSerialized] private readonly Vector3[] _ikPositions = new Vector3[4];
    [NonSerialized] private readonly float[] _ikWeights = new float[4];
    [NonSerialized] private Vector3 _lookAtPosition;
    [NonSerialized] private float _lookAtWeight;

    /// <summary>Where the hand or foot goal is (world space), for this frame's IK pass.</summary>
    public void SetIKPosition(IKGoal goal, Vector3 position)
    {
        // A NaN or infinite position is ignored and the previous goal stays, as it would otherwise
        // spread through the solver into the bone rotations.
        if (IsFinite(position)) _ikPositions[(int)goal] = position;
    }

    /// <summary>How far (0–1) the limb is pulled from its animated pose to the goal in this frame's IK pass.</summary>
    public void SetIKPositionWeight(IKGoal goal, float weight) => _ikWeights[(int)goal] = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0f;

    public Vector3 GetIKPosition(IKGoal goal) => _ikPositions[(int)goal];

    public float GetIKPositionWeight(IKGoal goal) => _ikWeights[(int)goal];

    public void SetLookAtPosition(Vector3 position)
    {
        if (IsFinite(position)) _lookAtPosition = position;
    }

    public void SetLookAtWeight(float weight) => _lookAtWeight = float.IsFinite(weight) ? MathUtil.Clamp01(weight) : 0f;

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>The scene object of a humanoid bone of the posed model, or null.</summary>
    public Transform? GetBone(HumanBone bone) => Skeleton?.GetBone(bone);

    private void DeliverRootMotionPass()
    {
        var components = SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if ((c.Hooks & ComponentHookSet.RootMotionPass) == 0 || !c.IsActiveAndEnabled) continue;
            // An exception is reported against its component, and the remaining components still
            // get their call.
            try { c.InvokeRootMotionPass(); }
            catch (Exception ex) { Lifecycle.Report(ex, c, ComponentHooks.NameOf(ComponentHookSet.RootMotionPass)); }
        }
    }

    private int[] Binding(AnimationClip clip, Skeleton skeleton)
    {
        // Keyed by object identity, so two clips with the same name keep separate maps.
        _bindings ??= new Dictionary<AnimationClip, int[]>(ReferenceEqualityComparer.Instance);
        if (_bindings.TryGetValue(clip, out var map)) return map;
        map = BindClip(clip, skeleton);
        _bindings[clip] = map;
        return map;
    }

    // Kept apart from Binding: a lambda's captures would otherwise be allocated on every call, hit or miss.
    private static int[] BindClip(AnimationClip clip, Skeleton skeleton)
    {
        var map = new int[skeleton.BoneCount];
        for (var b = 0; b < map.Length; b++)
        {
            var name = skeleton.GetBoneName(b);
            // FindIndex gives -1 when no curve has this exact, case-sensitive name; Accumulate
            // then uses the bind pose for the bone.
            map[b] = Array.FindIndex(clip.Curves, c => c.Bone == name);
        }
        return map;
    }

    private void Pose()
    {
        var skeleton = Skeleton;
        if (skeleton == null || skeleton.BoneCount == 0) return;
        if (_pose == null || _pose.Skeleton != skeleton || _pose.Rotation.Length != skeleton.BoneCount)
        {
            _pose = new PoseBuffers(skeleton.BoneCount) { Skeleton = skeleton };
            // The maps are indexed by the old skeleton's bone order, so they must go together with
            // the buffers.
            _bindings = null;
        }
        var pose = _pose;
        var n = skeleton.BoneCount;
        for (var layer = 0; layer < _layers.Length; layer++)
        {
            var l = _layers[layer];
            if (!l.HasStates) continue;
            // Layer 0 is the base the others blend into, so its defined weight is not used.
            var layerWeight = layer == 0 ? 1f : MathUtil.Clamp01(l.Definition.Weight);
            if (layerWeight <= 0f) continue;
            Array.Clear(pose.Rotation);
            Array.Clear(pose.Position);
            var fade = l.FadeWeight;
            pose.Clips.Clear();
            l.CurrentState.Motion.Collect(this, 1f - fade, pose.Clips);
            // Clips before this index come from the state being left, those from it onwards from
            // the state fading in. Each group needs its own state and clock below.
            var split = pose.Clips.Count;
            if (l.Next >= 0) l.Definition.States[l.Next].Motion.Collect(this, fade, pose.Clips);
            if (pose.Clips.Count == 0) continue;
            for (var k = 0; k < pose.Clips.Count; k++)
            {
                var (clip, weight) = pose.Clips[k];
                var state = k < split ? l.CurrentState : l.Definition.States[l.Next];
                var normalized = k < split ? l.Time : l.NextTime;
                Accumulate(pose, skeleton, clip, weight, ClipTime(clip, state, normalized));
            }
            // An empty mask means the layer drives the whole skeleton; a mask on layer 0 has no
            // effect.
            var masked = layer > 0 && l.Definition.BoneMask.Count > 0;
            for (var b = 0; b < n; b++)
            {
                var r = pose.Rotation[b];
                // A sum this close to zero has no direction to normalise and would give NaN, so
                // the bind rotation stands in. Positions are not divided by the total weight, so
                // they rely on weights that sum to 1.
                var q = r.LengthSquared() < 1e-12f ? skeleton.GetBindRotation(b) : Quaternion.Normalize(new Quaternion(r.X, r.Y, r.Z, r.W));
                var p = pose.Position[b];
                if (layer == 0)
                {
                    pose.BaseRotation[b] = q;
                    pose.BasePosition[b] = p;
                }
                else if (!masked || l.Definition.BoneMask.Contains(skeleton.GetBoneName(b)))
                {
                    pose.BaseRotation[b] = Quaternion.Slerp(pose.BaseRotation[b], q, layerWeight);
                    pose.BasePosition[b] = Vector3.Lerp(pose.BasePosition[b], p, layerWeight);
                }
            }
        }
        for (var b = 0; b < n; b++)
        {
            var bone = skeleton.GetBone(b);
            bone.LocalRotation = pose.BaseRotation[b];
            bone.LocalPosition = pose.BasePosition[b];
        }
    }

    /// <summary>
    /// Turns a state's normalised time into seconds within one clip. With a motion length of 2 s,
    /// 0.75 gives 1.5 s: a looping 1 s clip is sampled at 0.5 s, a non-looping one holds its end at
    /// 1 s.
    /// </summary>
    private static float ClipTime(AnimationClip clip, StateDefinition state, float normalized)
    {
        var seconds = MathF.Max(0f, normalized) * state.Motion.Length;
        if (clip.IsLooping) return seconds % clip.Length;
        return MathF.Min(seconds, clip.Length);
    }

    private void Accumulate(PoseBuffers pose, Skeleton skeleton, AnimationClip clip, float weight, float time)
    {
        var map = Binding(clip, skeleton);
        for (var b = 0; b < map.Length; b++)
        {
            var curve = map[b] >= 0 ? clip.Curves[map[b]] : null;
            // A bone without keys in this clip still adds its bind value at the clip's weight;
            // skipping it would leave the position sum short.
            var q = curve is { HasRotation: true } ? curve.SampleRotation(time, clip.Interpolation) : skeleton.GetBindRotation(b);
            var p = curve is { HasPosition: true } ? curve.SamplePosition(time, clip.Interpolation) : skeleton.GetBindPosition(b);
            var v = q.ToVector4();
            // q and -q are the same rotation, yet adding them would cancel out. Flipping the
            // sample to the side of the running sum keeps the blend on the shorter way round.
            if (Vector4.Dot(pose.Rotation[b], v) < 0f) v = -v;
            pose.Rotation[b] += v * weight;
            pose.Position[b] += p * weight;
        }
    }

    private void SolveIK()
    {
        // Cleared before the callbacks, so a weight counts only when it is set during this frame's
        // IK pass; one set earlier is lost here.
        Array.Clear(_ikWeights);
        _lookAtWeight = 0f;
        var anyPass = false;
        for (var layer = 0; layer < _layers.Length; layer++)
        {
            // A component is called once per layer with an IK pass, but the goals are shared, so a
            // later layer's call overrides an earlier one.
            if (!_layers[layer].Definition.IKPass) continue;
            var components = SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if ((c.Hooks & ComponentHookSet.IKPass) == 0 || !c.IsActiveAndEnabled) continue;
                anyPass = true;
                try { c.InvokeIKPass(layer); }
                catch (Exception ex) { Lifecycle.Report(ex, c, ComponentHooks.NameOf(ComponentHookSet.IKPass)); }
            }
        }
        if (!anyPass) return;
        var skeleton = Skeleton;
        if (skeleton == null) return;
        // The look-at turns the chest, which carries the arms: it goes first, so the hands still land on their goals.
        var head = skeleton.GetBone(HumanBone.Head);
        if (_lookAtWeight > 0f && head != null)
            LookAtSolver.Apply(skeleton.GetBone(HumanBone.Chest), skeleton.GetBone(HumanBone.Neck), head, _lookAtPosition, _lookAtWeight);
        // Pole direction for the middle joint: behind the object for the arms, and in front of it
        // (-back) for the legs.
        var back = -Transform.Forward;
        Limb(skeleton, IKGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand, back);
        Limb(skeleton, IKGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand, back);
        Limb(skeleton, IKGoal.LeftFoot, HumanBone.LeftThigh, HumanBone.LeftShin, HumanBone.LeftFoot, -back);
        Limb(skeleton, IKGoal.RightFoot, HumanBone.RightThigh, HumanBone.RightShin, HumanBone.RightFoot, -back);
    }

    private void Limb(Skeleton skeleton, IKGoal goal, HumanBone rootBone, HumanBone midBone, HumanBone endBone, Vector3 pole)
    {
        var weight = _ikWeights[(int)goal];
        if (weight <= 0f) return;
        var root = skeleton.GetBone(rootBone);
        var mid = skeleton.GetBone(midBone);
        var end = skeleton.GetBone(endBone);
        // A limb with a missing bone is left as animated.
        if (root == null || mid == null || end == null) return;
        var c = end.Position;
        // The weight moves the target, not the solved rotations: at 0.25 the limb reaches for a
        // point a quarter of the way from its animated end to the goal.
        var target = Vector3.Lerp(c, _ikPositions[(int)goal], weight);
        TwoBoneIK.Solve(root.Position, mid.Position, c, target, pole, out var rootDelta, out var midDelta);
        // Must be read before the root turns, because that carries the child along and the root's
        // delta would then count twice. In the product below, rootDelta is applied first and
        // midDelta after it.
        var midWorld = mid.Rotation;
        root.Rotation = Quaternion.Normalize(rootDelta * root.Rotation);
        mid.Rotation = Quaternion.Normalize(midDelta * rootDelta * midWorld);
    }
}
