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
            if (!ReferenceEquals(replaced, value)) field.SetValue(clone, replaced);
        }
    }

    private static object? RemapValue(object value, Type declared, Dictionary<EngineObject, EngineObject> map)
    {
        if (value is EngineObject eo)
        {
            return map.TryGetValue(eo, out var mapped) ? mapped : value;
        }
        if (value is Array array)
        {
            var copy = (Array)array.Clone();
            if (!array.GetType().GetElementType()!.IsValueType)
            {
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item is EngineObject e && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
            }
            return copy;
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            for (int i = 0; i < source.Count; i++)
            {
                var item = source[i];
                copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
            }
            return copy;
        }
        return value;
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
                    if (!f.FieldType.IsValueType) list.Add(f);
                }
            }
            cached = list.ToArray();
            FieldCache[type] = cached;
            return cached;
        }
    }
}
