/*
 * Builds an object tree from JSON in two passes, so that a reference may point at an object or
 * component that appears later in the text. Build walks the entries recursively, creating objects
 * and adding their components, and queues each component with its JSON entry. Read then has
 * ApplyFields fill the queued components through reflection, with Convert choosing a reading by
 * the member's type and Reference resolving objects, assets and primitives against the finished
 * root. Failures travel either as an error text or as an exception that is turned into one, and
 * the first of them ends the read.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads an object template from JSON into a template tree (<see cref="SceneObject.CreateTemplate"/>):
/// <code>
/// { "name": "Cube", "active": true, "tag": "Untagged", "layer": 0,
///   "position": {"x":0,"y":0,"z":0}, "rotation": {"x":0,"y":0,"z":0,"w":1}, "scale": {"x":1,"y":1,"z":1},
///   "components": [ { "type": "MeshRenderer", "fields": { "Mesh": {"primitive": "Cube"} } } ],
///   "children": [ { "name": "Child", ... } ] }
/// </code>
/// Component types are named through <see cref="ComponentTypes"/>. A field value is a number,
/// bool, text, enumeration name, vector, quaternion, colour, a list of values, or a reference:
/// <c>{"object": "Child/Sub"}</c> (a path below the template's root, "" for the root),
/// <c>{"object": "Child", "component": "AudioSource"}</c>, <c>{"asset": "name"}</c> (an asset of the
/// same bundle) or <c>{"primitive": "Cube"}</c> (a built-in mesh).
/// </summary>
public static class TemplateReader
{
    /// <summary>
    /// A component already added to the tree whose fields wait until the hierarchy is complete.
    /// </summary>
    private sealed class Pending
    {
        public required Component Component;
        /// <summary>
        /// A JsonElement is a view into its JsonDocument, so this must be used before Read disposes
        /// the document.
        /// </summary>
        public required JsonElement Entry;
    }

    /// <summary>The template, or null with <paramref name="error"/> set; nothing half-built is left behind.</summary>
    public static SceneObject? Read(string json, Func<string, Type, EngineObject?>? assets, out string? error)
    {
        error = null;
        SceneObject? root = null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var pending = new List<Pending>();
            // On an error Build has already destroyed its tree and returns null, so the loop below
            // runs only over a complete hierarchy.
            root = Build(doc.RootElement, null, pending, ref error);
            if (root != null)
            {
                foreach (var p in pending)
                {
                    error = ApplyFields(p.Component, p.Entry, root, assets);
                    if (error != null) break;
                }
            }
            if (error != null)
            {
                // Root is still set here only when ApplyFields reported the error.
                if (root != null) EngineObject.DestroyImmediate(root);
                return null;
            }
            return root;
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            error = e.Message;
        }
        // Reached only after a caught exception; root is set if the throw came while fields were
        // being applied.
        if (root != null) EngineObject.DestroyImmediate(root);
        return null;
    }

    /// <summary>
    /// Creates one object and, recursively, its children. Success is judged by error and not by the
    /// result: a nested call that fails on a component or child still returns its object, and only
    /// the call without a parent destroys the tree through its root.
    /// </summary>
    private static SceneObject? Build(JsonElement e, SceneObject? parent, List<Pending> pending, ref string? error)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            error = "an object entry must be a JSON object";
            return null;
        }
        string name = e.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "Object";
        var obj = SceneObject.CreateTemplate(name);
        // Parented before the placement is read, so the values below are set as local to the
        // parent.
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        if (e.TryGetProperty("tag", out var tag)) obj.Tag = tag.GetString() ?? "";
        if (e.TryGetProperty("layer", out var layer)) obj.Layer = layer.GetInt32();
        if (e.TryGetProperty("position", out var pos)) obj.Transform.LocalPosition = ReadVector3(pos);
        if (e.TryGetProperty("rotation", out var rot)) obj.Transform.LocalRotation = ReadQuaternion(rot);
        // Axes left out read as 0, not 1: {"x":2} gives a scale of (2, 0, 0). Only leaving out the
        // whole property keeps the object's own scale.
        if (e.TryGetProperty("scale", out var scale)) obj.Transform.LocalScale = ReadVector3(scale);
        // Only a literal false deactivates; a text such as "false" is ignored.
        if (e.TryGetProperty("active", out var active) && active.ValueKind == JsonValueKind.False) obj.SetActive(false);

        if (e.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                string typeName = c.TryGetProperty("type", out var t) ? t.GetString() ?? "" : "";
                if (!ComponentTypes.TryGet(typeName, out var type))
                {
                    error = $"unknown component type '{typeName}' on '{name}'";
                    return parent == null ? Discard(obj) : obj;
                }
                var component = obj.AddComponent(type);
                pending.Add(new Pending { Component = component, Entry = c });
            }
        }
        if (e.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                // The result can be ignored because the child has already attached itself to obj.
                Build(child, obj, pending, ref error);
                if (error != null) return parent == null ? Discard(obj) : obj;
            }
        }
        return obj;
    }

    /// <summary>
    /// Destroys and returns null in one expression, for use in Build's conditional returns.
    /// </summary>
    private static SceneObject? Discard(SceneObject root)
    {
        EngineObject.DestroyImmediate(root);
        return null;
    }

    /// <summary>
    /// Returns null on success or the error text. Fields are set one by one in JSON order, so those
    /// before a failing one stay set; Read then destroys the tree.
    /// </summary>
    private static string? ApplyFields(Component component, JsonElement entry, SceneObject root, Func<string, Type, EngineObject?>? assets)
    {
        var type = component.GetType();
        if (entry.TryGetProperty("fields", out var fields))
        {
            foreach (var f in fields.EnumerateObject())
            {
                // Names match case-sensitively, and a public property is preferred to a field.
                var member = (MemberInfo?)type.GetProperty(f.Name, BindingFlags.Public | BindingFlags.Instance)
                    ?? type.GetField(f.Name, BindingFlags.Public | BindingFlags.Instance);
                // A property without a public setter or a readonly field gives null here and is
                // reported just like an unknown name.
                Type? memberType = member switch
                {
                    PropertyInfo p when p.CanWrite && p.GetSetMethod() != null => p.PropertyType,
                    FieldInfo fi when !fi.IsInitOnly => fi.FieldType,
                    _ => null,
                };
                if (memberType == null) return $"{ComponentTypes.NameOf(type) ?? type.Name} has no writable field '{f.Name}'";
                object? value;
                try
                {
                    value = Convert(f.Value, memberType, root, assets);
                }
                catch (Exception ex) when (ex is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
                {
                    // Caught here and not left to Read, so that the message names the field and
                    // type.
                    return $"field '{f.Name}' of {type.Name}: {ex.Message}";
                }
                if (member is PropertyInfo prop) prop.SetValue(component, value);
                else ((FieldInfo)member!).SetValue(component, value);
            }
        }
        // Runs after the fields are set, even when the entry has no "fields", and receives the
        // whole component entry. The text it returns becomes this method's result, so non-null
        // fails the read.
        if (component is ITemplateData data) return data.ReadTemplateData(entry);
        return null;
    }

    /// <summary>
    /// The member's declared type, not the JSON kind, decides how a value is read; a mismatch
    /// throws and ApplyFields reports it.
    /// </summary>
    private static object? Convert(JsonElement v, Type type, SceneObject root, Func<string, Type, EngineObject?>? assets)
    {
        // JSON null resets a value type to its default, for example 0 for an int.
        if (v.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return v.GetString();
        if (type == typeof(bool)) return v.GetBoolean();
        if (type == typeof(int)) return v.GetInt32();
        if (type == typeof(long)) return v.GetInt64();
        if (type == typeof(uint)) return v.GetUInt32();
        if (type == typeof(float)) return v.GetSingle();
        if (type == typeof(double)) return v.GetDouble();
        if (type.IsEnum)
        {
            // Names are case-sensitive; a number is converted without checking that the
            // enumeration defines it.
            return v.ValueKind == JsonValueKind.String
                ? Enum.Parse(type, v.GetString()!, ignoreCase: false)
                : Enum.ToObject(type, v.GetInt32());
        }
        if (type == typeof(Vector2)) return new Vector2(Num(v, "x"), Num(v, "y"));
        if (type == typeof(Vector3)) return ReadVector3(v);
        if (type == typeof(Vector4)) return new Vector4(Num(v, "x"), Num(v, "y"), Num(v, "z"), Num(v, "w"));
        if (type == typeof(Quaternion)) return ReadQuaternion(v);
        // Alpha defaults to opaque while missing channels are 0, so {"r":1} gives (1, 0, 0, 1).
        if (type == typeof(Color)) return new Color(Num(v, "r"), Num(v, "g"), Num(v, "b"), v.TryGetProperty("a", out var a) ? a.GetSingle() : 1f);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            // Items go back through Convert, so nested arrays and references work as elements.
            foreach (var item in v.EnumerateArray()) array.SetValue(Convert(item, element, root, assets), i++);
            return array;
        }
        // Only List itself matches; a member typed as a list interface ends at the exception
        // below.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in v.EnumerateArray()) list.Add(Convert(item, element, root, assets));
            return list;
        }
        if (typeof(EngineObject).IsAssignableFrom(type)) return Reference(v, type, root, assets);
        throw new FormatException($"values of type {type.Name} cannot be read from a template");
    }

    /// <summary>
    /// Keys are tried in the order primitive, asset, object, and the first one present decides; the
    /// others are then ignored.
    /// </summary>
    private static EngineObject? Reference(JsonElement v, Type type, SceneObject root, Func<string, Type, EngineObject?>? assets)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new FormatException("a reference must be an object");
        if (v.TryGetProperty("primitive", out var prim))
        {
            // The type must be exactly Mesh; a member typed as a base class is refused.
            if (type != typeof(Mesh)) throw new FormatException("only meshes have primitives");
            return prim.GetString() switch
            {
                "Cube" => Mesh.CreateCube(),
                "Sphere" => Mesh.CreateSphere(),
                "Plane" => Mesh.CreatePlane(),
                var other => throw new FormatException($"unknown primitive '{other}'"),
            };
        }
        if (v.TryGetProperty("asset", out var assetName))
        {
            string name = assetName.GetString() ?? "";
            var asset = assets?.Invoke(name, type);
            // A missing lookup function and a lookup that finds nothing end in the same error.
            return asset ?? throw new KeyNotFoundException($"asset '{name}' of type {type.Name} not found");
        }
        if (v.TryGetProperty("object", out var pathElement))
        {
            string path = pathElement.GetString() ?? "";
            // Paths start at the template's root, not at the object holding the component.
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target == null) throw new KeyNotFoundException($"no object '{path}' in the template");
            if (v.TryGetProperty("component", out var compName))
            {
                string cn = compName.GetString() ?? "";
                if (cn == "Transform") return target;
                if (!ComponentTypes.TryGet(cn, out var compType)) throw new KeyNotFoundException($"unknown component type '{cn}'");
                for (int i = 0; i < target.SceneObject.ComponentCount; i++)
                {
                    var c = target.SceneObject.GetComponentAt(i);
                    // A derived component also matches, and the first match in component order is
                    // final: if it does not fit the field, the read fails without trying later
                    // ones.
                    if (compType.IsInstanceOfType(c))
                    {
                        if (!type.IsInstanceOfType(c)) throw new FormatException($"'{cn}' does not fit a field of type {type.Name}");
                        return c;
                    }
                }
                throw new KeyNotFoundException($"object '{path}' has no component '{cn}'");
            }
            // Without "component", a Transform field gets the object's transform and other fields
            // must accept the scene object itself, so a field of another component type needs the
            // "component" key.
            if (type == typeof(Transform)) return target;
            if (!type.IsInstanceOfType(target.SceneObject)) throw new FormatException($"an object does not fit a field of type {type.Name}");
            return target.SceneObject;
        }
        throw new FormatException("a reference names an object, a component, an asset or a primitive");
    }

    internal static Vector3 ReadVector3(JsonElement v) => new(Num(v, "x"), Num(v, "y"), Num(v, "z"));

    /// <summary>
    /// Without "w" the result is identity and any x, y or z given is ignored; the values are not
    /// normalised.
    /// </summary>
    internal static Quaternion ReadQuaternion(JsonElement v) =>
        v.TryGetProperty("w", out var w) ? new Quaternion(Num(v, "x"), Num(v, "y"), Num(v, "z"), w.GetSingle()) : Quaternion.Identity;

    /// <summary>
    /// A missing member counts as 0. Text is parsed with the invariant culture, so "1.5" reads
    /// alike under any system locale, and it can carry values JSON numbers cannot, such as "NaN".
    /// </summary>
    internal static float Num(JsonElement v, string name)
    {
        if (!v.TryGetProperty(name, out var p)) return 0f;
        return p.ValueKind == JsonValueKind.String ? float.Parse(p.GetString()!, CultureInfo.InvariantCulture) : p.GetSingle();
    }
}
