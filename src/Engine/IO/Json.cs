using System.Text.Json;

namespace Engine;

/// <summary>Reads JSON into records: public fields and properties by their exact names; missing members keep their defaults.</summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
    };

    /// <summary>The record in <paramref name="json"/>; an <see cref="ArgumentException"/> naming the type and the place when it is not valid.</summary>
    public static T FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize<T>(json, Options)!;
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON cannot be read as {typeof(T).Name}: {e.Message}", nameof(json), e);
        }
    }

    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"JSON cannot be read as {type.Name}: {e.Message}", nameof(json), e);
        }
    }
}
