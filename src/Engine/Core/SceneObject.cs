/*
 * Ties a scene object's components, its place in a scene and its active state together.
 * Construction gives it a transform as first component and puts it among the active scene's roots;
 * later moves come from the transform's SetParent, which calls MoveToScene and
 * RefreshActiveInHierarchy here. The effective active state is cached, so a change of flag or
 * parent must pass through RefreshActiveInHierarchy, which updates the subtree and then wakes or
 * stops components. Lookups scan the component list in order and skip destroyed entries.
 */
namespace Engine;

/// <summary>An object of a scene: a name, an active flag, a transform and its components.</summary>
public sealed partial class SceneObject : EngineObject, ISlotted
{
    private readonly List<Component> _components = new(4);
    /// <summary>
    /// Kept up to date by the list holding this object through ISlotted.Slot, which rewrites it
    /// when holes close; -1 means it is in no list, as for a parented object.
    /// </summary>
    private int _rootSlot = -1;
    private bool _activeSelf = true;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, typeof(Transform))
    {
    }

    /// <summary>Creates an object whose transform is of the given kind (<see cref="Transform"/> or <see cref="RectTransform"/>).</summary>
    public SceneObject(string name, Type transformType)
    {
        // Checked before anything is drawn from the runtime or added to the scene, so a wrong type
        // leaves no half-built root behind.
        if (!typeof(Transform).IsAssignableFrom(transformType))
            throw new ArgumentException($"{transformType.Name} is not a transform type.", nameof(transformType));
        var rt = Runtime.Current;
        Name = name;
        Serial = rt.NextSerial();
        Scene = rt.SceneSet.Active;
        var t = (Transform)Activator.CreateInstance(transformType)!;
        t.Attach(this);
        t.Serial = rt.NextSerial();
        Transform = t;
        // Added before any other component can be, which keeps the transform at index 0.
        _components.Add(t);
        Scene.Roots.Add(this);
        // Set directly because a new root has no parent and its own flag starts true; no wake is
        // run here.
        ActiveInHierarchy = true;
    }

    internal long Serial { get; }

    /// <summary>Place among its scene's roots.</summary>
    int ISlotted.Slot { get => _rootSlot; set => _rootSlot = value; }

    public Transform Transform { get; }

    public Scene Scene { get; private set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Cached result of own flag, not destroyed, and parent effectively active. A child with
    /// ActiveSelf true under an inactive parent reads false.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>
    /// A live view of the list, not a copy: adding or removing a component during a foreach over it
    /// throws.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public override string Name
    {
        get => base.Name;
        set => base.Name = value;
    }

    /// <summary>Activates or deactivates the object; hooks below run only where the effective state changes.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        // Settle the whole subtree's state first, so hooks see their children as they now are.
        var changed = new List<SceneObject>();
        CollectChanged(this, changed);
        if (changed.Count == 0) return;
        var rt = Runtime.Current;
        foreach (var o in changed)
        {
            // A hook run for an earlier object in this loop may have destroyed this one.
            if (o.IsDestroyed) continue;
            // Copied because hooks may add or remove components while the loop runs.
            foreach (var c in o._components.ToArray())
            {
                // Read afresh for each component, since a hook may have toggled the object again
                // meanwhile.
                if (o.ActiveInHierarchy)
                {
                    rt.Wake(c);
                }
                else if (c is Behaviour b)
                {
                    rt.RefreshLive(b);
                    b.StopAllRoutines();
                }
            }
        }

        static void CollectChanged(SceneObject o, List<SceneObject> into)
        {
            var parent = o.Transform.Parent;
            var now = o._activeSelf && !o.IsDestroyed && (parent is null || parent.SceneObject.ActiveInHierarchy);
            // An unchanged object ends the descent, as its children depend on it only through this
            // value. If a parent turns on but its child's own flag is off, the child stays false
            // and its grandchildren are not visited.
            if (now == o.ActiveInHierarchy) return;
            // Stored before the children are visited, because they read their parent's cached
            // value.
            o.ActiveInHierarchy = now;
            into.Add(o);
            foreach (var child in o.Transform.Children) CollectChanged(child.SceneObject, into);
        }
    }

    /// <summary>
    /// Updates only the Scene reference down the subtree; callers move the entry between root lists
    /// themselves. The early return relies on descendants sharing their parent's scene.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        if (ReferenceEquals(scene, Scene)) return;
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.MoveToScene(scene);
    }

    /// <summary>Adds a component of type <typeparamref name="T"/>; it is loaded at once when the object is active.</summary>
    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type.", nameof(type));
        if (type.IsAbstract || type.IsGenericTypeDefinition)
            throw new ArgumentException($"Cannot add {type.FullName}: it is abstract.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException($"\"{Name}\" already has its transform.", nameof(type));
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed \"{Name}\".");
        if (type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null)
            throw new ArgumentException($"Cannot add {type.FullName}: it has no constructor without parameters.", nameof(type));
        // Non-public constructors are accepted, matching the binding flags checked above.
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        var rt = Runtime.Current;
        component.Serial = rt.NextSerial();
        _components.Add(component);
        // Comes after attaching and listing, so hooks can already find the component. On an
        // inactive object the wake waits until RefreshActiveInHierarchy turns it on.
        if (ActiveInHierarchy) rt.Wake(component);
        return component;
    }

    /// <summary>
    /// T may be an interface. The earliest added match wins, and the object's active state is not
    /// considered.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return [.. list];
    }

    /// <summary>This object's component, else the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object hides its whole subtree.
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var c = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Components on this object and its descendants, depth first in sibling order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return [.. list];

        static void Collect(SceneObject o, List<T> into, bool inactive)
        {
            if (!inactive && !o.ActiveInHierarchy) return;
            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed) into.Add(t);
            }
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, into, inactive);
        }
    }

    /// <summary>
    /// Drops the list entry only; no hooks run here.
    /// </summary>
    internal void RemoveComponent(Component c) => _components.Remove(c);

    public override string ToString() => Name;
}
