namespace Engine;

/// <summary>
/// Built-in resources of the player's <c>Resources/</c> folder (<see cref="RuntimeOptions.ResourcesPath"/>),
/// loaded by path: the whole path with or without its last extension, or the file name with or without
/// it, letter case ignored. A load returns null when nothing of the asked type matches.
/// </summary>
public static class Resources
{
    public static T? Load<T>(string path)
        where T : Asset => Runtime.Current.IO.Resources.Load(path, typeof(T)) as T;

    /// <summary>The first asset matching <paramref name="path"/>, as its file's default type.</summary>
    public static Asset? Load(string path) => Runtime.Current.IO.Resources.Load(path, null);

    public static Asset? Load(string path, Type type) => Runtime.Current.IO.Resources.Load(path, type);
}
