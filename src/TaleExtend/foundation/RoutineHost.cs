using Engine;

/// <summary>The scene-wide components' test before they start a routine of their own.</summary>
internal static class RoutineHost
{
    /// <summary>
    /// True when a routine can start on <paramref name="host"/>; otherwise logs one error naming its
    /// object and what was not done, since a routine started there would throw into the caller.
    /// </summary>
    public static bool CanStart(Behaviour host, string what)
    {
        if (!host.IsDestroyed && host.SceneObject.ActiveInHierarchy) return true;
        var name = host.IsDestroyed ? "a destroyed object" : "\"" + host.SceneObject.Name + "\"";
        Log.Error(host.GetType().Name + " on " + name + " is not active: " + what + " skipped");
        return false;
    }
}
