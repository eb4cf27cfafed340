/*
 * Turns a tree of scene objects into JSON in two passes. Save first reserves the loaded ids of the
 * whole tree, then WriteObject descends it, emitting the transform, components and children. Field
 * values go through Write, which recurses into lists and plain objects and turns engine objects
 * into references, whose ids come from IdOf. Ids and component entries are remembered for the life
 * of the context, so a reference met before or after its target's entry gets the same id.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Writes live objects back to scene data. Ids given at load are written again, others are made up;
/// fields equal to a fresh instance's are left out, as are default transform values and flags.
/// </summary>
public sealed class SceneWriteContext
{
    private readonly Dictionary<object, string> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Holds the loaded ids found by Reserve and the made-up ones, so that a made-up number cannot
    /// repeat either.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);
    private readonly HashSet<Component> _written = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, JsonObject> _entries = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Components that only an id of their own can identify; WriteComponent looks here when the
    /// reference was met before the entry was made.
    /// </summary>
    private readonly HashSet<Component> _needsId = new(ReferenceEqualityComparer.Instance);
    private readonly LoadedIds _loadedIds = Runtime.Current.IO.LoadedIds;
    private int _next;

    internal SceneWriteContext()
    {
    }

    /// <summary>Writes <paramref name="value"/> of a field of <paramref name="type"/> by the scene-data rules.</summary>
    public JsonNode? Write(object? value, Type type)
    {
        // A converter comes before the null check, so it also decides how null is written for its
        // type.
        var converter = SceneConverters.For(type);
        if (converter is not null) return converter.Write(value, type, this);
        if (value is null) return null;
        if (Nullable.GetUnderlyingType(type) is { } inner) return Write(value, inner);
        switch (value)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            // A value no single member names (a combination of flags) goes as its number, which reads back.
            case Enum e: return Enum.IsDefined(e.GetType(), e) ? JsonValue.Create(e.ToString()) : JsonValue.Create(ValuePlan.NumberOf(e));
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case int i: return JsonValue.Create(i);
            case long l: return JsonValue.Create(l);
            case Vector2 v2: return Floats(v2.X, v2.Y);
            case Vector3 v3: return Floats(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return Floats(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q: return Floats(q.X, q.Y, q.Z, q.W);
            case Color c: return Floats(c.R, c.G, c.B, c.A);
            case Rect r: return Floats(r.X, r.Y, r.Width, r.Height);
            case SceneObject o: return new JsonObject { ["ref"] = IdOf(o) };
            case Component c: return ComponentRef(c, type);
            case Asset a: return new JsonObject { ["asset"] = AssetPaths.Of(a) ?? throw new SceneDataException($"Asset '{a.Name}' was not loaded from a path and cannot be written.") };
            case IList list:
                // Elements are written by the declared element type, which is what ComponentRef
                // then tests against, not by each element's runtime type.
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                var array = new JsonArray();
                foreach (var x in list) array.Add(Write(x, element));
                return array;
        }
        // Reached by primitives without a case above, such as byte or uint; other types still here
        // are written field by field as a nested object.
        if (type.IsPrimitive || type == typeof(decimal)) return JsonValue.Create(Convert.ToDecimal(value));
        return WriteFields(value, null);
    }

    /// <summary>The entry of a component (type, id when needed, enabled flag, changed fields); written once.</summary>
    public JsonObject WriteComponent(Component component)
    {
        if (_entries.TryGetValue(component, out var done)) return done;
        _written.Add(component);
        var entry = new JsonObject { ["type"] = component.GetType().FullName };
        // Registered before the fields are written, so a field that leads back to this component
        // finds the entry and can add an id to it instead of starting a second one.
        _entries[component] = entry;
        if (_needsId.Contains(component) || _loadedIds.TryGet(component, out _)) entry["id"] = IdOf(component);
        if (component is Behaviour { Enabled: false }) entry["enabled"] = false;
        WriteFields(component, entry, escapeReserved: true);
        return entry;
    }

    internal JsonObject Save(IEnumerable<SceneObject> roots)
    {
        var list = roots.ToList();
        // All roots are reserved before any is written: if a later object was loaded with id "2",
        // new objects before it get "1" and "3". The list keeps both passes on the same roots.
        foreach (var r in list) Reserve(r);
        var objects = new JsonArray();
        foreach (var r in list) objects.Add(WriteObject(r, 1));
        return new JsonObject { ["objects"] = objects };
    }

    private void Reserve(SceneObject o)
    {
        if (_loadedIds.TryGet(o, out var id)) _used.Add(id);
        foreach (var c in o.Components)
        {
            if (_loadedIds.TryGet(c, out var cid)) _used.Add(cid);
        }
        for (var i = 0; i < o.Transform.ChildCount; i++) Reserve(o.Transform.GetChild(i).SceneObject);
    }

    private JsonObject WriteObject(SceneObject o, int depth)
    {
        // Roots have depth 1, so an object at exactly MaxDepth is still written and its children
        // are refused.
        if (depth > SceneData.MaxDepth) throw TooDeep(o, depth);
        var node = new JsonObject { ["id"] = IdOf(o), ["name"] = o.Name };
        if (!o.ActiveSelf) node["active"] = false;
        if (o.Tag != "Untagged") node["tag"] = o.Tag;
        if (o.Layer != 0) node["layer"] = o.Layer;
        var t = o.Transform;
        var transform = new JsonObject();
        if (t.GetType() != typeof(Transform)) transform["type"] = t.GetType().FullName;
        if (t.LocalPosition != Vector3.Zero) transform["position"] = Write(t.LocalPosition, typeof(Vector3));
        // Angles derived from a rotation carry float noise: lengths up to 1e-4 count as no
        // rotation, and 89.99999 is written as 90.
        if (t.LocalEulerAngles.Length() > 1e-4f) transform["rotation"] = Write(Round(t.LocalEulerAngles), typeof(Vector3));
        if (t.LocalScale != Vector3.One) transform["scale"] = Write(t.LocalScale, typeof(Vector3));
        WriteFields(t, transform);
        if (transform.Count > 0) node["transform"] = transform;
        var components = new JsonArray();
        foreach (var c in o.Components)
        {
            // The transform has its own key above. A component whose entry was already made, for
            // instance through a converter calling WriteComponent, is skipped because a JSON node
            // can have only one parent.
            if (c is Transform || _written.Contains(c)) continue;
            components.Add(WriteComponent(c));
        }
        if (components.Count > 0) node["components"] = components;
        if (t.ChildCount > 0)
        {
            var children = new JsonArray();
            for (var i = 0; i < t.ChildCount; i++) children.Add(WriteObject(t.GetChild(i).SceneObject, depth + 1));
            node["children"] = children;
        }
        return node;
    }

    /// <summary>What could be written would not load again: the refusal names the object from its saved root down.</summary>
    private static SceneDataException TooDeep(SceneObject o, int depth)
    {
        var names = new List<string>();
        // Stops after depth names, so parents above the saved root stay out of the path: at depth
        // 3 it takes the object, its parent and the root, which are then reversed.
        for (var t = o.Transform; t is not null && names.Count < depth; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return new SceneDataException($"Scene data: object '{SceneReadContext.JoinPath(names)}' cannot be written: {SceneReadContext.TooDeepWhy}.");
    }

    private JsonObject WriteFields(object target, JsonObject? into, bool escapeReserved = false)
    {
        into ??= new JsonObject();
        var binding = TypeBinding.For(target.GetType());
        foreach (var field in binding.Fields)
        {
            // Written even if the comparison below drops it, so a reference can already have
            // assigned an id here.
            var value = Write(field.GetValue(target), field.FieldType);
            // Without a fresh instance to compare with, every bound field is written; the same
            // holds for transforms.
            if (binding.Default is { } fresh && target is not Transform)
            {
                var initial = DefaultNode(fresh, field);
                if (JsonNode.DeepEquals(value, initial)) continue;
            }
            // Component fields share one JSON object with type, id and enabled, so a field with a
            // reserved name gets a prefix to keep it from overwriting that key.
            var key = escapeReserved && SceneReadContext.IsReservedComponentKey(field.Name)
                ? SceneReadContext.FieldEscape + field.Name
                : field.Name;
            into[key] = value;
        }
        return into;
    }

    private JsonNode? DefaultNode(object fresh, System.Reflection.FieldInfo field)
    {
        var value = field.GetValue(fresh);
        // A fresh instance's references point nowhere in this tree; only plain values compare.
        return value is EngineObject ? null : Write(value, field.FieldType);
    }

    /// <summary>
    /// Picks the shortest reference that still finds the component: its loaded id, its object when
    /// the field type alone leads to it, its object plus concrete type, and last an id of its own.
    /// With two components of one type on an object, the one GetComponent does not return falls
    /// through to the last case.
    /// </summary>
    private JsonNode ComponentRef(Component c, Type fieldType)
    {
        var o = c.SceneObject;
        if (_loadedIds.TryGet(c, out _)) return new JsonObject { ["ref"] = IdOf(c) };
        if (ReferenceEquals(o.GetComponent(fieldType), c)) return new JsonObject { ["ref"] = IdOf(o) };
        if (ReferenceEquals(o.GetComponent(c.GetType()), c)) return new JsonObject { ["ref"] = IdOf(o), ["component"] = c.GetType().FullName };
        _needsId.Add(c);
        // An entry made earlier without an id gets it now; one made later picks it up through
        // _needsId.
        if (_entries.TryGetValue(c, out var entry) && entry["id"] is null) entry["id"] = IdOf(c);
        return new JsonObject { ["ref"] = IdOf(c) };
    }

    private string IdOf(object target)
    {
        if (_ids.TryGetValue(target, out var id)) return id;
        // A loaded id already given to another object is not reused, as when two objects carry the
        // same one; the second gets the next free number.
        if (!_loadedIds.TryGet(target, out id!) || (_ids.ContainsValue(id)))
        {
            do id = (++_next).ToString(System.Globalization.CultureInfo.InvariantCulture);
            while (!_used.Add(id));
        }
        _ids[target] = id;
        return id;
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    private static JsonArray Floats(params float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add(v);
        return a;
    }
}
