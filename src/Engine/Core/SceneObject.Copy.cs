/*
 * Copies a scene object tree in two passes. CloneTree first builds the objects, transforms and
 * components and records each original with its copy in a map; Instantiate then has CopyStored
 * fill the stored fields, with CopyValue looking references up in that map. The order matters,
 * because a field may refer to an object anywhere in the tree. Everything happens inside a
 * DeferLoads scope, so load and enable hooks wait until fields and parent are set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// Spares the reflection walk on later copies. The arrays are shared between callers, so they
    /// must not be changed.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> StoredFieldCache = new();

    /// <summary>
    /// Copies an object tree with its components and their stored fields (public fields and fields
    /// marked <see cref="StoredAttribute"/>). References into the copied tree point at the copies;
    /// references outside it are kept. The copy's hooks run once it is complete.
    /// </summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        var rt = Runtime.Current;
        // Compares by reference, so two distinct originals that are equal by value keep separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        SceneObject copy;
        using (rt.DeferLoads())
        {
            copy = CloneTree(original, map);
            copy.Name = original.Name + "(Clone)";
            // Walks a snapshot, because CopyStored adds arrays, lists and records to the map as it
            // goes. Transforms are left out since CloneTree has already set them.
            foreach (var (from, to) in map.ToArray())
            {
                if (from is Component src && to is Component dst && src is not Engine.Transform) CopyStored(src, dst, map);
            }
            // Still inside the scope, so activity under the new parent is settled before anything
            // loads. The local pose is kept, relative to that parent.
            if (parent is not null) copy.Transform.SetParent(parent, keepWorld: false);
        }
        return copy;
    }

    private static SceneObject CloneTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, src.Transform.GetType()) { Tag = src.Tag, Layer = src.Layer };
        dst._activeSelf = src._activeSelf;
        // The copy has no parent yet, so its own flag alone decides whether it is active.
        dst.ActiveInHierarchy = src._activeSelf;
        map[src] = dst;
        // The constructor has already made the transform, so it is mapped here and skipped in the
        // component loop.
        map[src.Transform] = dst.Transform;
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (src.Transform is RectTransform sr && dst.Transform is RectTransform dr) dr.CopyFrom(sr);
        foreach (var c in src._components)
        {
            // Destroyed components stay listed until FinishDestroys detaches them, so they must be
            // filtered out.
            if (c is Transform || c.IsDestroyed) continue;
            var nc = dst.AddComponent(c.GetType());
            map[c] = nc;
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.IsDestroyed) continue;
            var cc = CloneTree(child.SceneObject, map);
            cc.Transform.SetParent(dst.Transform, keepWorld: false);
        }
        return dst;
    }

    private static void CopyStored(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in StoredFields(src.GetType()))
        {
            f.SetValue(dst, CopyValue(f.GetValue(src), f.FieldType, map));
        }
        // Enabled is not among the stored fields, as engine bases are excluded, so it is carried
        // over separately.
        if (src is Behaviour sb && dst is Behaviour db) db.SetEnabledSilently(sb.Enabled);
    }

    /// <summary>Public instance fields and those marked stored, base classes included, engine bases excluded.</summary>
    internal static FieldInfo[] StoredFields(Type type) => StoredFieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Climbs one type at a time, because reflection on a derived type does not return private
        // base fields. It stops at the first type from the engine's assembly.
        for (var x = t; x is not null && x != typeof(object) && x.Assembly != typeof(SceneObject).Assembly; x = x.BaseType)
        {
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Delegates are skipped, so the copy does not take over the original's handlers.
                if (f.IsInitOnly || f.IsLiteral || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsPublic || f.IsDefined(typeof(StoredAttribute), false)) list.Add(f);
            }
        }
        // Puts base class fields ahead of derived ones.
        list.Reverse();
        return [.. list];
    });

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string or Asset or Delegate or Type:
                return value;
            case EngineObject eo:
                // A reference inside the copied tree becomes its copy; one to an outside object
                // stays as it is.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        // Two fields sharing one list also share one list in the copy. Each new container enters
        // the map before it is filled, so a cycle ends here instead of recursing forever.
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), type.GetElementType()!, map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            map[value] = copy;
            var element = type.GetGenericArguments()[0];
            foreach (var item in list) copy.Add(CopyValue(item, element, map));
            return copy;
        }
        // Collections are refused because their contents would not be rebuilt from stored fields.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null
            && value is not IEnumerable)
        {
            // A nested record of scene data: copy it, so the copy does not share it with the original.
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            CopyStored(value, copy, map);
            return copy;
        }
        // What remains is shared with the original, for example a Dictionary or an object without
        // a parameterless constructor.
        return value;
    }
}
