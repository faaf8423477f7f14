using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Clones scene-object hierarchies. Component fields are copied; references to objects or
/// components inside the cloned hierarchy are pointed at their clones; lists and arrays are
/// copied (so clones never share a mutable collection with their source); every other
/// reference (assets, materials, shared data) is shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool keepWorldPlacement, Vector3? position, Quaternion? rotation)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(original, null, map);
        root.Name = original.Name + "(Clone)";

        foreach (var pair in map)
        {
            if (pair.Value is Component clone && clone is not Transform) Remap(clone, map);
        }
        foreach (var pair in map)
        {
            if (pair.Value is Component clone && clone is not Transform) clone.OnCloned((Component)pair.Key);
        }

        if (position.HasValue)
        {
            root.Transform.LocalPosition = position.Value;
            root.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        }
        else if (keepWorldPlacement)
        {
            root.Transform.LocalPosition = original.Transform.Position;
            root.Transform.LocalRotation = original.Transform.Rotation;
            root.Transform.LocalScale = original.Transform.LossyScale;
        }

        if ((position.HasValue || keepWorldPlacement) && parent != null)
        {
            // A clone placed in world space under a parent keeps that world placement.
            var p = root.Transform.LocalPosition;
            var r = root.Transform.LocalRotation;
            root.MakeLive(null);
            root.Transform.Position = p;
            root.Transform.Rotation = r;
            root.Transform.SetParent(parent, keepWorldPlacement: true);
        }
        else
        {
            root.MakeLive(parent);
        }
        return root;
    }

    private static SceneObject CloneTree(SceneObject source, SceneObject? cloneParent, Dictionary<EngineObject, EngineObject> map)
    {
        var clone = SceneObject.CreateForClone(source.Name);
        clone.CopyStateFrom(source);
        map[source] = clone;
        map[source.Transform] = clone.Transform;
        for (int i = 1; i < source.ComponentCount; i++)
        {
            var c = source.GetComponentAt(i);
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.ResetCloneState();
            if (copy is Behaviour b) EngineLoop.ResetForClone(b);
            clone.AddClonedComponent(copy);
            map[c] = copy;
        }
        if (cloneParent != null) clone.Transform.SetParent(cloneParent.Transform, keepWorldPlacement: false);
        var children = source.Transform.Children;
        for (int i = 0; i < children.Count; i++) CloneTree(children[i].SceneObject, clone, map);
        return clone;
    }

    private static void Remap(Component clone, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            if (value == null) continue;
            var replaced = RemapValue(value, field.FieldType, map);
            // A struct comes back as the same box with its references remapped inside, so it is always stored.
            if (!ReferenceEquals(replaced, value) || field.FieldType.IsValueType) field.SetValue(clone, replaced);
        }
    }

    private static object? RemapValue(object value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        if (value is EngineObject eo)
        {
            return map.TryGetValue(eo, out var mapped) ? mapped : value;
        }
        var type = value.GetType();
        if (type.IsValueType)
        {
            if (HoldsReferences(type)) RemapStruct(value, map);
            return value;
        }
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            var element = array.GetType().GetElementType()!;
            if (!element.IsValueType || HoldsReferences(element))
            {
                var indices = new int[copy.Rank];
                for (int i = 0; i < copy.Length; i++)
                {
                    // Arrays of any rank: turn the running count into one index per dimension.
                    int rest = i;
                    for (int d = copy.Rank - 1; d >= 0; d--)
                    {
                        int len = copy.GetLength(d);
                        indices[d] = copy.GetLowerBound(d) + rest % len;
                        rest /= len;
                    }
                    var item = copy.GetValue(indices);
                    if (item == null) continue;
                    if (item is EngineObject e)
                    {
                        if (map.TryGetValue(e, out var m)) copy.SetValue(m, indices);
                    }
                    else if (item.GetType().IsValueType)
                    {
                        RemapStruct(item, map);
                        copy.SetValue(item, indices);
                    }
                }
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            // The copy gets the room its source was made with, so that a behaviour sized for its
            // use ahead does not grow in its copy's first busy frame.
            int capacity = type.GetProperty(nameof(List<int>.Capacity))?.GetValue(value) is int room ? room : source.Count;
            var copy = (IList)Activator.CreateInstance(type, Math.Max(capacity, source.Count))!;
            for (int i = 0; i < source.Count; i++)
            {
                var item = source[i];
                if (item is EngineObject e) item = map.TryGetValue(e, out var m) ? m : item;
                else if (item != null && item.GetType().IsValueType && HoldsReferences(item.GetType())) RemapStruct(item, map);
                copy.Add(item);
            }
            return copy;
        }
        return value;
    }

    /// <summary>Remaps the engine-object references inside a boxed struct, in place.</summary>
    private static void RemapStruct(object boxed, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in StructFieldsOf(boxed.GetType()))
        {
            var value = field.GetValue(boxed);
            if (value == null) continue;
            object? replaced;
            if (value is EngineObject e)
            {
                replaced = map.TryGetValue(e, out var m) ? m : value;
            }
            else if (field.FieldType.IsValueType) { RemapStruct(value, map); replaced = value; }
            else
            {
                continue; // other references inside a struct (collections, plain objects) are shared
            }

            field.SetValue(boxed, replaced);
        }
    }

    private static readonly Dictionary<Type, FieldInfo[]> StructFieldCache = new();

    /// <summary>Fields of a struct that are, or may contain, engine-object references.</summary>
    private static FieldInfo[] StructFieldsOf(Type type)
    {
        lock (StructFieldCache)
        {
            if (StructFieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var ft = f.FieldType;
                if (ft.IsValueType ? ft != type && HoldsReferences(ft) : typeof(EngineObject).IsAssignableFrom(ft) || ft == typeof(object)) list.Add(f);
            }
            cached = list.ToArray();
            StructFieldCache[type] = cached;
            return cached;
        }
    }

    /// <summary>True for a struct with a field (directly or in a nested struct) that can hold an engine object.</summary>
    private static bool HoldsReferences(Type type)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) return false;
        return StructFieldsOf(type).Length > 0;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.FieldType.IsValueType || HoldsReferences(f.FieldType)) list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
