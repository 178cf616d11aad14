/*
 * Copies a tree in passes that share one map from each source object, transform and component to
 * its counterpart. Shell builds the hierarchy with unfilled components and completes the map,
 * CopyFields fills each component with CopyValue redirecting references through the map, and
 * Activate hands behaviours to the lifecycle. The order is essential: a field may refer to an
 * object later in the tree, so no field can be copied before the map is complete.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Sunacre.Engine;

/// <summary>
/// Deep copy of a scene object tree. Copied fields: public instance fields and fields marked
/// <see cref="SerializedAttribute"/>, minus <see cref="NotSerializedAttribute"/>. References to objects and
/// components inside the tree point to their copies; references outside stay as they are. Lists, arrays and
/// [Serializable] classes are copied; other references are shared. Lifecycle calls of the copy wait until every
/// field is in place, so OnCreated sees the copied values.
/// </summary>
public static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static SceneObject Copy(SceneObject original, Transform? parent)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copies = new List<SceneObject>();
        var root = Shell(original, parent, map, copies);
        // The map also holds scene object pairs, which this test skips; transforms are components,
        // so their serialized fields are copied too.
        foreach (var (from, to) in map)
            if (from is Component fc && to is Component tc) CopyFields(fc, tc, map);
        // Lifecycle starts top-down once all fields are set.
        foreach (var c in copies) c.LifecycleSuspended = false;
        // Under an inactive parent nothing is created yet; a later activation reaches these
        // behaviours through HierarchyActiveChanged.
        if (root.ActiveInHierarchy) Activate(root);
        return root;
    }

    private static SceneObject Shell(SceneObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, List<SceneObject> copies)
    {
        var transform = (Transform)Activator.CreateInstance(src.Transform.GetType())!;
        var dst = new SceneObject(src.Name, transform) { Layer = src.Layer, Tag = src.Tag };
        // Must come before SetActive, whose propagation stops at a suspended object.
        dst.LifecycleSuspended = true;
        copies.Add(dst);
        if (!src.ActiveSelf) dst.SetActive(false);
        if (parent is not null) dst.Transform.SetParent(parent);
        // Local values are written after SetParent, so they hold relative to the new parent.
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // The constructor already attached a transform, and AddComponent rejects a second one.
            if (c is Transform || c.IsDestroyed) continue;
            map[c] = dst.AddComponent(c.GetType());
        }
        foreach (var child in src.Transform.Children)
            Shell(child.SceneObject, dst.Transform, map, copies);
        return dst;
    }

    private static void Activate(SceneObject o)
    {
        // Iterates over a snapshot because creation calls may add or remove components; one
        // destroyed by an earlier call is skipped.
        foreach (var c in o.Components.ToArray())
            if (c is Behaviour b && !b.IsDestroyed) Player.Lifecycle.Create(b);
        foreach (var child in o.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) Activate(child.SceneObject);
    }

    /// <summary>The fields deep copy and templates carry for a component type.</summary>
    public static FieldInfo[] SerializedFields(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks level by level because reflection on a derived type does not return the private
        // fields of its bases.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
            }
        }
        return list.ToArray();
    });

    private static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        // The field walk stops short of Behaviour, so the enabled flag is carried over by hand.
        if (from is Behaviour fb && to is Behaviour tb) tb.Enabled = fb.Enabled;
        foreach (var f in SerializedFields(from.GetType()))
            f.SetValue(to, CopyValue(f.GetValue(from), map, 0));
    }

    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            // Tested before the structural cases, so an engine object is only ever redirected or
            // shared, not cloned.
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate: return v;
        }
        var t = v.GetType();
        // The depth limit ends cycles: an object whose field points to itself is copied at depths
        // 0 to 16, and the 17th copy then refers to the original.
        if (t.IsPrimitive || t.IsEnum || depth > 16) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (v is IList list && t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The count is only the initial capacity; the list starts empty.
            var copy = (IList)Activator.CreateInstance(t, list.Count)!;
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (t.IsValueType) return v;
        // Without a public parameterless constructor the instance is shared instead.
        if (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = Activator.CreateInstance(t)!;
            // Private fields are included here without needing an attribute; readonly ones keep
            // what the constructor gave them.
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(v), map, depth + 1));
            return copy;
        }
        return v;
    }
}
