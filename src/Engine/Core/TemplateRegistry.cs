using System.Numerics;

namespace ZizuziVedi.Engine;

/// <summary>Object templates by name, so objects can be created from a name (the network layer does).</summary>
public sealed class TemplateRegistry
{
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);

    public void Register(string name, SceneObject template) => _templates[name] = template;

    public bool Contains(string name) => _templates.ContainsKey(name);

    public SceneObject? Get(string name) => _templates.GetValueOrDefault(name);

    public IReadOnlyCollection<string> Names => _templates.Keys;

    /// <summary>A copy of the named template, or null (logged) when no template has that name.</summary>
    public SceneObject? Create(string name, Vector3 position, Quaternion rotation)
    {
        if (_templates.TryGetValue(name, out var template)) return SceneObject.Instantiate(template, position, rotation);
        Log.Error($"No object template is registered under the name '{name}'");
        return null;
    }
}
