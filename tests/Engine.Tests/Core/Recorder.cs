/*
 * Gives the tests a behaviour that writes down each hook it overrides and can react to it. The
 * hooks go through Note, which adds the line first and then calls During, so objects made or
 * destroyed by the callback add their lines after the hook that caused them.
 */
namespace Engine.Tests.Core;

/// <summary>Records its hooks into a shared journal as "name:Hook".</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// One list for all recorders, so the order between objects can be checked. It is not emptied
    /// here; tests clear it themselves.
    /// </summary>
    public static readonly List<string> Journal = [];

    /// <summary>
    /// Belongs to one recorder and may stay null. It receives the bare hook text, such as "Update",
    /// without the object's name.
    /// </summary>
    public Action<Recorder, string>? During;

    private void Note(string hook)
    {
        Journal.Add($"{Name}:{hook}");
        During?.Invoke(this, hook);
    }

    protected internal override void OnLoad() => Note("Load");
    protected internal override void OnEnable() => Note("Enable");
    protected internal override void OnFirstFrame() => Note("First");
    protected internal override void OnUpdate() => Note("Update");
    protected internal override void OnLateUpdate() => Note("Late");
    protected internal override void OnDisable() => Note("Disable");
    protected internal override void OnDestroyed() => Note("Destroyed");
    protected internal override void OnPointerDown() => Note("Down");
    protected internal override void OnPointerUp() => Note("Up");
    protected internal override void OnPointerTap() => Note("Tap");
    protected internal override void OnDragBegin() => Note("DragBegin");
    protected internal override void OnDragEnd() => Note("DragEnd");
    /// <summary>
    /// The other object's name is part of the hook text, giving lines such as "mover:Begin wall".
    /// </summary>
    protected internal override void OnTriggerBegin2D(Collider2D other) => Note("Begin " + other.Name);
    protected internal override void OnTriggerStay2D(Collider2D other) => Note("Stay " + other.Name);
    protected internal override void OnTriggerEnd2D(Collider2D other) => Note("End " + other.Name);
    protected internal override void OnQuit() => Note("Quit");
}
