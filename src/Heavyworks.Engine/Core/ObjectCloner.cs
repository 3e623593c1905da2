/*
 * Copies a scene object with its components and children in two passes. The first walks the
 * template's tree, creates each object and component copy, and records every original with its
 * copy in one map. The second goes over the fields of the copied components and uses that map to
 * point references inside the tree at the copies, while references to anything outside it stay as
 * they are. The second pass can start only when the map is complete, because a component may refer
 * to an object that is copied after it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Heavyworks.Engine;

/// <summary>Deep copies of object hierarchies with their components, for templates and pools.</summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Component types are kept by the game's own references.")]
    public static SceneObject Clone(SceneObject template, Transform? parent, bool keepWorldPose)
    {
        // The copy goes into the parent's scene, which can differ from the template's; without a
        // parent it joins the template's scene.
        var scene = parent?.Owner.Scene ?? template.Scene;
        // Keys are matched by identity, so list and array elements with their own Equals cannot be
        // mistaken for a mapped object.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<Component>();
        scene.BeginBatch();
        try
        {
            var root = CopyTree(template, parent, scene, map, copies);
            if (keepWorldPose)
            {
                var parentScale = parent?.LossyScale ?? System.Numerics.Vector3.One;
                var s = template.Transform.LossyScale;
                // Cancels the parent's scale: a template of world scale 2 under a parent of scale
                // 4 gets local scale 0.5. Without keepWorldPose the template's local values stay,
                // now relative to the new parent.
                root.Transform.LocalScale = new System.Numerics.Vector3(
                    SafeDivide(s.X, parentScale.X), SafeDivide(s.Y, parentScale.Y), SafeDivide(s.Z, parentScale.Z));
                root.Transform.SetPositionAndRotation(template.Transform.Position, template.Transform.Rotation);
            }
            foreach (var c in copies)
            {
                Remap(c, map);
            }
            return root;
        }
        finally
        {
            scene.EndBatch();
        }
    }

    private static SceneObject CopyTree(SceneObject src, Transform? parent, Scene scene, Dictionary<object, object> map, List<Component> copies)
    {
        var obj = scene.CreateObject(src.Name, parent);
        obj.Tag = src.Tag;
        obj.Layer = src.Layer;
        obj.SetActiveSelfQuiet(src.ActiveSelf);
        // Reads the parent's flag, so this must be set before the children are copied further
        // down.
        obj.SetActiveInHierarchyQuiet(src.ActiveSelf && (parent?.Owner.ActiveInHierarchy ?? true));
        obj.Transform.LocalPosition = src.Transform.LocalPosition;
        obj.Transform.LocalRotation = src.Transform.LocalRotation;
        obj.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = obj;
        map[src.Transform] = obj.Transform;
        foreach (var c in src.ComponentList)
        {
            // A component skipped here gets no map entry, so a field that refers to it keeps the
            // original reference.
            if (c.IsDestroyed)
            {
                continue;
            }
            var copy = c.CloneUnattached();
            map[c] = copy;
            copies.Add(copy);
            obj.AttachComponent(copy);
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
        {
            var child = src.Transform.GetChild(i).Owner;
            if (!child.IsDestroyed)
            {
                CopyTree(child, obj.Transform, scene, map, copies);
            }
        }
        return obj;
    }

    /// <summary>
    /// Decides by the runtime value, not the declared field type, so a list held in an interface
    /// field is handled too.
    /// </summary>
    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null)
            {
                continue;
            }
            if (value is Delegate)
            {
                // Subscriptions belong to the original; the copy starts with none.
                f.SetValue(copy, null);
                continue;
            }
            if (value is EngineObject or Transform)
            {
                if (map.TryGetValue(value, out var mapped))
                {
                    f.SetValue(copy, mapped);
                }
                continue;
            }
            if (value is Array array)
            {
                // Gives the copy its own array. The clone is shallow: elements not in the map,
                // inner arrays included, stay shared with the original.
                var clone = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < clone.Length; i++)
                    {
                        var e = clone.GetValue(i);
                        if (e is not null && map.TryGetValue(e, out var m))
                        {
                            clone.SetValue(m, i);
                        }
                    }
                }
                f.SetValue(copy, clone);
                continue;
            }
            var type = value.GetType();
            // Matches List<T> exactly; other collections, and classes derived from List<T>, keep
            // the value the field already has.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var list = NewListLike(type);
                foreach (var e in (IList)value)
                {
                    list.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                }
                f.SetValue(copy, list);
            }
        }
    }

    // List<T>'s parameterless constructor is kept in every build: this class and the rest of the game call it
    // (new List<FieldInfo>() just below), and all List<T> types share that one constructor.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "List<T>() is always kept; see above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "List<T>() is always kept; see above.")]
    private static IList NewListLike(Type listType) => (IList)Activator.CreateInstance(listType)!;

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        if (FieldCache.TryGetValue(type, out var known))
        {
            return known;
        }
        // Every field of the type and of its bases below Component, private ones included.
        var fields = new List<FieldInfo>();
        // Goes up type by type because reflection on a derived type does not return the private
        // fields of its bases.
        for (var k = type; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly reference fields are kept, since a readonly list still needs its own
                // copy; readonly value fields hold nothing Remap would replace.
                if (!f.IsInitOnly || !f.FieldType.IsValueType)
                {
                    fields.Add(f);
                }
            }
        }
        FieldInfo[] result = [.. fields];
        // Threads that race here build equal arrays, so it does not matter whose is stored.
        FieldCache.TryAdd(type, result);
        return result;
    }

    /// <summary>
    /// With a divisor near zero, returns the dividend unchanged (2 / 0 gives 2), which keeps
    /// infinity and NaN out of the scale.
    /// </summary>
    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
