namespace Engine;

public sealed partial class SceneObject
{
    /// <summary>
    /// The first active object with this name, in scene order depth first; a slash path
    /// ("root/child") names a root and then descendants.
    /// </summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            var cut = trimmed.IndexOf('/');
            var rootName = cut < 0 ? trimmed : trimmed[..cut];
            foreach (var scene in Runtime.Current.SceneSet.All)
            {
                foreach (var root in scene.Roots)
                {
                    if (root.Name != rootName || root.IsDestroyed) continue;
                    var t = cut < 0 ? root.Transform : root.Transform.Find(trimmed[(cut + 1)..]);
                    if (t is not null && t.SceneObject.ActiveInHierarchy && !t.IsDestroyed) return t.SceneObject;
                }
            }
            return null;
        }
        foreach (var scene in Runtime.Current.SceneSet.All)
        {
            foreach (var root in scene.Roots)
            {
                var found = FindIn(root, name);
                if (found is not null) return found;
            }
        }
        return null;

        static SceneObject? FindIn(SceneObject o, string n)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) return null;
            if (o.Name == n) return o;
            foreach (var child in o.Transform.Children)
            {
                var f = FindIn(child.SceneObject, n);
                if (f is not null) return f;
            }
            return null;
        }
    }

    /// <summary>Every component of type <typeparamref name="T"/> on an active object, in scene order depth first.</summary>
    public static T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in Runtime.Current.SceneSet.All)
        {
            foreach (var root in scene.Roots)
            {
                foreach (var c in root.GetComponentsInChildren<T>()) list.Add(c);
            }
        }
        return [.. list];
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object, or null.</summary>
    public static T? FindFirst<T>() where T : class
    {
        foreach (var scene in Runtime.Current.SceneSet.All)
        {
            foreach (var root in scene.Roots)
            {
                var c = root.GetComponentInChildren<T>();
                if (c is not null) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Destroys an object (with its descendants), a component or an asset. It counts as missing at once;
    /// its hooks stop now and <c>OnDisable</c>/<c>OnDestroyed</c> run when the frame ends.
    /// </summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (delay < 0) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay cannot be negative.");
        var rt = Runtime.Current;
        if (delay > 0)
        {
            rt.ScheduleDestroy(target, delay);
            return;
        }
        switch (target)
        {
            case SceneObject o:
                rt.DestroyObject(o);
                break;
            case Transform t:
                throw new InvalidOperationException($"Cannot destroy the transform of \"{t.SceneObject.Name}\"; destroy the object.");
            case Component c:
                rt.DestroyComponent(c);
                break;
            case Asset a:
                a.Release();
                break;
        }
    }

    /// <summary>Sends a message to every behaviour of this object that has a method of that name without parameters.</summary>
    public void SendMessage(string name) => Dispatch(name, false, null, SendMessageOptions.RequireReceiver);

    /// <summary>As <see cref="SendMessage(string)"/>; with <see cref="SendMessageOptions.DontRequireReceiver"/> no warning marks a message nothing received.</summary>
    public void SendMessage(string name, SendMessageOptions options) => Dispatch(name, false, null, options);

    /// <summary>Sends a message with one argument to every behaviour of this object with a one-parameter method of that name.</summary>
    public void SendMessage(string name, object? arg) => Dispatch(name, true, arg, SendMessageOptions.RequireReceiver);

    private void Dispatch(string name, bool withArg, object? arg, SendMessageOptions options)
    {
        ArgumentNullException.ThrowIfNull(name);
        var received = false;
        foreach (var c in _components.ToArray())
        {
            if (c is not Behaviour b || b.IsDestroyed) continue;
            var m = Behaviour.FindMethod(b.GetType(), name, withArg);
            if (m is null) continue;
            received = true;
            try
            {
                m.Invoke(b, withArg ? [arg] : null);
            }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException);
            }
        }
        if (!received && options == SendMessageOptions.RequireReceiver) Log.Warning($"SendMessage {name} has no receiver on \"{Name}\".");
    }
}
