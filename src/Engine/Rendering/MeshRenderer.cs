namespace ZizuziVedi.Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per sub-mesh. <see cref="SharedMaterials"/> may be shared with other
/// renderers (and copies); reading <see cref="Materials"/> gives this renderer its own copies first, so
/// changing them (a fade, say) affects this renderer only.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material[] _materials = [];
    private bool _ownsMaterials;

    public Mesh? Mesh { get; set; }

    public Material[] SharedMaterials
    {
        get => _materials;
        set { _materials = value ?? []; _ownsMaterials = false; }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SharedMaterials = value == null ? [] : [value];
    }

    public Material[] Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                _materials = Array.ConvertAll(_materials, m => m.Clone());
                _ownsMaterials = true;
            }
            return _materials;
        }
        set { _materials = value ?? []; _ownsMaterials = true; }
    }

    public Material? Material
    {
        get => Materials.Length > 0 ? _materials[0] : null;
        set => Materials = value == null ? [] : [value];
    }

    /// <summary>Hidden renderers stay registered but are skipped.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>The mesh holds world-space positions (particles, trails): it is drawn without the object's transform.</summary>
    public bool WorldSpace { get; set; }

    protected override void OnCopiedFrom(Component source)
    {
        // A copy starts by sharing the template's materials, whatever the template had done.
        _ownsMaterials = false;
    }

    private protected override void OnEngineActivated() => GameRuntime.Current?.GetSystem<RenderSystem>()?.Add(this);

    private protected override void OnEngineDeactivated() => GameRuntime.Current?.GetSystem<RenderSystem>()?.Remove(this);

    /// <summary>Convenience: a new child-less object with a mesh and one material, in the current scene.</summary>
    public static MeshRenderer Create(string name, Mesh mesh, Material material, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPosition: false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }
}
