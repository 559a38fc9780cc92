/*
 * Builds a copy in two passes. CloneTree first creates the objects, transforms and components,
 * recording each source and its counterpart in a map; CopyFields then fills in the component
 * fields, with Remap using that map to redirect references. Only after that does Copy place the
 * root, attach it to a scene and hand it to Lifecycle for activation. The map lives for one Copy
 * call, while the field lists are cached per type across calls.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace ZizuziVedi.Engine;

/// <summary>
/// Copies a scene object with its children, components and their field values. References that point inside
/// the copied tree are redirected to the copies; arrays, lists and [Serializable] data objects are copied so
/// the copy owns them; everything else (meshes, materials, outside objects) is shared. Fields marked
/// [NonSerialized] and delegate fields are not copied: engine components keep their runtime handles there.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsRemoved) throw new InvalidOperationException($"cannot copy removed object '{original.Name}'");

        // Keys are compared by identity, so a component type that overrides Equals cannot be
        // confused with another instance.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CloneTree(original, map, pairs);
        // Must wait until the whole tree is cloned: a field may refer to a component or child that
        // comes later, and Remap would leave it pointing at the source.
        foreach (var (source, copy) in pairs) CopyFields(source, copy, map);

        var runtime = GameRuntime.Current;
        // The parent is linked before Position and Rotation are assigned, so both setters run with
        // it in place. A null position or rotation skips that assignment.
        if (parent != null) root.Transform.LinkParentSilently(parent);
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;

        // With a parent, the copy joins the parent's scene; otherwise it becomes a root of the
        // current creation target. With neither a parent nor a runtime it is added to no scene.
        if (parent != null) root.SetSceneRecursive(parent.SceneObject.Scene);
        else runtime?.Scenes.CreationTarget.AddRoot(root);
        // ActivateTree returns at once for an object that is not active in the hierarchy, so this
        // state must be current first. Activation comes last so that OnCreated and OnEnabled see
        // the copied fields, parent and scene.
        root.RefreshActiveInHierarchy();
        if (root.IsLive) Lifecycle.ActivateTree(root);
        return root;
    }

    private static SceneObject CloneTree(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateTemplate(source.Name);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.SetActive(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.Components)
        {
            // A removed component gets no map entry, so a copied field that refers to it keeps the
            // source's reference.
            if (c.IsRemovedFlag) continue;
            // Needs a parameterless constructor, which may be private. It runs here, so fields
            // that are not copied keep the values it gave them.
            var instance = (Component)(Activator.CreateInstance(c.GetType(), nonPublic: true)
                                       ?? throw new InvalidOperationException($"cannot create {c.GetType()}"));
            instance.SetEnabledUnattached(c.Enabled);
            copy.AddComponentInstance(instance);
            map[c] = instance;
            pairs.Add((c, instance));
        }

        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.SceneObject, map, pairs);
            childCopy.Transform.LinkParentSilently(copy.Transform);
        }
        return copy;
    }

    private static void CopyFields(Component source, Component copy, Dictionary<object, object> map)
    {
        // The two components have the same exact type, so one field list serves both.
        // InvokeCopiedFrom follows once this component's fields are set, though components later
        // in the list do not have theirs yet.
        foreach (var field in FieldCache.GetOrAdd(source.GetType(), CollectFields))
            field.SetValue(copy, Remap(field.GetValue(source), map, 0));
        copy.InvokeCopiedFrom(source);
    }

    private static FieldInfo[] CollectFields(Type type)
    {
        var fields = new List<FieldInfo>();
        // Stops before Component, so the base class's own fields are left as the new instance has
        // them. Each level is read separately because reflection does not return a base class's
        // private fields through a derived type.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                fields.Add(f);
            }
        }
        return [.. fields];
    }

    private static object? Remap(object? value, Dictionary<object, object> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component or Transform:
                // Found in the map means inside the copied tree; otherwise the reference is to
                // something outside and stays shared.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopiedPerObject owned:
                return owned.CopyForCopiedObject();
        }

        var type = value.GetType();
        // Containers and data objects are copied at depths 0 to 4 and shared from 5 on, which also
        // ends the recursion on cyclic data. Scene references were handled above, so they are
        // redirected at any depth reached.
        if (type.IsValueType || depth > 4) return value;

        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            // Clone has already copied value elements; reference elements still point at the
            // source's objects and are remapped one by one.
            if (!type.GetElementType()!.IsValueType)
                for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map, depth + 1), i);
            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(Remap(item, map, depth + 1));
            return list;
        }

        // Types in System namespaces are left out, so a Dictionary, for example, is shared. Clones
        // are not entered in the map: two fields holding the same data object end up with separate
        // copies.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            // MemberwiseClone runs no constructor and copies value fields directly, so only
            // reference fields need remapping afterwards.
            var clone = MemberwiseCloneMethod.Invoke(value, null)!;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.FieldType.IsValueType && !f.IsDefined(typeof(NonSerializedAttribute), false)) f.SetValue(clone, Remap(f.GetValue(value), map, depth + 1));
            return clone;
        }
        return value;
    }

    /// <summary>
    /// The method is protected on object, so it is reached by reflection and looked up once.
    /// </summary>
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;
}
