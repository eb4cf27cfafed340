using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The fields scene data sets on a type: public instance fields and non-public ones marked
/// <see cref="StoredAttribute"/>, base classes' included, base first. Built once per type.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, TypeBinding> Cache = new();

    private TypeBinding(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (!f.IsPublic && f.GetCustomAttribute<StoredAttribute>() is null) continue;
                fields.Add(f);
            }
        }
        Fields = fields;
        ByName = new Dictionary<string, StoredField>(StringComparer.Ordinal);
        foreach (var f in fields) ByName.TryAdd(f.Name, new StoredField(f)); // a hiding field in a subclass loses to the base one by order; rare
        Default = MakeDefault(type);
    }

    public IReadOnlyList<FieldInfo> Fields { get; }

    public Dictionary<string, StoredField> ByName { get; }

    /// <summary>A fresh instance, for leaving unchanged fields out when writing; null when none can be made.</summary>
    public object? Default { get; }

    public static TypeBinding For(Type type) => Cache.GetOrAdd(type, t => new TypeBinding(t));

    private static object? MakeDefault(Type type)
    {
        if (type.IsAbstract || type.IsInterface) return null;
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException or NotSupportedException)
        {
            return null;
        }
    }
}
