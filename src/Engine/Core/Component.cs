/*
 * Ties a component to one scene object and forwards tag, transform, component lookups and messages
 * to it, so a component can use them as if they were its own. Attach has to run first: until then
 * SceneObject throws, and so does each member that goes through it. Name alone copes without an
 * owner, by falling back to the string stored in the base class.
 */
namespace Engine;

/// <summary>A part attached to a scene object. Plain components have no hooks; see <see cref="Behaviour"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal LifeState State { get; set; }

    /// <summary>Order of creation within the runtime; breaks ties everywhere order matters.</summary>
    internal long Serial { get; set; }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public Transform Transform => SceneObject.Transform;

    /// <summary>
    /// Once attached, setting this renames the scene object itself, and a name stored before
    /// attachment is no longer read.
    /// </summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? base.Name;
        set
        {
            if (_sceneObject is not null) _sceneObject.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public void SendMessage(string name) => SceneObject.SendMessage(name);

    public void SendMessage(string name, object? arg) => SceneObject.SendMessage(name, arg);
}
