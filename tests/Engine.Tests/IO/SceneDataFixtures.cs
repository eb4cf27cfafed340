/*
 * Supplies the component and value types that scene documents in the tests name, with fields
 * covering references, an enum, vectors, colours, lists, assets and nested values. Two converters
 * take over a type's reading and writing: one is tied to its type by attribute, the other is
 * registered by the test class. Mover's OnLoad appends to a static list, which lets a test check
 * when it ran and what was set by then.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Engine.Tests.IO;

public enum Mood
{
    Calm = 0,
    /// <summary>
    /// The gap after 0 leaves numbers such as 1 that are no member, which a load must refuse.
    /// </summary>
    Angry = 5,
}

public sealed class Stats
{
    public int hp = 10;
    public double weight;
    public List<string> tags = [];
}

/// <summary>A value holder as the flowchart library has them: a constant or a variable key.</summary>
[SceneConverter(typeof(HolderConverter))]
public sealed class Holder
{
    public string? Key;
    public float Constant;
}

public sealed class HolderConverter : ISceneValueConverter
{
    public bool CanConvert(Type type) => type == typeof(Holder);

    public object? Read(JsonNode? node, Type type, SceneReadContext context)
    {
        // "variable" wins when both keys are present; a null one falls through to "value".
        if (node is JsonObject o && o["variable"] is { } key) return new Holder { Key = key.GetValue<string>() };
        if (node is JsonObject v && v["value"] is { } value) return new Holder { Constant = (float)context.Read(value, typeof(float))! };
        throw context.Error("expected {\"variable\": key} or {\"value\": number}");
    }

    public JsonNode? Write(object? value, Type type, SceneWriteContext context) => value switch
    {
        Holder { Key: { } k } => new JsonObject { ["variable"] = k },
        Holder h => new JsonObject { ["value"] = context.Write(h.Constant, typeof(float)) },
        _ => null,
    };
}

public class BaseMover : Behaviour
{
    [Stored] protected float speed = 1;

    public float Speed => speed;
}

public sealed class Mover : BaseMover
{
    public static readonly List<string> Loads = [];

    public SceneObject? target;
    public Transform? targetTransform;
    public Mover? partner;
    public Mood mood;
    public Vector3 offset;
    public Color tint = Color.White;
    public Stats? stats;
    public int[] counts = [];
    public List<Sprite> frames = [];
    public AudioClip? clip;
    public Holder? holder;
    public string label = "";
    [Stored] private string _secret = "";
    /// <summary>
    /// Private without [Stored], so a document that names it is refused.
    /// </summary>
    private string _hidden = "";

    public string Secret => _secret + _hidden;

    /// <summary>
    /// A null target leaves the last part empty, as in "Hero:1:".
    /// </summary>
    protected internal override void OnLoad() => Loads.Add($"{SceneObject.Name}:{speed}:{target?.Name}");
}

/// <summary>A component holding nested component entries, as a flowchart holds its commands.</summary>
public sealed class Sequence : Behaviour
{
    public List<Step> steps = [];
}

public sealed class Step : Behaviour
{
    public float wait;
    public Step? next;
}

public sealed class StepListConverter : ISceneValueConverter
{
    public bool CanConvert(Type type) => type == typeof(List<Step>);

    /// <summary>
    /// Steps are made as components through the context, so they can carry ids and be the target of
    /// "next".
    /// </summary>
    public object? Read(JsonNode? node, Type type, SceneReadContext context) =>
        node is JsonArray a ? a.Select(e => (Step)context.ComponentFor((JsonObject)e!)).ToList() : throw context.Error("steps must be an array");

    public JsonNode? Write(object? value, Type type, SceneWriteContext context) =>
        new JsonArray([.. ((List<Step>)value!).Select(s => (JsonNode)context.WriteComponent(s))]);
}
