using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with hooks and routines.
/// Order of a behaviour's life: <see cref="OnLoad"/> when its object is first active (even if the
/// behaviour is disabled), then <see cref="OnEnable"/> whenever it becomes enabled and active in the
/// hierarchy, <see cref="OnFirstFrame"/> once before its first <see cref="OnUpdate"/>, then each frame
/// <see cref="OnUpdate"/> and <see cref="OnLateUpdate"/> (and <see cref="OnGui"/> when drawing);
/// <see cref="OnDisable"/> when it stops being enabled and active, and <see cref="OnDestroyed"/> last.
/// Only behaviours that override a hook are visited for it.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private bool _enabled = true;
    internal SlotList<Routine>? Routines;

    protected Behaviour()
    {
        HookMask = HookCache.GetOrAdd(GetType(), ComputeHooks);
    }

    internal Hooks HookMask { get; }

    /// <summary>True while the behaviour receives its hooks (enabled and active in the hierarchy).</summary>
    internal bool IsLive { get; set; }

    /// <summary>Own enabled flag. Hooks run only while this is set and the object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Current.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    /// <summary>Slots in the runtime's update, late-update and GUI lists; -1 where absent.</summary>
    internal readonly int[] Slots = [-1, -1, -1];

    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Engine components register themselves with runtime systems (physics, audio, drawing) here.</summary>
    internal virtual void OnLiveChanged(Runtime runtime, bool live) { }

    /// <summary>Runs once when the component is loaded: after it is added, or its scene is loaded, while its object is active.</summary>
    protected internal virtual void OnLoad() { }

    /// <summary>Runs once, before the first <see cref="OnUpdate"/>, in step 3 of the frame after it became enabled.</summary>
    protected internal virtual void OnFirstFrame() { }

    /// <summary>Runs when the behaviour becomes enabled and active in the hierarchy; after <see cref="OnLoad"/>.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs when the behaviour stops being enabled and active, and before <see cref="OnDestroyed"/>.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs each frame in step 6, after pointer events and trigger contacts.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Runs each frame in step 9, after routines and tweens.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Runs each frame in step 10, after sprites are collected; the place for <c>Gui.Label</c>.</summary>
    protected internal virtual void OnGui() { }

    /// <summary>Runs on every live behaviour after a scene load has finished.</summary>
    protected internal virtual void OnLevelLoaded(int level) { }

    /// <summary>Runs on every live behaviour when the application quits.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>A 2D trigger contact of a collider on this object began (step 5).</summary>
    protected internal virtual void OnTriggerBegin2D(Collider2D other) { }

    /// <summary>A 2D trigger contact goes on (step 5, each frame after it began).</summary>
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>A 2D trigger contact ended (step 5), also when the other collider went away.</summary>
    protected internal virtual void OnTriggerEnd2D(Collider2D other) { }

    /// <summary>Runs last, when destruction completes at the end of the frame.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>The primary button went down over this object's topmost collider (step 4).</summary>
    protected internal virtual void OnPointerDown() { }

    /// <summary>The primary button went up after going down on this object.</summary>
    protected internal virtual void OnPointerUp() { }

    /// <summary>Press and release on the same collider of this object.</summary>
    protected internal virtual void OnPointerTap() { }

    /// <summary>The pointer moved while held after going down on this object.</summary>
    protected internal virtual void OnDragBegin() { }

    /// <summary>Each frame while a drag that began on this object goes on, the begin frame included.</summary>
    protected internal virtual void OnDrag() { }

    /// <summary>The primary button went up ending a drag that began on this object.</summary>
    protected internal virtual void OnDragEnd() { }

    /// <summary>
    /// Starts a routine; it runs at once up to its first wait. The object must be active in the hierarchy.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed) throw new InvalidOperationException($"Cannot start a routine on destroyed {GetType().Name}.");
        if (!SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException(
                $"Cannot start a routine on {GetType().Name} of \"{SceneObject.Name}\": the object is inactive.");
        return Runtime.Current.Routines.Start(this, routine);
    }

    public void StopRoutine(RoutineHandle handle) => Runtime.Current.Routines.Stop(handle);

    public void StopAllRoutines()
    {
        if (Runtime.HasCurrent) Runtime.Current.Routines.StopAll(this);
    }

    /// <summary>Calls the method named <paramref name="methodName"/> on this behaviour after a delay.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var method = FindMethod(GetType(), methodName, false)
            ?? throw new MissingMethodException($"{GetType().Name} has no method '{methodName}' without parameters.");
        Runtime.Current.ScheduleInvoke(this, method, delaySeconds);
    }

    /// <summary>Cancels every pending <see cref="Invoke"/> of this behaviour.</summary>
    public void CancelInvoke() => Runtime.Current.CancelInvokes(this);

    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> MethodCache = new();

    internal static MethodInfo? FindMethod(Type type, string name, bool withArgument) =>
        MethodCache.GetOrAdd((type, name, withArgument), static key =>
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                    var count = m.GetParameters().Length;
                    if (count == (key.Item3 ? 1 : 0)) return m;
                }
            }
            return null;
        });

    [Flags]
    internal enum Hooks
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        Gui = 4,
        FirstFrame = 8,
        Pointer = 16,
        Trigger = 32,
        LevelLoaded = 64,
        Quit = 128,
    }

    private static Hooks ComputeHooks(Type type)
    {
        static bool Overrides(Type t, string name)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
            var m = t.GetMethods(flags).FirstOrDefault(x => x.Name == name && x.GetBaseDefinition().DeclaringType == typeof(Behaviour));
            return m is not null && m.DeclaringType != typeof(Behaviour);
        }

        var hooks = Hooks.None;
        if (Overrides(type, nameof(OnUpdate))) hooks |= Hooks.Update;
        if (Overrides(type, nameof(OnLateUpdate))) hooks |= Hooks.LateUpdate;
        if (Overrides(type, nameof(OnGui))) hooks |= Hooks.Gui;
        if (Overrides(type, nameof(OnFirstFrame))) hooks |= Hooks.FirstFrame;
        if (Overrides(type, nameof(OnPointerDown)) || Overrides(type, nameof(OnPointerUp)) || Overrides(type, nameof(OnPointerTap))
            || Overrides(type, nameof(OnDragBegin)) || Overrides(type, nameof(OnDrag)) || Overrides(type, nameof(OnDragEnd)))
            hooks |= Hooks.Pointer;
        if (Overrides(type, nameof(OnTriggerBegin2D)) || Overrides(type, nameof(OnTriggerStay2D)) || Overrides(type, nameof(OnTriggerEnd2D)))
            hooks |= Hooks.Trigger;
        if (Overrides(type, nameof(OnLevelLoaded))) hooks |= Hooks.LevelLoaded;
        if (Overrides(type, nameof(OnQuit))) hooks |= Hooks.Quit;
        return hooks;
    }
}
