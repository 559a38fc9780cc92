namespace ZizuziVedi.Engine.Rendering;

public enum BlendMode { Opaque, AlphaBlend, Additive }

/// <summary>
/// How a surface is drawn: colour, texture, blend mode and render queue, plus named float / int properties and
/// keywords that game code switches (the lit shader reads "_Glossiness" and the "UNLIT" keyword).
/// </summary>
public sealed class Material
{
    public const int OpaqueQueue = 2000;
    public const int TransparentQueue = 3000;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private BlendMode _blend;
    private int? _queue;

    public Material(string name = "material") => Name = name;

    public Material(Color color, string name = "material") : this(name) => Color = color;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Texture? Texture { get; set; }

    /// <summary>Lit surfaces take the directional and ambient light; unlit ones show their colour as is.</summary>
    public bool Unlit
    {
        get => IsKeywordEnabled("UNLIT");
        set { if (value) EnableKeyword("UNLIT"); else DisableKeyword("UNLIT"); }
    }

    public BlendMode Blend
    {
        get => _blend;
        set => _blend = value;
    }

    /// <summary>Lower queues draw first; transparent materials default to 3000 and draw back to front.</summary>
    public int RenderQueue
    {
        get => _queue ?? (_blend == BlendMode.Opaque ? OpaqueQueue : TransparentQueue);
        set => _queue = value;
    }

    public bool IsTransparent => RenderQueue >= TransparentQueue || _blend != BlendMode.Opaque;

    /// <summary>Whether the surface writes depth; transparent surfaces normally do not.</summary>
    public bool DepthWrite { get; set; } = true;

    /// <summary>Draw both faces (nets, flat cards).</summary>
    public bool DoubleSided { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name, float fallback = 0f) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public bool HasFloat(string name) => _floats.ContainsKey(name);
    public void SetInt(string name, int value) => _ints[name] = value;
    public int GetInt(string name, int fallback = 0) => _ints.TryGetValue(name, out var v) ? v : fallback;
    public bool HasInt(string name) => _ints.ContainsKey(name);
    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    public Material Clone()
    {
        var m = new Material(Name)
        {
            Color = Color, Texture = Texture, _blend = _blend, _queue = _queue, DepthWrite = DepthWrite, DoubleSided = DoubleSided,
        };
        foreach (var (k, v) in _floats) m._floats[k] = v;
        foreach (var (k, v) in _ints) m._ints[k] = v;
        foreach (var k in _keywords) m._keywords.Add(k);
        return m;
    }

    public override string ToString() => Name;
}
