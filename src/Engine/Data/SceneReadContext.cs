/*
 * Builds live objects from a parsed JSON scene, one context per load. Load drives it: Create walks
 * the entries, makes objects and components and queues each with its JSON, then BindTransform and
 * BindComponent work through the queues. Ids are registered during the walk, so a reference may
 * point to an entry further down. Values pass through Read, which picks a reader by the field's
 * ValuePlan or calls a converter, and the converter may come back through Read, ComponentFor and
 * AfterLoad. At and the field path follow the place being read, which is what Error reports.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
    private static readonly HashSet<string> ReservedComponentKeys = ["type", "id", "enabled"];

    /// <summary>A component field named like a reserved key is written with this prefix ("@type").</summary>
    internal const char FieldEscape = '@';

    internal static bool IsReservedComponentKey(string name) => ReservedComponentKeys.Contains(name);

    /// <summary>The name of an object entry that gives none.</summary>
    internal const string DefaultName = "New Object";

    internal static readonly string TooDeepWhy = $"the object is nested more than {SceneData.MaxDepth} levels deep";

    /// <summary>"Root/Child/Name"; a long path keeps its first and last names.</summary>
    internal static string JoinPath(IReadOnlyList<string> names) =>
        names.Count <= 8 ? string.Join('/', names) : $"{string.Join('/', names.Take(2))}/.../{string.Join('/', names.Skip(names.Count - 5))}";
    private static readonly ValuePlan Vector3Plan = ValuePlan.For(typeof(Vector3));


    // NOTE: the three large tables are reused from load to load on the same thread: at scene size they
    // would each land on the large-object heap, and their collection made load times swing widely.
    [ThreadStatic]
    private static Tables? _spare;

    private readonly Tables _tables = TakeTables();
    /// <summary>
    /// An element can be read only while its document is undisposed, so the document behind this
    /// one is left open for as long as the process runs.
    /// </summary>
    private static readonly JsonElement NullElement = JsonDocument.Parse("null").RootElement;

    /// <summary>
    /// Components made from nested entries, keyed by the byte distance of the entry from the start
    /// of the root. An element is a struct without identity, but its position is unique: in
    /// {"objects":[{ the first entry starts at 12. AddEntry fills the table and ComponentFor reads
    /// it.
    /// </summary>
    private readonly Dictionary<long, Component> _nested = [];
    /// <summary>
    /// Both node tables compare by reference, because two equal nodes can come from different
    /// places in the document. ToNode fills them: this one for objects only, the next for each node
    /// it makes.
    /// </summary>
    private readonly Dictionary<JsonNode, long> _nodeOffsets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<JsonNode, JsonElement> _nodeElements = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Objects and components share this one table, so an id may be used once in the whole
    /// document, and a value is either a SceneObject or a Component.
    /// </summary>
    private Dictionary<string, object> _ids => _tables.Ids;

    private List<(JsonElement Entry, Component Component)> _toBind => _tables.ToBind;

    private List<(JsonElement Node, SceneObject Object)> _objects => _tables.Objects;

    /// <summary>
    /// The spare is taken out of its slot while in use, so a load that starts inside another on the
    /// same thread gets new tables instead of overwriting the outer one's ids.
    /// </summary>
    private static Tables TakeTables()
    {
        var t = _spare ?? new Tables();
        _spare = null;
        return t;
    }

    private sealed class Tables
    {
        public readonly Dictionary<string, object> Ids = new(StringComparer.Ordinal);
        public readonly List<(JsonElement Entry, Component Component)> ToBind = [];
        public readonly List<(JsonElement Node, SceneObject Object)> Objects = [];

        public void Clear()
        {
            Ids.Clear();
            ToBind.Clear();
            Objects.Clear();
        }
    }
    private readonly List<Action> _afterLoad = [];
    /// <summary>
    /// Objects of level 1 only; those below hang under them. Kept apart from the roots list in
    /// Load, which receives a root only after its whole tree is made and so would miss one that
    /// failed halfway.
    /// </summary>
    private readonly List<SceneObject> _created = [];
    private readonly Bundle? _bundle;
    private readonly LoadedIds _loadedIds = Runtime.Current.IO.LoadedIds;
    private JsonElement _root;
    /// <summary>
    /// Where the reader stands inside the current object: a named step, or a null name with an
    /// array index. The steps transform, position and (null, 1) print as transform.position[1]. A
    /// reader removes its step when done; after a throw the steps stay, as the load is over.
    /// </summary>
    private readonly List<(string? Name, int Index)> _fieldPath = [];
    private Transform? _loadParent;
    private SceneObject? _pathParent;
    private string _pathName = "";

    internal SceneReadContext(string file, Bundle? bundle)
    {
        File = file;
        _bundle = bundle;
    }

    /// <summary>The document's file name, as errors show it.</summary>
    public string File { get; }

    /// <summary>The object whose fields are being set.</summary>
    public SceneObject? Object { get; private set; }

    /// <summary>Reads part of a document (as a converter was handed it) as a value of <paramref name="type"/> by the scene-data rules.</summary>
    public object? Read(JsonNode? node, Type type) => Read(ElementOf(node), ValuePlan.For(type));

    internal object? Read(JsonElement node, Type type) => Read(node, ValuePlan.For(type));

    /// <summary>
    /// A node that came from ToNode leads back to its original element, so errors quote the
    /// document and nested entries keep their offsets; later changes to such a node are not seen.
    /// Other nodes yield the element they wrap or, failing that, are serialized into a new one.
    /// </summary>
    private JsonElement ElementOf(JsonNode? node)
    {
        if (node is null) return NullElement;
        if (_nodeElements.TryGetValue(node, out var element)) return element;
        if (node is JsonValue v && v.TryGetValue<JsonElement>(out element)) return element;
        return JsonSerializer.SerializeToElement(node); // made by the converter itself
    }

    /// <summary>The part handed to a converter, as nodes that remember where they came from.</summary>
    private JsonNode? ToNode(JsonElement e)
    {
        JsonNode? node;
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                // Recursive, so a converter can pass a part of what it got back to Read or
                // ComponentFor. If a key occurs twice in an object, the later value replaces the
                // earlier one.
                foreach (var p in e.EnumerateObject()) o[p.Name] = ToNode(p.Value);
                _nodeOffsets[o] = Offset(e);
                node = o;
                break;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var x in e.EnumerateArray()) a.Add(ToNode(x));
                node = a;
                break;
            case JsonValueKind.Null or JsonValueKind.Undefined:
                return null;
            default:
                node = JsonValue.Create(e);
                break;
        }
        if (node is not null) _nodeElements[node] = e;
        return node;
    }

    private object? Read(JsonElement node, ValuePlan plan)
    {
        // Comes before the null test, so a converter also receives nulls and decides itself what
        // they mean, even for a type that is not nullable.
        if (plan.Converter is { } converter) return converter.Read(ToNode(node), plan.Type, this);
        var kind = node.ValueKind;
        if (kind == JsonValueKind.Null)
        {
            if (!plan.Nullable) throw Error($"null is not a {plan.Type.Name}");
            return null;
        }
        var type = plan.Target;
        switch (plan.Kind)
        {
            case ValueKind.String:
                return kind == JsonValueKind.String ? node.GetString() : throw Wrong(node, "a text");
            case ValueKind.Bool:
                return kind is JsonValueKind.True or JsonValueKind.False ? node.GetBoolean() : throw Wrong(node, "true or false");
            case ValueKind.Float:
                // The kind is tested first because the TryGet methods throw on anything but a
                // number. A value such as 1e39 passes TryGetSingle as infinity, so IsFinite is
                // what refuses it.
                return kind == JsonValueKind.Number && node.TryGetSingle(out var single) && float.IsFinite(single) ? single : throw WrongNumber(node, type);
            case ValueKind.Int:
                // No rounding or wrapping: 2.5 and 3000000000 both fail TryGetInt32 and are
                // reported as not fitting an Int32.
                return kind == JsonValueKind.Number && node.TryGetInt32(out var int32) ? int32 : throw WrongNumber(node, type);
            case ValueKind.Enum:
                return ReadEnum(node, plan);
            case ValueKind.OtherNumber:
                return ReadNumber(node, type);
            case ValueKind.Vector2:
            {
                Span<float> v = stackalloc float[2];
                ReadFloats(node, type, v, 2);
                return new Vector2(v[0], v[1]);
            }
            case ValueKind.Vector3:
            {
                Span<float> v = stackalloc float[3];
                ReadFloats(node, type, v, 3);
                return new Vector3(v[0], v[1], v[2]);
            }
            case ValueKind.Vector4 or ValueKind.Quaternion or ValueKind.Rect:
            {
                Span<float> v = stackalloc float[4];
                ReadFloats(node, type, v, 4);
                return plan.Kind switch
                {
                    ValueKind.Vector4 => new Vector4(v[0], v[1], v[2], v[3]),
                    ValueKind.Quaternion => new Quaternion(v[0], v[1], v[2], v[3]),
                    _ => new Rect(v[0], v[1], v[2], v[3]),
                };
            }
            case ValueKind.Color:
            {
                Span<float> v = stackalloc float[4];
                // Three numbers are enough: [1, 0.5, 0] gets 1 as its fourth component, while a
                // fourth number in the array is used as given. Fewer than three or more than four
                // are refused by ReadFloats.
                var n = ReadFloats(node, type, v, 3);
                return new Color(v[0], v[1], v[2], n > 3 ? v[3] : 1f);
            }
            case ValueKind.ObjectRef:
                return ReadObjectRef(node);
            case ValueKind.ComponentRef:
                return ReadComponentRef(node, type);
            case ValueKind.Asset:
                return ReadAsset(node, type);
            case ValueKind.Array or ValueKind.List:
                return ReadList(node, plan.Element!, plan.Kind == ValueKind.Array);
            case ValueKind.Record:
                return ReadRecord(node, type);
            default:
                throw Error($"fields of type {type.FullName} cannot be stored");
        }
    }

    /// <summary>The component made for a nested component entry (such as a flowchart's command); its fields are set by the loader.</summary>
    public Component ComponentFor(JsonObject entry)
    {
        // Works only with a node that ToNode made during this load, since the lookup goes from the
        // node's reference to its offset and then to the component. A copy of the node has no
        // offset and ends in the errors below. So does an entry whose type FindNested did not
        // recognise as a component.
        if (_nodeOffsets.TryGetValue(entry, out var offset) && _nested.TryGetValue(offset, out var c)) return c;
        var type = entry["type"] is JsonValue v && v.TryGetValue<string>(out var name) ? name : null;
        throw Error(type is null ? "a component entry needs a \"type\"" : $"unknown component type '{type}'");
    }

    /// <summary>Runs <paramref name="action"/> once every field of the document is set, before any OnLoad.</summary>
    public void AfterLoad(Action action) => _afterLoad.Add(action);

    /// <summary>A refusal naming the file, the object and the field being read.</summary>
    public SceneDataException Error(string why)
    {
        // Returned, not thrown, so callers can use it in throw expressions and ReadAsset can log
        // its message without stopping the load. The object part is left out while no object is
        // current, as during AfterLoad actions.
        var where = File;
        if (_pathName.Length > 0) where += $", object '{ObjectPath(_pathParent, _pathName)}'";
        if (_fieldPath.Count > 0)
        {
            var field = new System.Text.StringBuilder();
            foreach (var (name, index) in _fieldPath)
            {
                if (name is null) field.Append('[').Append(index).Append(']');
                else field.Append(field.Length == 0 ? "" : ".").Append(name);
            }
            where += $", field '{field}'";
        }
        return new SceneDataException($"Scene data {where}: {why}.");
    }

    /// <summary>"Root/Child/Name" from the document's top down to the object being read.</summary>
    private string ObjectPath(SceneObject? parent, string name)
    {
        var parts = new List<string> { name };
        for (var t = parent?.Transform; t is not null && t != _loadParent; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return JoinPath(parts);
    }

    private void At(SceneObject obj)
    {
        _pathParent = obj.Transform.Parent?.SceneObject;
        _pathName = obj.Name;
        Object = obj;
    }

    /// <summary>Looks a type up by full name in every loaded assembly.</summary>
    public Type? FindType(string fullName) => TypeResolver.Find(fullName);

    internal List<SceneObject> Load(JsonElement root, Transform? parent)
    {
        _root = root;
        _loadParent = parent;
        if (root.ValueKind != JsonValueKind.Object) throw Error("the document is not a JSON object");
        JsonElement list = default;
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name != "objects") throw Error($"unknown key '{p.Name}' at the top level");
            list = p.Value;
        }
        if (list.ValueKind != JsonValueKind.Array) throw Error("the document needs an \"objects\" array");
        var roots = new List<SceneObject>();
        var runtime = Runtime.Current;
        // Holds back the OnLoad calls until the block ends. The catch below lies inside it, so a
        // refused document's objects are destroyed before their turn could come.
        using (runtime.DeferLoads())
        {
            try
            {
                foreach (var node in list.EnumerateArray()) roots.Add(Create(node, parent, depth: 1));
                // Both lists are complete when these loops start, and nothing may add to them
                // while they are enumerated. Local transform values of the whole document are in
                // place before the first component field is set.
                foreach (var (node, obj) in _objects) BindTransform(node, obj);
                foreach (var (entry, component) in _toBind) BindComponent(entry, component);
                // The binding passes leave the path at the last thing they read; without this
                // reset, an error from an AfterLoad action would blame that unrelated field.
                _pathName = "";
                _fieldPath.Clear();
                Object = null;
                // Runs in the order of registration. An action must not register another one,
                // since adding to the list during the loop makes the enumerator throw and the
                // document is refused.
                foreach (var action in _afterLoad) action();
            }
            catch
            {
                // Refused: nothing of the document may stay, and nothing of it may load.
                foreach (var r in _created) SceneObject.Destroy(r);
                throw;
            }
            finally
            {
                _tables.Clear();
                _spare = _tables;
            }
        }
        return roots;
    }

    /// <summary>Makes the object of an entry at nesting level <paramref name="depth"/> (a root is 1) and those under it.</summary>
    private SceneObject Create(JsonElement o, Transform? parent, int depth)
    {
        _fieldPath.Clear();
        _pathParent = parent?.SceneObject;
        _pathName = "?";
        if (o.ValueKind != JsonValueKind.Object) throw Error("an object entry is not a JSON object");
        // Undefined marks a key that is absent, which differs from an explicit null: without
        // "name" the object gets DefaultName, but "name": null is refused. If a key is repeated,
        // the last one counts.
        JsonElement id = default, name = default, active = default, tag = default, layer = default, transform = default, comps = default, kids = default;
        foreach (var p in o.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id": id = p.Value; break;
                case "name": name = p.Value; break;
                case "active": active = p.Value; break;
                case "tag": tag = p.Value; break;
                case "layer": layer = p.Value; break;
                case "transform": transform = p.Value; break;
                case "components": comps = p.Value; break;
                case "children": kids = p.Value; break;
                default:
                    _pathName = name.ValueKind == JsonValueKind.String ? name.GetString()! : DefaultName;
                    throw Error($"unknown key '{p.Name}'");
            }
        }
        _pathName = name.ValueKind == JsonValueKind.String ? name.GetString()! : DefaultName;
        if (name.ValueKind is not (JsonValueKind.String or JsonValueKind.Undefined)) throw Error("\"name\" must be a text");
        // Tested before the object is made and before the recursion goes on, so the call depth
        // stays bounded: level 256 passes, level 257 is refused.
        if (depth > SceneData.MaxDepth) throw Error(TooDeepWhy);

        var transformType = typeof(Transform);
        // The transform's type is needed now, as the constructor makes the transform with the
        // object; its other keys wait for BindTransform. Without a "type" it is a plain Transform.
        if (transform.ValueKind == JsonValueKind.Object && transform.TryGetProperty("type", out var typeNode))
        {
            var typeName = typeNode.ValueKind == JsonValueKind.String ? typeNode.GetString()! : throw Error("the transform's \"type\" must be a text");
            transformType = TypeResolver.Find(typeName) is { } found && typeof(Transform).IsAssignableFrom(found)
                ? found
                : throw Error($"unknown transform type '{typeName}'");
        }
        var obj = new SceneObject(_pathName, transformType);
        _objects.Add((o, obj));
        // Noted before the steps that may still throw, so that Load can destroy a half-built root.
        if (depth == 1) _created.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        if (id.ValueKind != JsonValueKind.Undefined) Register(id, obj);
        if (tag.ValueKind != JsonValueKind.Undefined) obj.Tag = (string)Read(tag, typeof(string))!;
        if (layer.ValueKind != JsonValueKind.Undefined) obj.Layer = (int)Read(layer, typeof(int))!;
        if (active.ValueKind != JsonValueKind.Undefined && !(bool)Read(active, typeof(bool))!) obj.SetActive(false);

        if (comps.ValueKind != JsonValueKind.Undefined)
        {
            if (comps.ValueKind != JsonValueKind.Array) throw Error("\"components\" must be an array");
            foreach (var entry in comps.EnumerateArray()) AddEntry(entry, obj, nested: false);
        }
        if (kids.ValueKind != JsonValueKind.Undefined)
        {
            if (kids.ValueKind != JsonValueKind.Array) throw Error("\"children\" must be an array");
            foreach (var child in kids.EnumerateArray()) Create(child, obj.Transform, depth + 1);
        }
        return obj;
    }

    private void AddEntry(JsonElement entry, SceneObject obj, bool nested)
    {
        At(obj);
        _fieldPath.Clear();
        if (entry.ValueKind != JsonValueKind.Object) throw Error("a component entry is not a JSON object");
        if (!entry.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String) throw Error("a component entry needs a \"type\"");
        var typeName = tv.GetString()!;
        var type = TypeResolver.Find(typeName);
        if (type is null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw Error($"unknown component type '{typeName}'");
        if (typeof(Transform).IsAssignableFrom(type)) throw Error($"'{typeName}' is a transform; give it as the object's \"transform\"");
        var component = obj.AddComponent(type);
        if (entry.TryGetProperty("id", out var id)) Register(id, component);
        if (nested) _nested[Offset(entry)] = component;
        // Queued before its nested entries are searched, so an owner's fields are set before those
        // of the components inside it. A converter that calls ComponentFor thus gets a component
        // that exists but is not filled yet, and must leave work on its fields to AfterLoad.
        _toBind.Add((entry, component));
        // Entries nested in fields (a flowchart's commands) are components of the same object.
        foreach (var p in entry.EnumerateObject())
        {
            if (p.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array && !ReservedComponentKeys.Contains(p.Name))
                FindNested(p.Value, obj);
        }
    }

    private void FindNested(JsonElement node, SceneObject obj)
    {
        if (node.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in node.EnumerateArray()) FindNested(x, obj);
        }
        else if (node.ValueKind == JsonValueKind.Object)
        {
            // A component entry is known by a text "type" that names a component type. A "type"
            // that names something else or nothing is plain data, and the search goes on inside
            // it.
            if (node.TryGetProperty("type", out var tv) && tv.ValueKind == JsonValueKind.String
                && TypeResolver.Find(tv.GetString()!) is { } t && typeof(Component).IsAssignableFrom(t))
            {
                AddEntry(node, obj, nested: true);
                // AddEntry has searched the entry's own fields; going on here would make the
                // components inside it twice.
                return;
            }
            foreach (var p in node.EnumerateObject()) FindNested(p.Value, obj);
        }
    }

    /// <summary>Where an element starts in the document: the identity of a nested entry.</summary>
    private long Offset(JsonElement e) =>
        (long)Unsafe.ByteOffset(
            ref MemoryMarshal.GetReference(JsonMarshal.GetRawUtf8Value(_root)),
            ref MemoryMarshal.GetReference(JsonMarshal.GetRawUtf8Value(e)));

    private void Register(JsonElement idNode, object target)
    {
        // A number is taken as written, so 7 and "7" are the same id and clash, while 7 and 7.0
        // are two ids. RefId reads references by the same rule.
        var id = idNode.ValueKind switch
        {
            JsonValueKind.String => idNode.GetString()!,
            JsonValueKind.Number => idNode.GetRawText(),
            _ => throw Error("\"id\" must be a text or a number"),
        };
        if (!_ids.TryAdd(id, target)) throw Error($"id '{id}' is used twice");
        _loadedIds.Set((EngineObject)target, id);
    }

    private void BindTransform(JsonElement node, SceneObject obj)
    {
        // Without the key the transform keeps the values it was made with. A null passes here and
        // is refused by the kind test below.
        if (!node.TryGetProperty("transform", out var tr)) return;
        At(obj);
        _fieldPath.Clear();
        _fieldPath.Add(("transform", 0));
        if (tr.ValueKind != JsonValueKind.Object) throw Error("\"transform\" must be an object");
        var transform = obj.Transform;
        var binding = TypeBinding.For(transform.GetType());
        foreach (var p in tr.EnumerateObject())
        {
            _fieldPath.Add((p.Name, 0));
            switch (p.Name)
            {
                case "type": break;
                case "position": transform.LocalPosition = (Vector3)Read(p.Value, Vector3Plan)!; break;
                case "rotation": transform.LocalEulerAngles = (Vector3)Read(p.Value, Vector3Plan)!; break;
                case "scale": transform.LocalScale = (Vector3)Read(p.Value, Vector3Plan)!; break;
                default: SetField(binding, transform, p); break;
            }
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
        }
    }

    private void BindComponent(JsonElement entry, Component component)
    {
        At(component.SceneObject);
        _fieldPath.Clear();
        var type = component.GetType();
        _fieldPath.Add((type.FullName, 0));
        var binding = TypeBinding.For(type);
        foreach (var p in entry.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type" or "id":
                    break;
                case "enabled":
                    _fieldPath.Add(("enabled", 0));
                    if (component is not Behaviour b) throw Error($"{type.FullName} cannot be disabled");
                    b.Enabled = (bool)Read(p.Value, typeof(bool))!;
                    _fieldPath.RemoveAt(_fieldPath.Count - 1);
                    break;
                default:
                    var name = p.Name.Length > 1 && p.Name[0] == FieldEscape ? p.Name[1..] : p.Name;
                    _fieldPath.Add((name, 0));
                    SetField(binding, component, p, name);
                    _fieldPath.RemoveAt(_fieldPath.Count - 1);
                    break;
            }
        }
    }

    private void SetField(TypeBinding binding, object target, JsonProperty p, string? name = null)
    {
        name ??= p.Name;
        // A key without a matching field refuses the document instead of being skipped, so a
        // misspelt name cannot pass unnoticed.
        if (!binding.ByName.TryGetValue(name, out var field)) throw Error($"{target.GetType().FullName} has no stored field '{name}'");
        field.Set(target, Read(p.Value, field.Plan));
    }

    private object ReadRecord(JsonElement node, Type type)
    {
        if (node.ValueKind != JsonValueKind.Object) throw Wrong(node, $"an object ({type.Name})");
        var binding = TypeBinding.For(type);
        // Fields the JSON leaves out keep what the constructor gave them. The record is held as
        // object throughout, so for a struct the fields are set in the one box that is returned
        // and not in a copy.
        var record = Activator.CreateInstance(type, nonPublic: true) ?? throw Error($"{type.FullName} cannot be made");
        foreach (var p in node.EnumerateObject())
        {
            _fieldPath.Add((p.Name, 0));
            SetField(binding, record, p);
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
        }
        return record;
    }

    private object ReadList(JsonElement node, Type element, bool array)
    {
        if (node.ValueKind != JsonValueKind.Array) throw Wrong(node, "an array");
        var count = node.GetArrayLength();
        // An array has its full length at once and is filled by index; for a list the count is
        // only the capacity, so it starts empty and grows by Add.
        var list = array ? (IList)Array.CreateInstance(element, count) : (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), count)!;
        var plan = ValuePlan.For(element);
        var i = 0;
        foreach (var x in node.EnumerateArray())
        {
            _fieldPath.Add((null, i));
            var value = Read(x, plan);
            if (array) list[i] = value;
            else list.Add(value);
            _fieldPath.RemoveAt(_fieldPath.Count - 1);
            i++;
        }
        return list;
    }

    private object ReadEnum(JsonElement node, ValuePlan plan)
    {
        var type = plan.Target;
        switch (node.ValueKind)
        {
            case JsonValueKind.String:
                var name = node.GetString()!;
                // Exact member names only: "1" or "angry" are not members.
                return plan.Members!.TryGetValue(name, out var member) ? member : throw Error($"'{name}' is not a member of {type.Name}");
            case JsonValueKind.Number:
                // A fraction fails TryGetInt64, and a number that EnumValue turns down gives null;
                // both end in the same message.
                return node.TryGetInt64(out var n) && plan.EnumValue(n) is { } value ? value : throw Error($"{Shorten(node)} is not a member of {type.Name}");
            default:
                throw Wrong(node, $"a member of {type.Name}");
        }
    }

    private object ReadNumber(JsonElement node, Type type)
    {
        if (node.ValueKind != JsonValueKind.Number) throw Wrong(node, "a number");
        // An arm boxes the value as the field's own number type, or gives null when it does not
        // fit: 300 for a Byte becomes null and then the error "300 does not fit a Byte".
        object? result = Type.GetTypeCode(type) switch
        {
            TypeCode.Double => node.TryGetDouble(out var d) && double.IsFinite(d) ? d : null,
            TypeCode.Int64 => node.TryGetInt64(out var l) ? l : null,
            TypeCode.Int16 => node.TryGetInt16(out var s) ? s : null,
            TypeCode.Byte => node.TryGetByte(out var b) ? b : null,
            TypeCode.UInt32 => node.TryGetUInt32(out var ui) ? ui : null,
            TypeCode.UInt64 => node.TryGetUInt64(out var ul) ? ul : null,
            TypeCode.UInt16 => node.TryGetUInt16(out var us) ? us : null,
            TypeCode.SByte => node.TryGetSByte(out var sb) ? sb : null,
            TypeCode.Decimal => node.TryGetDecimal(out var m) ? m : null,
            _ => throw Error($"fields of type {type.FullName} cannot be stored"),
        };
        return result ?? throw WrongNumber(node, type);
    }

    private SceneDataException WrongNumber(JsonElement node, Type type) =>
        node.ValueKind == JsonValueKind.Number ? Error($"{Shorten(node)} does not fit a {type.Name}") : Wrong(node, "a number");

    private int ReadFloats(JsonElement node, Type type, Span<float> into, int min)
    {
        var max = into.Length;
        // The -1 stands for anything that is not an array, and as it lies below each minimum the
        // one range test refuses it too.
        var count = node.ValueKind == JsonValueKind.Array ? node.GetArrayLength() : -1;
        if (count < min || count > max)
            throw Wrong(node, min == max ? $"an array of {min} numbers ({type.Name})" : $"an array of {min} to {max} numbers ({type.Name})");
        var i = 0;
        foreach (var x in node.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw Wrong(node, $"an array of numbers ({type.Name})");
            // Past the float range a number would read as infinity.
            if (!x.TryGetSingle(out var value) || !float.IsFinite(value))
            {
                _fieldPath.Add((null, i));
                throw WrongNumber(x, typeof(float));
            }
            into[i++] = value;
        }
        return count;
    }

    private string RefId(JsonElement node, string what, string? allowed = null)
    {
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("ref", out var r)) throw Wrong(node, $"{{\"ref\": id}} of {what}");
        foreach (var p in node.EnumerateObject())
        {
            if (p.Name != "ref" && p.Name != allowed) throw Error($"unknown key '{p.Name}' in a reference");
        }
        return r.ValueKind switch
        {
            JsonValueKind.String => r.GetString()!,
            JsonValueKind.Number => r.GetRawText(),
            _ => throw Error("\"ref\" must be an id"),
        };
    }

    private SceneObject ReadObjectRef(JsonElement node)
    {
        var id = RefId(node, "an object");
        if (!_ids.TryGetValue(id, out var target)) throw Error($"reference to id '{id}' that is not in the file");
        // An id may also belong to a component; the reference then means the object that carries
        // it. The cast holds because the table has no third sort of value.
        return target as SceneObject ?? ((Component)target).SceneObject;
    }

    private Component ReadComponentRef(JsonElement node, Type type)
    {
        var id = RefId(node, $"a {type.Name}", "component");
        if (!_ids.TryGetValue(id, out var target)) throw Error($"reference to id '{id}' that is not in the file");
        var wanted = type;
        if (node.TryGetProperty("component", out var named))
        {
            var name = named.ValueKind == JsonValueKind.String ? named.GetString()! : throw Error("\"component\" must be a type name");
            wanted = TypeResolver.Find(name) ?? throw Error($"unknown component type '{name}'");
            if (!type.IsAssignableFrom(wanted)) throw Error($"{name} is not a {type.Name}");
        }
        // A component that fits is taken itself, which matters when its object carries several of
        // that type. If it does not fit, or the id names an object, GetComponent looks on that
        // object.
        var found = target switch
        {
            Component c when wanted.IsInstanceOfType(c) => c,
            Component c => c.SceneObject.GetComponent(wanted),
            SceneObject o => o.GetComponent(wanted),
            _ => null,
        };
        return found ?? throw Error($"object '{id}' has no {wanted.Name}");
    }

    private Asset? ReadAsset(JsonElement node, Type type)
    {
        // A malformed reference refuses the document, unlike a path that finds nothing. The count
        // of one also refuses further keys beside "asset".
        if (node.ValueKind != JsonValueKind.Object || !node.TryGetProperty("asset", out var p) || p.ValueKind != JsonValueKind.String
            || node.EnumerateObject().Count() != 1)
            throw Wrong(node, $"{{\"asset\": path}} of a {type.Name}");
        var path = p.GetString()!;
        var asset = _bundle?.LoadAsset(path, type) ?? Resources.Load(path, type);
        if (asset is not null) return asset;
        // A missing or damaged picture or sound leaves its field empty: the scene still loads.
        var reported = (_bundle?.HasBroken(path) ?? false) || Runtime.Current.IO.Resources.HasBroken(path);
        // A broken asset has been reported where its loading failed, so only a plain miss is
        // logged. Error merely words the message here and is not thrown.
        if (!reported)
            Log.Error(Error($"no {type.Name} asset '{path}'{(_bundle is null ? "" : $" in bundle '{_bundle.Name}'")} or in the resources; the field stays empty").Message);
        return null;
    }

    private SceneDataException Wrong(JsonElement node, string expected) =>
        Error($"expected {expected}, got {node.ValueKind.ToString().ToLowerInvariant()} {Shorten(node)}");

    /// <summary>The start of a value as compact JSON, read from the document's own bytes (a value can be deep or huge).</summary>
    private static string Shorten(JsonElement node)
    {
        if (node.ValueKind == JsonValueKind.Undefined) return "nothing";
        var raw = JsonMarshal.GetRawUtf8Value(node);
        // 164 bytes make more than 40 characters even at four bytes each (41), so a full buffer is
        // always cut below and a character split at its end is never shown.
        Span<byte> compact = stackalloc byte[164];
        int length = 0, used = 0;
        bool inText = false, escaped = false;
        for (; used < raw.Length && length < compact.Length; used++)
        {
            var b = raw[used];
            if (!inText && b is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') continue;
            compact[length++] = b;
            // The byte after a backslash is only copied, so in "a\" b" the inner quote does not
            // end the text and the blank after it is kept.
            if (escaped) escaped = false;
            else if (inText && b == '\\') escaped = true;
            else if (b == '"') inText = !inText;
        }
        var text = System.Text.Encoding.UTF8.GetString(compact[..length]);
        // Up to 40 characters are shown whole; from 41 on, or when the buffer filled before the
        // value ended, the first 40 are followed by dots.
        return text.Length > 40 || used < raw.Length ? text[..Math.Min(40, text.Length)] + "..." : text;
    }
}
