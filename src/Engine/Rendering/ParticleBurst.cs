/*
 * Simulates a burst on the CPU and writes it as one quad per particle into a single dynamic mesh,
 * which a MeshRenderer on the same object draws. OnCreated builds the buffers, mesh and material;
 * Emit fills the particle arrays and shows the renderer; OnAfterFrame then ages and moves the
 * particles and rewrites their quads until none is left, and hides the renderer again. The
 * particle arrays run in parallel, and particle i owns vertices 4i to 4i+3. _alive links the
 * steps: Emit sets it, OnAfterFrame recounts it, and zero stops the work.
 */
using System.Numerics;

namespace ZizuziVedi.Engine.Rendering;

/// <summary>
/// A burst of camera-facing particles: on enable (or <see cref="Emit"/>) it throws <see cref="Count"/> particles
/// out of the object's position, each living a random time, slowing, falling, shrinking and fading. The
/// simulation and the quads reuse their buffers, so a playing burst allocates nothing per frame.
/// </summary>
public sealed class ParticleBurst : Component
{
    public int Count = 40;
    public float MinLifetime = 0.5f;
    public float MaxLifetime = 1.0f;
    public float MinSpeed = 2f;
    public float MaxSpeed = 5f;
    /// <summary>Half-angle in degrees of the cone around the object's +Y the particles leave along; 180 is every way.</summary>
    public float Spread = 180f;
    public float Gravity = 6f;
    /// <summary>Fraction of speed kept per second.</summary>
    public float Damping = 0.3f;
    public float StartSize = 0.18f;
    public float EndSize = 0.02f;
    public Color StartColor = new(1f, 0.9f, 0.4f);
    public Color EndColor = new(1f, 0.3f, 0.1f, 0f);
    public bool PlayOnEnable = true;
    public bool Additive = true;

    [NonSerialized] private Vector3[] _position = [];
    [NonSerialized] private Vector3[] _velocity = [];
    [NonSerialized] private float[] _age = [];
    [NonSerialized] private float[] _life = [];
    [NonSerialized] private Mesh? _mesh;
    [NonSerialized] private MeshRenderer? _renderer;
    [NonSerialized] private int _alive;

    public bool IsPlaying => _alive > 0;

    protected override void OnCreated()
    {
        // _renderer is still null during this call, so the new mesh is attached below instead of
        // by Allocate.
        Allocate();
        _renderer = GetComponent<MeshRenderer>() ?? AddComponent<MeshRenderer>();
        // Additive is read once here; changing it after creation does not reach this material.
        var material = new Material("particles")
        {
            Texture = SoftDot.Texture,
            Blend = Additive ? BlendMode.Additive : BlendMode.AlphaBlend,
            DoubleSided = true,
            Unlit = true,
        };
        _renderer.Mesh = _mesh;
        _renderer.SharedMaterial = material;
        _renderer.WorldSpace = true;
        _renderer.Visible = false;
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Emit();
    }

    /// <summary>Starts a new burst from the object's current position.</summary>
    public void Emit()
    {
        // A changed Count takes effect here, with new arrays and a new mesh. Otherwise the buffers
        // are reused, and a burst that is still playing is overwritten.
        if (_position.Length != Count) Allocate();
        var random = GameRuntime.Current?.Random ?? Random.Shared;
        var origin = Transform.Position;
        var axis = Transform.Up;
        for (var i = 0; i < Count; i++)
        {
            _position[i] = origin;
            _velocity[i] = RandomDirection(random, axis, Spread) * Lerp(MinSpeed, MaxSpeed, (float)random.NextDouble());
            _age[i] = 0f;
            _life[i] = Lerp(MinLifetime, MaxLifetime, (float)random.NextDouble());
        }
        _alive = Count;
        if (_renderer != null) _renderer.Visible = true;
    }

    protected override void OnAfterFrame()
    {
        if (_alive == 0 || _mesh == null) return;
        var dt = Time.FrameTime;
        var camera = Camera.Main;
        var right = camera?.Transform.Right ?? Vector3.UnitX;
        var up = camera?.Transform.Up ?? Vector3.UnitY;
        // Raising to the power dt makes the slowdown independent of frame rate: with Damping 0.3,
        // two steps of 0.5 s each keep about 0.548, which multiplies to 0.3 over the second.
        var keep = MathF.Pow(MathUtil.Clamp01(Damping), dt);
        var positions = _mesh.Positions;
        var colors = _mesh.Colors!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        _alive = 0;
        for (var i = 0; i < _position.Length; i++)
        {
            _age[i] += dt;
            // t runs from 0 at birth to 1 at death. A lifetime of zero or less counts as over,
            // which also avoids dividing by zero.
            var t = _life[i] <= 0f ? 1f : _age[i] / _life[i];
            var v = i * 4;
            if (t >= 1f)
            {
                // The index buffer still covers dead particles, so their quads collapse to a point
                // and turn clear. Skipping the rest keeps them out of the bounds.
                positions[v] = positions[v + 1] = positions[v + 2] = positions[v + 3] = _position[i];
                colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = Color.Clear;
                continue;
            }
            _alive++;
            _velocity[i] = _velocity[i] * keep - Vector3.UnitY * (Gravity * dt);
            _position[i] += _velocity[i] * dt;
            var half = Lerp(StartSize, EndSize, t) * 0.5f;
            var r = right * half;
            var u = up * half;
            var p = _position[i];
            positions[v] = p - r - u;
            positions[v + 1] = p + r - u;
            positions[v + 2] = p + r + u;
            positions[v + 3] = p - r + u;
            var c = Color.Lerp(StartColor, EndColor, t);
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
            min = Vector3.Min(min, p - new Vector3(half));
            max = Vector3.Max(max, p + new Vector3(half));
        }
        if (_alive == 0)
        {
            if (_renderer != null) _renderer.Visible = false;
            return;
        }
        // At least one particle is alive here, so min and max no longer hold their extreme
        // starting values.
        _mesh.Apply(min, max);
    }

    private void Allocate()
    {
        var n = Math.Max(0, Count);
        _position = new Vector3[n];
        _velocity = new Vector3[n];
        _age = new float[n];
        _life = new float[n];
        var uvs = new Vector2[n * 4];
        var indices = new int[n * 6];
        for (var i = 0; i < n; i++)
        {
            uvs[i * 4] = new Vector2(0, 1);
            uvs[i * 4 + 1] = new Vector2(1, 1);
            uvs[i * 4 + 2] = new Vector2(1, 0);
            uvs[i * 4 + 3] = new Vector2(0, 0);
            var v = i * 4;
            // Two triangles share the diagonal from corner 0 to corner 2. Particle 1 has v = 4 and
            // gets indices 4, 5, 6 and 4, 6, 7.
            indices[i * 6] = v; indices[i * 6 + 1] = v + 1; indices[i * 6 + 2] = v + 2;
            indices[i * 6 + 3] = v; indices[i * 6 + 4] = v + 2; indices[i * 6 + 5] = v + 3;
        }
        _mesh = new Mesh
        {
            Name = "particles",
            Positions = new Vector3[n * 4],
            Normals = Enumerable.Repeat(Vector3.UnitY, n * 4).ToArray(),
            TexCoords = uvs,
            Colors = new Color[n * 4],
            Indices = indices,
            IsDynamic = true,
        };
        _mesh.Apply();
        if (_renderer != null) _renderer.Mesh = _mesh;
        _alive = 0;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static Vector3 RandomDirection(Random random, Vector3 axis, float spreadDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(spreadDegrees, 0f, 180f) * MathUtil.Deg2Rad);
        // Picking the height z evenly between cosMax and 1 spreads directions evenly over the
        // cone's cap, where an even angle would crowd the axis. A spread of 90 gives cosMax 0, the
        // upper half; 180 gives -1, the whole sphere.
        var z = 1f - (float)random.NextDouble() * (1f - cosMax);
        var phi = (float)random.NextDouble() * 2f * MathF.PI;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(s * MathF.Cos(phi), z, s * MathF.Sin(phi));
        return Vector3.Transform(local, MathUtil.FromTo(Vector3.UnitY, axis));
    }
}
