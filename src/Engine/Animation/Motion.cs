using System.Numerics;

namespace ZizuziVedi.Engine.Animation;

/// <summary>What a state plays: one clip, or a blend of motions weighted by float parameters.</summary>
public abstract class Motion
{
    /// <summary>The longest child clip (a state's normalised time runs over this). Children added to a blend later count too.</summary>
    public abstract float Length { get; }

    public abstract bool IsLooping { get; }

    /// <summary>Adds the clips and their weights (scaled by <paramref name="weight"/>) to <paramref name="into"/>.</summary>
    internal abstract void Collect(AnimationController controller, float weight, List<ClipWeight> into);

    public static implicit operator Motion(AnimationClip clip) => new ClipMotion(clip);
}

/// <summary>One clip.</summary>
public sealed class ClipMotion(AnimationClip clip) : Motion
{
    public AnimationClip Clip { get; } = clip;
    public override float Length => Clip.Length;
    public override bool IsLooping => Clip.IsLooping;

    internal override void Collect(AnimationController controller, float weight, List<ClipWeight> into)
    {
        if (weight > 1e-5f) into.Add(new ClipWeight(Clip, weight));
    }
}

/// <summary>Motions placed along one float parameter; the two around the parameter's value blend linearly.</summary>
public sealed class BlendTree1D(string parameter) : Motion
{
    private readonly List<(float Threshold, Motion Motion)> _children = [];

    public string Parameter { get; } = parameter;
    public IReadOnlyList<(float Threshold, Motion Motion)> Children => _children;

    private float _length = 1f;

    public BlendTree1D Add(float threshold, Motion motion)
    {
        _children.Add((threshold, motion));
        _children.Sort((a, b) => a.Threshold.CompareTo(b.Threshold));
        _length = _children.Max(c => c.Motion.Length);
        return this;
    }

    public override float Length => _length;
    public override bool IsLooping => _children.Count > 0 && _children[0].Motion.IsLooping;

    internal override void Collect(AnimationController controller, float weight, List<ClipWeight> into)
    {
        if (_children.Count == 0) return;
        var v = controller.GetFloat(Parameter);
        if (v <= _children[0].Threshold || _children.Count == 1) { _children[0].Motion.Collect(controller, weight, into); return; }
        var last = _children.Count - 1;
        if (v >= _children[last].Threshold) { _children[last].Motion.Collect(controller, weight, into); return; }
        for (var i = 0; i < last; i++)
        {
            var (t0, m0) = _children[i];
            var (t1, m1) = _children[i + 1];
            if (v > t1) continue;
            var f = t1 - t0 < 1e-6f ? 1f : (v - t0) / (t1 - t0);
            m0.Collect(controller, weight * (1f - f), into);
            m1.Collect(controller, weight * f, into);
            return;
        }
    }
}

/// <summary>
/// Motions placed on a plane of two float parameters. Weights follow the parameters smoothly and are exact at
/// each motion's position (gradient-band blending); they always sum to 1.
/// </summary>
public sealed class BlendTree2D(string parameterX, string parameterY) : Motion
{
    private readonly List<(Vector2 Position, Motion Motion)> _children = [];

    public string ParameterX { get; } = parameterX;
    public string ParameterY { get; } = parameterY;
    public IReadOnlyList<(Vector2 Position, Motion Motion)> Children => _children;

    private float _length = 1f;

    public BlendTree2D Add(float x, float y, Motion motion)
    {
        _children.Add((new Vector2(x, y), motion));
        _length = _children.Max(c => c.Motion.Length);
        return this;
    }

    public override float Length => _length;
    public override bool IsLooping => _children.Count > 0 && _children[0].Motion.IsLooping;

    /// <summary>The weight of each child at point <paramref name="p"/> (written to <paramref name="weights"/>).</summary>
    public void Weights(Vector2 p, Span<float> weights)
    {
        var n = _children.Count;
        var total = 0f;
        for (var i = 0; i < n; i++)
        {
            var pi = _children[i].Position;
            var w = 1f;
            for (var j = 0; j < n && w > 0f; j++)
            {
                if (i == j) continue;
                var pij = _children[j].Position - pi;
                var len2 = pij.LengthSquared();
                if (len2 < 1e-10f) continue;
                w = MathF.Min(w, MathUtil.Clamp01(1f - Vector2.Dot(p - pi, pij) / len2));
            }
            weights[i] = w;
            total += w;
        }
        if (total <= 1e-8f)
        {
            // Outside every band: the nearest motion takes all.
            var best = 0;
            for (var i = 1; i < n; i++)
                if (Vector2.DistanceSquared(p, _children[i].Position) < Vector2.DistanceSquared(p, _children[best].Position)) best = i;
            for (var i = 0; i < n; i++) weights[i] = i == best ? 1f : 0f;
            return;
        }
        for (var i = 0; i < n; i++) weights[i] /= total;
    }

    internal override void Collect(AnimationController controller, float weight, List<ClipWeight> into)
    {
        var n = _children.Count;
        if (n == 0) return;
        Span<float> local = stackalloc float[n];
        Weights(new Vector2(controller.GetFloat(ParameterX), controller.GetFloat(ParameterY)), local);
        for (var i = 0; i < n; i++) _children[i].Motion.Collect(controller, weight * local[i], into);
    }
}

/// <summary>A clip that is playing and how much it counts.</summary>
public readonly record struct ClipWeight(AnimationClip Clip, float Weight)
{
    public string Name => Clip.Name;
}
