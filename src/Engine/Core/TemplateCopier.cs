/*
 * Duplicates a live or template object tree in three passes that share one map from originals to
 * copies. The first creates the objects and unattached components, the second fills the
 * components' fields through reflection, and the third attaches them. The map must hold the whole
 * tree before any field is filled, since a field may point anywhere in it. World.Spawn calls this
 * between Lifecycle.BeginDeferral and EndDeferral.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace FrontierSiege.Engine.Core;

/// <summary>
/// Copies an object tree with its components' configuration. References to objects, placements and components
/// inside the tree point to their copies; references outside it stay shared, and so do materials, meshes, clips
/// and other assets. Arrays, lists and [Serializable] records are copied, their elements remapped the same way.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ConfigurationFields = new();
    private static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// The copies are live even when the source is a template, so a parent that belongs to a
    /// template makes CreateObjectInternal throw.
    /// </summary>
    public static SceneObject Copy(World world, SceneObject source, Transform? parent)
    {
        // Keyed by identity, so two distinct records that compare equal still get a copy each.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(world, source, parent, map);
        // The components are listed first because CopyFields can add records to the map, and
        // adding to a dictionary while enumerating it throws.
        var pairs = new List<(object Original, object Duplicate)>();
        foreach (var (original, duplicate) in map)
        {
            if (original is Component)
            {
                pairs.Add((original, duplicate));
            }
        }

        foreach (var (original, duplicate) in pairs)
        {
            CopyFields(original, duplicate, map);
        }

        AttachComponents(source, copy, map);
        return copy;
    }

    private static SceneObject CopyTree(World world, SceneObject source, Transform? parent, Dictionary<object, object> map)
    {
        var copy = world.CreateObjectInternal(source.Name, parent, isTemplate: false, activeSelf: source.ActiveSelf);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.IsOwnedHere = source.IsOwnedHere;
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        foreach (var component in source.Components)
        {
            if (!component.IsDestroyed)
            {
                // The constructor runs here, so a field that CopyFields skips keeps its
                // constructed value, not the source's.
                map[component] = Activator.CreateInstance(component.GetType())
                    ?? throw new InvalidOperationException($"{component.GetType().Name} has no parameterless constructor.");
            }
        }

        foreach (var child in source.Transform.Children)
        {
            CopyTree(world, child.SceneObject, copy.Transform, map);
        }

        return copy;
    }

    private static void AttachComponents(SceneObject source, SceneObject copy, Dictionary<object, object> map)
    {
        foreach (var component in source.Components)
        {
            if (map.TryGetValue(component, out var duplicate))
            {
                var copied = (Component)duplicate;
                copied.Enabled = component.Enabled;
                copy.Attach(copied);
            }
        }

        // CopyTree made the children in source order, so child i of the copy matches child i of
        // the source.
        for (int i = 0; i < source.Transform.ChildCount; i++)
        {
            AttachComponents(source.Transform.GetChild(i).SceneObject, copy.Transform.GetChild(i).SceneObject, map);
        }
    }

    private static void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(source.GetType()))
        {
            field.SetValue(target, Remap(field.GetValue(source), map));
        }
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var inside) ? inside : value;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                // Clone has already copied value-type elements; reference elements still point at
                // the originals and are remapped one by one.
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Remap(array.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                {
                    listCopy.Add(Remap(item, map));
                }

                return listCopy;
            default:
                var type = value.GetType();
                // Framework types such as Dictionary, and classes that do not carry the attribute
                // themselves, fall through and stay shared with the source.
                if (type.IsClass && type.IsDefined(typeof(SerializableAttribute), false) && !type.IsPrimitive && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
                {
                    if (map.TryGetValue(value, out var already))
                    {
                        return already;
                    }

                    // The shallow clone needs no constructor and carries over readonly and
                    // [NonSerialized] fields, which CopyFields leaves alone.
                    var record = MemberwiseCloneMethod.Invoke(value, null)!;
                    // Recorded before its fields are followed, so that a cycle ends: with A to B
                    // to A, the second visit to A returns this copy. Two fields that share a
                    // record also share its copy.
                    map[value] = record;
                    CopyFields(value, record, map);
                    return record;
                }

                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => ConfigurationFields.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        bool isComponent = typeof(Component).IsAssignableFrom(t);
        // Reflection on a derived type omits its base classes' private fields, so each level is
        // asked for its own. The walk stops before Component, whose own fields are not copied.
        for (var current = t; current is not null && current != typeof(Component) && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // In a component, a public field or a private [EditorField] one is copied and a
                // plain private one is not; in a record, plain private fields count too.
                bool configuration = field.IsPublic || field.IsDefined(typeof(EditorFieldAttribute), false) || !isComponent;
                if (configuration && !field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    });
}
