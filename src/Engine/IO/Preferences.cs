namespace Engine;

/// <summary>
/// The persistent key-value store: integers, floats and texts by key. Changes are kept in memory
/// until <see cref="Save"/> (or the runtime's end) writes them to the persistent folder. A key holds
/// one kind at a time; reading it as another kind gives the default.
/// </summary>
public static class Preferences
{
    private static PreferenceStore Store => Runtime.Current.IO.Preferences;

    public static int GetInt(string key, int defaultValue = 0) => Store.TryGet<int>(key, out var v) ? v : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.TryGet<float>(key, out var v) ? v : defaultValue;

    /// <summary>Sets a float; NaN and the infinities are refused with an error line and the key keeps its earlier value.</summary>
    public static void SetFloat(string key, float value) => Store.Set(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.TryGet<string>(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Store.Set(key, value);
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to disk now.</summary>
    public static void Save() => Store.Save();
}
