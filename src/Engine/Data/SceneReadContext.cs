using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// One load of a scene or template document into live objects. Objects and components are all made
/// first (nested component entries included), then fields are set, then <see cref="AfterLoad"/> work
/// runs; OnLoad comes only after that. Any fault refuses the whole document and leaves no object behind.
/// </summary>
public sealed class SceneReadContext
{
    private static readonly HashSet<string> ObjectKeys = ["id", "name", "active", "tag", "layer", "transform", "components", "children"];
    private static readonly HashSet<string> ReservedComponentKeys = ["type", "id", "enabled"];
    private static readonly HashSet<string> TransformKeys = ["type", "position", "rotation", "scale"];

    /// <summary>Ids given in the document, so that saving writes them again.</summary>
    internal static readonly ConditionalWeakTable<object, string> LoadedIds = new();

    private readonly Dictionary<string, object> _ids = new(StringComparer.Ordinal);
    private readonly Dictionary<JsonObject, Component> _nested = new(ReferenceEqualityComparer.Instance);
    private readonly List<(JsonObject Entry, Component Component, string Path)> _toBind = [];
    private readonly List<(JsonObject Node, SceneObject Object, string Path)> _objects = [];
    private readonly List<Action> _afterLoad = [];
    private readonly List<SceneObject> _created = [];
    private readonly Bundle? _bundle;
    private string _objectPath = "";
    private string _field = "";

    internal SceneReadContext(string file, Bundle? bundle)
    {
        File = file;
        _bundle = bundle;
    }

    /// <summary>The document's file name, as errors show it.</summary>
    public string File { get; }

    /// <summary>The object whose fields are being set.</summary>
    public SceneObject? Object { get; private set; }

    /// <summary>Reads <paramref name="node"/> as a value of <paramref name="type"/> by the scene-data rules.</summary>
    public object? Read(JsonNode? node, Type type)
    {
        var converter = SceneConverters.For(type);
        if (converter is not null) return converter.Read(node, type, this);
        if (node is null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null) throw Error($"null is not a {Describe(type)}");
            return null;
        }
        if (Nullable.GetUnderlyingType(type) is { } inner) return Read(node, inner);
        var kind = node.GetValueKind();

        if (type == typeof(string)) return kind == JsonValueKind.String ? node.GetValue<string>() : throw Wrong(node, "a text");
        if (type == typeof(bool)) return kind is JsonValueKind.True or JsonValueKind.False ? node.GetValue<bool>() : throw Wrong(node, "true or false");
        if (type.IsEnum) return ReadEnum(node, type);
        if (type.IsPrimitive || type == typeof(decimal)) return ReadNumber(node, type);
        if (type == typeof(Vector2)) return ReadFloats(node, type, 2, 2) is var v2 ? new Vector2(v2[0], v2[1]) : default;
        if (type == typeof(Vector3)) return ReadFloats(node, type, 3, 3) is var v3 ? new Vector3(v3[0], v3[1], v3[2]) : default;
        if (type == typeof(Vector4)) return ReadFloats(node, type, 4, 4) is var v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : default;
        if (type == typeof(Quaternion)) return ReadFloats(node, type, 4, 4) is var q ? new Quaternion(q[0], q[1], q[2], q[3]) : default;
        if (type == typeof(Color)) return ReadFloats(node, type, 3, 4) is var c ? new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f) : default;
        if (type == typeof(Rect)) return ReadFloats(node, type, 4, 4) is var r ? new Rect(r[0], r[1], r[2], r[3]) : default;
        if (type == typeof(SceneObject)) return ReadObjectRef(node);
        if (typeof(Component).IsAssignableFrom(type)) return ReadComponentRef(node, type);
        if (typeof(Asset).IsAssignableFrom(type)) return ReadAsset(node, type);
        if (type.IsArray && type.GetArrayRank() == 1) return ReadList(node, type.GetElementType()!, array: true);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type.GetGenericArguments()[0], array: false);
        if (typeof(EngineObject).IsAssignableFrom(type) || type.IsAbstract || type.IsInterface || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type))
            throw Error($"fields of type {type.FullName} cannot be stored");
        return ReadRecord(node, type);
    }

    /// <summary>The component made for a nested component entry (such as a flowchart's command); its fields are set by the loader.</summary>
    public Component ComponentFor(JsonObject entry)
    {
        if (_nested.TryGetValue(entry, out var c)) return c;
        var type = entry["type"] is JsonValue v && v.TryGetValue<string>(out var name) ? name : null;
        throw Error(type is null ? "a component entry needs a \"type\"" : $"unknown component type '{type}'");
    }

    /// <summary>Runs <paramref name="action"/> once every field of the document is set, before any OnLoad.</summary>
    public void AfterLoad(Action action) => _afterLoad.Add(action);

    /// <summary>A refusal naming the file, the object and the field being read.</summary>
    public SceneDataException Error(string why)
    {
        var where = File;
        if (_objectPath.Length > 0) where += $", object '{_objectPath}'";
        if (_field.Length > 0) where += $", field '{_field}'";
        return new SceneDataException($"Scene data {where}: {why}.");
    }

    /// <summary>Looks a type up by full name in every loaded assembly.</summary>
    public Type? FindType(string fullName) => TypeResolver.Find(fullName);

    internal List<SceneObject> Load(JsonNode? root, Transform? parent)
    {
        if (root is not JsonObject doc) throw Error("the document is not a JSON object");
        foreach (var (key, _) in doc)
        {
            if (key != "objects") throw Error($"unknown key '{key}' at the top level");
        }
        if (doc["objects"] is not JsonArray list) throw Error("the document needs an \"objects\" array");
        var roots = new List<SceneObject>();
        var runtime = Runtime.Current;
        using (runtime.DeferLoads())
        {
            try
            {
                foreach (var node in list) roots.Add(Create(node, parent?.SceneObject is { } p ? p.Transform : null, ""));
                foreach (var (node, obj, path) in _objects) BindTransform(node, obj, path);
                foreach (var (entry, component, path) in _toBind) BindComponent(entry, component, path);
                _objectPath = _field = "";
                foreach (var action in _afterLoad) action();
            }
            catch
            {
                // Refused: nothing of the document may stay, and nothing of it may load.
                foreach (var r in _created) SceneObject.Destroy(r);
                throw;
            }
        }
        return roots;
    }

    private SceneObject Create(JsonNode? node, Transform? parent, string parentPath)
    {
        _field = "";
        if (node is not JsonObject o) throw Error("an object entry is not a JSON object");
        var name = o["name"] is JsonValue nv && nv.TryGetValue<string>(out var n) ? n : "New Object";
        _objectPath = parentPath.Length == 0 ? name : parentPath + "/" + name;
        foreach (var (key, _) in o)
        {
            if (!ObjectKeys.Contains(key)) throw Error($"unknown key '{key}'");
        }
        if (o["name"] is { } nameNode && nameNode.GetValueKind() != JsonValueKind.String) throw Error("\"name\" must be a text");

        var transformType = typeof(Transform);
        if (o["transform"] is JsonObject t && t["type"] is { } typeNode)
        {
            var typeName = typeNode.GetValueKind() == JsonValueKind.String ? typeNode.GetValue<string>() : throw Error("the transform's \"type\" must be a text");
            transformType = TypeResolver.Find(typeName) is { } found && typeof(Transform).IsAssignableFrom(found)
                ? found
                : throw Error($"unknown transform type '{typeName}'");
        }
        var obj = new SceneObject(name, transformType);
        var path = _objectPath;
        _objects.Add((o, obj, path));
        if (parentPath.Length == 0) _created.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        if (o["id"] is { } id) Register(id, obj);
        if (o["tag"] is { } tag) obj.Tag = (string)Read(tag, typeof(string))!;
        if (o["layer"] is { } layer) obj.Layer = (int)Read(layer, typeof(int))!;
        if (o["active"] is { } active && !(bool)Read(active, typeof(bool))!) obj.SetActive(false);

        if (o["components"] is { } comps)
        {
            if (comps is not JsonArray array) throw Error("\"components\" must be an array");
            foreach (var entry in array) AddEntry(entry, obj, path, nested: false);
        }
        if (o["children"] is { } kids)
        {
            if (kids is not JsonArray array) throw Error("\"children\" must be an array");
            foreach (var child in array) Create(child, obj.Transform, path);
        }
        return obj;
    }

    private void AddEntry(JsonNode? node, SceneObject obj, string path, bool nested)
    {
        _objectPath = path;
        if (node is not JsonObject entry) throw Error("a component entry is not a JSON object");
        if (entry["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var typeName)) throw Error("a component entry needs a \"type\"");
        var type = TypeResolver.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw Error($"unknown component type '{typeName}'");
        if (typeof(Transform).IsAssignableFrom(type)) throw Error($"'{typeName}' is a transform; give it as the object's \"transform\"");
        var component = obj.AddComponent(type);
        if (entry["id"] is { } id) Register(id, component);
        if (nested) _nested[entry] = component;
        _toBind.Add((entry, component, path));
        // Entries nested in fields (a flowchart's commands) are components of the same object.
        foreach (var (key, value) in entry)
        {
            if (!ReservedComponentKeys.Contains(key)) FindNested(value, obj, path);
        }
    }

    private void FindNested(JsonNode? node, SceneObject obj, string path)
    {
        switch (node)
        {
            case JsonArray a:
                foreach (var x in a) FindNested(x, obj, path);
                break;
            case JsonObject o when o["type"] is JsonValue tv && tv.TryGetValue<string>(out var name)
                                   && TypeResolver.Find(name) is { } t && typeof(Component).IsAssignableFrom(t):
                AddEntry(o, obj, path, nested: true);
                break;
            case JsonObject o:
                foreach (var (_, x) in o) FindNested(x, obj, path);
                break;
        }
    }

    private void Register(JsonNode idNode, object target)
    {
        var kind = idNode.GetValueKind();
        var id = kind switch
        {
            JsonValueKind.String => idNode.GetValue<string>(),
            JsonValueKind.Number => idNode.ToJsonString(),
            _ => throw Error("\"id\" must be a text or a number"),
        };
        if (!_ids.TryAdd(id, target)) throw Error($"id '{id}' is used twice");
        LoadedIds.AddOrUpdate(target, id);
    }

    private void BindTransform(JsonNode node, SceneObject obj, string path)
    {
        _objectPath = path;
        Object = obj;
        if (node["transform"] is not { } t) return;
        _field = "transform";
        if (t is not JsonObject tr) throw Error("\"transform\" must be an object");
        var transform = obj.Transform;
        if (tr["position"] is { } pos) { _field = "transform.position"; transform.LocalPosition = (Vector3)Read(pos, typeof(Vector3))!; }
        if (tr["rotation"] is { } rot) { _field = "transform.rotation"; transform.LocalEulerAngles = (Vector3)Read(rot, typeof(Vector3))!; }
        if (tr["scale"] is { } scale) { _field = "transform.scale"; transform.LocalScale = (Vector3)Read(scale, typeof(Vector3))!; }
        BindFields(tr, transform, TransformKeys, "transform");
    }

    private void BindComponent(JsonObject entry, Component component, string path)
    {
        _objectPath = path;
        Object = component.SceneObject;
        var typeName = component.GetType().FullName!;
        if (entry["enabled"] is { } enabled)
        {
            _field = typeName + ".enabled";
            if (component is not Behaviour b) throw Error($"{typeName} cannot be disabled");
            b.Enabled = (bool)Read(enabled, typeof(bool))!;
        }
        BindFields(entry, component, ReservedComponentKeys, typeName);
    }

    private void BindFields(JsonObject node, object target, HashSet<string> skip, string prefix)
    {
        var binding = TypeBinding.For(target.GetType());
        foreach (var (key, value) in node)
        {
            if (skip.Contains(key)) continue;
            var outer = _field;
            _field = prefix + "." + key;
            if (!binding.ByName.TryGetValue(key, out var field)) throw Error($"{target.GetType().FullName} has no stored field '{key}'");
            field.SetValue(target, Read(value, field.FieldType));
            _field = outer;
        }
    }

    private object ReadRecord(JsonNode node, Type type)
    {
        if (node is not JsonObject o) throw Wrong(node, $"an object ({type.Name})");
        var binding = TypeBinding.For(type);
        var record = Activator.CreateInstance(type, nonPublic: true) ?? throw Error($"{type.FullName} cannot be made");
        var prefix = _field;
        foreach (var (key, value) in o)
        {
            _field = prefix + "." + key;
            if (!binding.ByName.TryGetValue(key, out var field)) throw Error($"{type.FullName} has no stored field '{key}'");
            field.SetValue(record, Read(value, field.FieldType));
        }
        _field = prefix;
        return record;
    }

    private object ReadList(JsonNode node, Type element, bool array)
    {
        if (node is not JsonArray a) throw Wrong(node, "an array");
        var list = array ? (IList)Array.CreateInstance(element, a.Count) : (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), a.Count)!;
        var prefix = _field;
        for (var i = 0; i < a.Count; i++)
        {
            _field = $"{prefix}[{i}]";
            var value = Read(a[i], element);
            if (array) list[i] = value;
            else list.Add(value);
        }
        _field = prefix;
        return list;
    }

    private object ReadEnum(JsonNode node, Type type)
    {
        switch (node.GetValueKind())
        {
            case JsonValueKind.String:
                var name = node.GetValue<string>();
                foreach (var member in Enum.GetNames(type))
                {
                    if (member == name) return Enum.Parse(type, name);
                }
                throw Error($"'{name}' is not a member of {type.Name}");
            case JsonValueKind.Number when node.AsValue().TryGetValue<long>(out var n):
                return Enum.ToObject(type, n);
            default:
                throw Wrong(node, $"a member of {type.Name}");
        }
    }

    private object ReadNumber(JsonNode node, Type type)
    {
        if (node.GetValueKind() != JsonValueKind.Number) throw Wrong(node, "a number");
        var v = node.AsValue();
        object? result = Type.GetTypeCode(type) switch
        {
            TypeCode.Single => v.TryGetValue<float>(out var f) ? f : null,
            TypeCode.Double => v.TryGetValue<double>(out var d) ? d : null,
            TypeCode.Int32 => v.TryGetValue<int>(out var i) ? i : null,
            TypeCode.Int64 => v.TryGetValue<long>(out var l) ? l : null,
            TypeCode.Int16 => v.TryGetValue<short>(out var s) ? s : null,
            TypeCode.Byte => v.TryGetValue<byte>(out var b) ? b : null,
            TypeCode.UInt32 => v.TryGetValue<uint>(out var ui) ? ui : null,
            TypeCode.UInt64 => v.TryGetValue<ulong>(out var ul) ? ul : null,
            TypeCode.UInt16 => v.TryGetValue<ushort>(out var us) ? us : null,
            TypeCode.SByte => v.TryGetValue<sbyte>(out var sb) ? sb : null,
            TypeCode.Decimal => v.TryGetValue<decimal>(out var m) ? m : null,
            _ => throw Error($"fields of type {type.FullName} cannot be stored"),
        };
        return result ?? throw Error($"{node.ToJsonString()} does not fit a {type.Name}");
    }

    private float[] ReadFloats(JsonNode node, Type type, int min, int max)
    {
        if (node is not JsonArray a || a.Count < min || a.Count > max)
            throw Wrong(node, min == max ? $"an array of {min} numbers ({type.Name})" : $"an array of {min} to {max} numbers ({type.Name})");
        var values = new float[a.Count];
        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] is not JsonValue x || x.GetValueKind() != JsonValueKind.Number) throw Wrong(node, $"an array of numbers ({type.Name})");
            values[i] = x.GetValue<float>();
        }
        return values;
    }

    private string RefId(JsonNode node, string what, params string[] allowed)
    {
        if (node is not JsonObject o || o["ref"] is not JsonValue r) throw Wrong(node, $"{{\"ref\": id}} of {what}");
        foreach (var (key, _) in o)
        {
            if (key != "ref" && !allowed.Contains(key)) throw Error($"unknown key '{key}' in a reference");
        }
        return r.GetValueKind() == JsonValueKind.Number ? r.ToJsonString() : r.GetValue<string>();
    }

    private SceneObject ReadObjectRef(JsonNode node)
    {
        var id = RefId(node, "an object");
        if (!_ids.TryGetValue(id, out var target)) throw Error($"reference to id '{id}' that is not in the file");
        return target as SceneObject ?? ((Component)target).SceneObject;
    }

    private Component ReadComponentRef(JsonNode node, Type type)
    {
        var id = RefId(node, $"a {type.Name}", "component");
        if (!_ids.TryGetValue(id, out var target)) throw Error($"reference to id '{id}' that is not in the file");
        var wanted = type;
        if (node["component"] is { } named)
        {
            var name = named.GetValueKind() == JsonValueKind.String ? named.GetValue<string>() : throw Error("\"component\" must be a type name");
            wanted = TypeResolver.Find(name) ?? throw Error($"unknown component type '{name}'");
            if (!type.IsAssignableFrom(wanted)) throw Error($"{name} is not a {type.Name}");
        }
        var found = target switch
        {
            Component c when wanted.IsInstanceOfType(c) => c,
            Component c => c.SceneObject.GetComponent(wanted),
            SceneObject o => o.GetComponent(wanted),
            _ => null,
        };
        return found ?? throw Error($"object '{id}' has no {wanted.Name}");
    }

    private Asset ReadAsset(JsonNode node, Type type)
    {
        if (node is not JsonObject o || o["asset"] is not JsonValue p || p.GetValueKind() != JsonValueKind.String || o.Count != 1)
            throw Wrong(node, $"{{\"asset\": path}} of a {type.Name}");
        var path = p.GetValue<string>();
        var asset = _bundle?.LoadAsset(path, type) ?? Resources.Load(path, type);
        return asset ?? throw Error($"no {type.Name} asset '{path}'{(_bundle is null ? "" : $" in bundle '{_bundle.Name}'")} or in the resources");
    }

    private SceneDataException Wrong(JsonNode? node, string expected) =>
        Error($"expected {expected}, got {(node is null ? "null" : node.GetValueKind().ToString().ToLowerInvariant())} {Shorten(node)}");

    private static string Shorten(JsonNode? node)
    {
        var text = node?.ToJsonString() ?? "null";
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    private static string Describe(Type type) => type.Name;
}
