using Engine;

/// <summary>
/// Base of a scene-wide component: <see cref="Instance"/> hands out the stored instance, else the
/// first active one in the scene, else a new one on an object named after the type. All state is
/// per type argument.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Behaviour
{
    private static T? _instance;

    private static readonly object _syncobj = new();

    // Once set, never cleared for the rest of the process.
    private static bool appIsClosing;

    protected Singleton()
    {
    }

    /// <summary>The instance of <typeparamref name="T"/>; null once a live instance has seen the application quit.</summary>
    public static T? Instance
    {
        get
        {
            if (appIsClosing) return null;
            lock (_syncobj)
            {
                if (_instance.IsMissing())
                {
                    var found = SceneObject.FindAll<T>();
                    if (found.Length > 0)
                    {
                        _instance = found[0];
                        if (found.Length > 1) Log.Error("There is more than one " + typeof(T).Name + " in the scene.");
                    }
                    if (_instance.IsMissing())
                    {
                        var name = typeof(T).FullName!;
                        var host = SceneObject.Find(name) ?? new SceneObject(name);
                        _instance = host.AddComponent<T>();
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>Runs when the application quits, on each live instance: from then on this type hands out no instance.</summary>
    protected override void OnQuit() => appIsClosing = true;

    /// <summary>For tests: forget the stored instance and the closing flag, as in a fresh process.</summary>
    internal static void ResetForTests()
    {
        lock (_syncobj)
        {
            _instance = null;
            appIsClosing = false;
        }
    }
}
