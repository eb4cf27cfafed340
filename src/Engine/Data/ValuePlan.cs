using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>How values of one field type are read, decided once per type (cleared when converters change).</summary>
internal sealed class ValuePlan
{
    private static ConcurrentDictionary<Type, ValuePlan> _cache = new();

    private ValuePlan(Type type)
    {
        Type = type;
        Converter = SceneConverters.For(type);
        var inner = System.Nullable.GetUnderlyingType(type);
        Nullable = inner is not null || !type.IsValueType;
        var t = inner ?? type;
        Kind = Converter is not null ? ValueKind.Converter
            : t == typeof(string) ? ValueKind.String
            : t == typeof(bool) ? ValueKind.Bool
            : t == typeof(float) ? ValueKind.Float
            : t == typeof(int) ? ValueKind.Int
            : t.IsEnum ? ValueKind.Enum
            : t.IsPrimitive || t == typeof(decimal) ? ValueKind.OtherNumber
            : t == typeof(Vector2) ? ValueKind.Vector2
            : t == typeof(Vector3) ? ValueKind.Vector3
            : t == typeof(Vector4) ? ValueKind.Vector4
            : t == typeof(Quaternion) ? ValueKind.Quaternion
            : t == typeof(Rect) ? ValueKind.Rect
            : t == typeof(Color) ? ValueKind.Color
            : t == typeof(SceneObject) ? ValueKind.ObjectRef
            : typeof(Component).IsAssignableFrom(t) ? ValueKind.ComponentRef
            : typeof(Asset).IsAssignableFrom(t) ? ValueKind.Asset
            : t.IsArray && t.GetArrayRank() == 1 ? ValueKind.Array
            : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? ValueKind.List
            : typeof(EngineObject).IsAssignableFrom(t) || t.IsAbstract || t.IsInterface || t == typeof(object) || typeof(Delegate).IsAssignableFrom(t) ? ValueKind.Unsupported
            : ValueKind.Record;
        Target = t;
        Element = Kind switch
        {
            ValueKind.Array => t.GetElementType(),
            ValueKind.List => t.GetGenericArguments()[0],
            _ => null,
        };
    }

    public Type Type { get; }

    /// <summary>The type without its nullable wrapper.</summary>
    public Type Target { get; }

    public ValueKind Kind { get; }

    public bool Nullable { get; }

    public ISceneValueConverter? Converter { get; }

    public Type? Element { get; }

    /// <summary>Enum members by exact name, for enum plans.</summary>
    public Dictionary<string, object>? Members { get; private init; }

    /// <summary>The numbers of the enum's members; for a flags enum, every bit any member sets.</summary>
    private HashSet<long>? _numbers;
    private long? _flagBits;

    /// <summary>The enum value numbered <paramref name="number"/> when a member has it (for a flags enum: when members' bits make it up), else null.</summary>
    public object? EnumValue(long number)
    {
        var value = Enum.ToObject(Target, number);
        if (NumberOf(value) != number) return null; // past the range of the enum's underlying type
        return (_flagBits is { } bits ? (number & ~bits) == 0 : _numbers!.Contains(number)) ? value : null;
    }

    /// <summary>An enum value's number; the bits of an unsigned 64-bit value as they stand.</summary>
    internal static long NumberOf(object value) =>
        Type.GetTypeCode(value.GetType()) == TypeCode.UInt64 ? unchecked((long)Convert.ToUInt64(value)) : Convert.ToInt64(value);

    public static ValuePlan For(Type type) => _cache.GetOrAdd(type, Make);

    private static ValuePlan Make(Type type)
    {
        var plan = new ValuePlan(type);
        if (plan.Kind != ValueKind.Enum) return plan;
        var members = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in Enum.GetNames(plan.Target)) members[name] = Enum.Parse(plan.Target, name);
        var numbers = members.Values.Select(NumberOf).ToHashSet();
        long? bits = plan.Target.IsDefined(typeof(FlagsAttribute), inherit: false) ? numbers.Aggregate(0L, (all, n) => all | n) : null;
        return new ValuePlan(type) { Members = members, _numbers = numbers, _flagBits = bits };
    }

    public static void Clear() => _cache = new ConcurrentDictionary<Type, ValuePlan>();
}

internal enum ValueKind
{
    Converter,
    String,
    Bool,
    Float,
    Int,
    Enum,
    OtherNumber,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Rect,
    Color,
    ObjectRef,
    ComponentRef,
    Asset,
    Array,
    List,
    Record,
    Unsupported,
}
