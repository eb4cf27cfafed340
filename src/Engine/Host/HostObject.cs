namespace Engine;

/// <summary>An object of a registered host class, called by method name.</summary>
public sealed class HostObject
{
    private readonly IHostObject _instance;

    /// <summary>Creates an instance of <paramref name="className"/>; throws when the class is not registered.</summary>
    public HostObject(string className, params object?[] args)
    {
        ClassName = className;
        _instance = Host.Create(className, args);
    }

    public string ClassName { get; }

    public void Call(string method, params object?[] args) => _instance.Call(method, args);

    /// <summary>Calls <paramref name="method"/> and converts its result to <typeparamref name="T"/>.</summary>
    public T? Call<T>(string method, params object?[] args)
    {
        var result = _instance.Call(method, args);
        return result switch
        {
            null => default,
            T t => t,
            IConvertible c => (T)Convert.ChangeType(c, typeof(T), System.Globalization.CultureInfo.InvariantCulture),
            _ => throw new InvalidCastException($"Host method {ClassName}.{method} returned {result.GetType().Name}, not {typeof(T).Name}."),
        };
    }
}
