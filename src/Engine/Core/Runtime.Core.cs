/*
 * Keeps the runtime's per-frame state and moves components through their lives. Wake loads a
 * component, RefreshLive decides whether a behaviour is live, and Register and Unregister keep the
 * hook lists matched to that. DeferLoads holds loading back until the outermost scope closes.
 * Destruction marks and queues at once, then FinishDestroys runs the hooks and detaches, at the
 * end of a step or immediately when no step is running. Timers compare their due time with Now and
 * fire from RunTimers inside Step. InitCore has to run first, because it creates the subsystems
 * the rest relies on.
 */
using System.Reflection;

namespace Engine;

public sealed partial class Runtime
{
    private long _serial;
    /// <summary>
    /// Register adds a behaviour to these three lists according to its HookMask, and Unregister
    /// takes it out, so membership follows IsLive.
    /// </summary>
    private readonly HookList _update = new(0);
    private readonly HookList _lateUpdate = new(1);
    private readonly HookList _gui = new(2);
    /// <summary>
    /// RunFirstFrames swaps this list with the spare before walking it, so a behaviour that goes
    /// live during a first-frame hook is queued for the next frame.
    /// </summary>
    private List<Behaviour> _firstFrameNext = [];
    private List<Behaviour> _firstFrameSpare = [];
    private readonly List<Component> _deferred = [];
    private int _deferDepth;
    /// <summary>
    /// WasLive and WasLoaded are captured at marking time, because marking overwrites the state
    /// that decides which hooks are owed.
    /// </summary>
    private readonly List<(Component Component, bool WasLive, bool WasLoaded)> _destroyQueue = [];
    private readonly List<Timer> _timers = [];
    private readonly List<ITweenDriver> _tweenDrivers = [];
    /// <summary>
    /// While true, destroy calls only mark and queue; Step runs FinishDestroys itself before
    /// clearing it.
    /// </summary>
    private bool _inStep;

    internal bool InStep => _inStep;

    /// <summary>
    /// Holds either Target with Method, for a delayed call, or DestroyTarget alone, for a delayed
    /// destroy. Due is on the Now clock.
    /// </summary>
    private sealed class Timer
    {
        internal double Due;
        internal Behaviour? Target;
        internal MethodInfo? Method;
        internal EngineObject? DestroyTarget;
    }

    internal RoutineScheduler Routines { get; private set; } = null!;

    internal SceneSet SceneSet { get; private set; } = null!;

    /// <summary>Pointer state; a backend or a test sets it before each step.</summary>
    public InputState Input { get; private set; } = null!;

    public Random Random { get; private set; } = null!;

    public Physics2D Physics { get; private set; } = null!;

    /// <summary>Live sprite renderers, for the backend to draw.</summary>
    public SpriteList Sprites { get; } = new();

    /// <summary>Seconds since the runtime started, advanced at the start of each step.</summary>
    public double Now { get; private set; }

    /// <summary>
    /// The clamped time that was added to Now: with the default MaxDeltaTime, a 0.5 s stall counts
    /// as 0.1.
    /// </summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of the frame being stepped; 0 before the first step.</summary>
    public long FrameCount { get; private set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>True once <see cref="Quit"/> ran; the player closes after the current frame.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Draws the frame in step 10; null when headless.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>
    /// The constructor calls this before InitIO, which sets SceneSet.Resolver, so SceneSet must
    /// exist when this returns.
    /// </summary>
    partial void InitCore()
    {
        Routines = new RoutineScheduler(this);
        SceneSet = new SceneSet(this);
        Input = new InputState();
        Random = Options.Seed is { } seed ? new Random(seed) : new Random();
        ScreenWidth = Options.ScreenWidth;
        ScreenHeight = Options.ScreenHeight;
        Physics = new Physics2D(this);
    }

    internal long NextSerial() => ++_serial;

    /// <summary>Registers something advanced in the tween step (step 8).</summary>
    public void AddTweenDriver(ITweenDriver driver)
    {
        // A driver added twice is kept once, otherwise it would advance twice per frame.
        if (!_tweenDrivers.Contains(driver)) _tweenDrivers.Add(driver);
    }

    /// <summary>Objects and components created inside the scope are loaded when it ends, in creation order.</summary>
    public IDisposable DeferLoads()
    {
        _deferDepth++;
        return new DeferScope(this);
    }

    private sealed class DeferScope(Runtime runtime) : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose harmless; without it the depth would drop twice and end an
        /// enclosing scope early.
        /// </summary>
        private bool _done;

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            runtime.EndDefer();
        }
    }

    private void EndDefer()
    {
        // Only the outermost scope loads: with two nested scopes the depth goes 2 to 1 and
        // returns, then 1 to 0 and wakes the list.
        if (--_deferDepth > 0) return;
        // Copied and cleared first, because a load hook may open a new scope and add to the list
        // again.
        var list = _deferred.ToArray();
        _deferred.Clear();
        foreach (var c in list) Wake(c);
    }

    /// <summary>Loads a component whose object is active (once), then lets it go live if enabled.</summary>
    internal void Wake(Component c)
    {
        if (c.State == LifeState.Destroyed) return;
        if (_deferDepth > 0)
        {
            if (c.State == LifeState.Created) _deferred.Add(c);
            else if (c is Behaviour db) RefreshLive(db);
            return;
        }
        // An inactive object's component stays Created, so a later Wake can still load it.
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (c.State == LifeState.Created)
        {
            // Set before the hook runs, so a nested Wake cannot load it twice. If OnLoad throws,
            // the error is logged and the component still counts as loaded.
            c.State = LifeState.Loaded;
            if (c is Behaviour lb)
            {
                try
                {
                    lb.OnLoad();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        if (c is Behaviour b) RefreshLive(b);
    }

    /// <summary>Calls the enable or disable hook when the effective state of <paramref name="b"/> changed.</summary>
    internal void RefreshLive(Behaviour b)
    {
        var live = b.Enabled && b.State is LifeState.Loaded or LifeState.Started && b.SceneObject.ActiveInHierarchy
            && _deferDepth == 0;
        // Only a behaviour that could be live is postponed. One that is disabled or inactive falls
        // through, so a live one gets OnDisable even inside a scope.
        if (_deferDepth > 0 && b.State != LifeState.Created && b.Enabled && b.SceneObject.ActiveInHierarchy)
        {
            // Settle once the deferred loads run.
            if (!_deferred.Contains(b)) _deferred.Add(b);
            return;
        }
        if (live == b.IsLive) return;
        // Changed before the hook, so a hook that triggers RefreshLive again compares against the
        // new state.
        b.IsLive = live;
        if (live)
        {
            Register(b);
            Call(b, static x => x.OnEnable());
        }
        else
        {
            Unregister(b);
            Call(b, static x => x.OnDisable());
        }
    }

    private void Register(Behaviour b)
    {
        var hooks = b.HookMask;
        if ((hooks & Behaviour.Hooks.Update) != 0) _update.Add(b);
        if ((hooks & Behaviour.Hooks.LateUpdate) != 0) _lateUpdate.Add(b);
        if ((hooks & Behaviour.Hooks.Gui) != 0) _gui.Add(b);
        // Only a behaviour that has not started is queued. Toggling it off and on before its first
        // frame queues it twice, but RunFirstFrames marks it Started at the first entry and skips
        // the second.
        if (b.State == LifeState.Loaded) _firstFrameNext.Add(b);
        b.OnLiveChanged(this, true);
    }

    private void Unregister(Behaviour b)
    {
        _update.Remove(b);
        _lateUpdate.Remove(b);
        _gui.Remove(b);
        b.OnLiveChanged(this, false);
    }

    /// <summary>
    /// Logs what a hook throws, so one failing behaviour does not stop the pass or state change
    /// that called it.
    /// </summary>
    internal static void Call(Behaviour b, Action<Behaviour> hook)
    {
        try
        {
            hook(b);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void DestroyObject(SceneObject o)
    {
        if (o.IsDestroyed) return;
        MarkDestroyed(o);
        if (!_inStep) FinishDestroys();
    }

    private void MarkDestroyed(SceneObject o)
    {
        o.IsDestroyed = true;
        // Children are marked before this object's components, so their hooks run first. The
        // copies guard against changes to the lists during the walk.
        foreach (var child in o.Transform.Children.ToArray()) MarkDestroyed(child.SceneObject);
        foreach (var c in o.Components.ToArray()) MarkComponentDestroyed(c);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        MarkComponentDestroyed(c);
        if (!_inStep) FinishDestroys();
    }

    private void MarkComponentDestroyed(Component c)
    {
        // A component marked again, as when a child and then its parent are destroyed in one
        // frame, reads Destroyed here and queues with both flags false, so its hooks do not run
        // twice.
        var wasLoaded = c.State is LifeState.Loaded or LifeState.Started;
        var wasLive = false;
        c.IsDestroyed = true;
        if (c is Behaviour b)
        {
            wasLive = b.IsLive;
            if (b.IsLive)
            {
                b.IsLive = false;
                Unregister(b);
            }
            b.StopAllRoutines();
            CancelInvokes(b);
        }
        c.State = LifeState.Destroyed;
        _destroyQueue.Add((c, wasLive, wasLoaded));
    }

    /// <summary>Step 12: disable and destroy hooks of what was destroyed this frame; detach it.</summary>
    private void FinishDestroys()
    {
        // Hooks may destroy more objects; during a step those join the queue, and the loop repeats
        // until it is empty.
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var (c, wasLive, wasLoaded) in batch)
            {
                if (c is Behaviour b)
                {
                    if (wasLive) Call(b, static x => x.OnDisable());
                    if (wasLoaded) Call(b, static x => x.OnDestroyed());
                }
            }
            // Detaching waits until the whole batch has had its hooks, so they still find the
            // hierarchy in place.
            foreach (var (c, _, _) in batch)
            {
                if (c is Transform t)
                {
                    var o = t.SceneObject;
                    // Only the top of a destroyed tree is unlinked; below it the parent is
                    // destroyed too, and the links go with it.
                    if (t.Parent is null) o.Scene.Roots.Remove(o);
                    else if (!t.Parent.IsDestroyed) t.DetachForDestroy();
                }
                else if (!c.SceneObject.IsDestroyed)
                {
                    c.SceneObject.RemoveComponent(c);
                }
            }
        }
    }

    internal void ScheduleInvoke(Behaviour target, MethodInfo method, float delay)
    {
        // Zero is allowed: scheduled from an update it fires in the same frame, from a late update
        // in the next.
        if (delay < 0 || float.IsNaN(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay cannot be negative.");
        _timers.Add(new Timer { Due = Now + delay, Target = target, Method = method });
    }

    internal void ScheduleDestroy(EngineObject target, float delay) =>
        _timers.Add(new Timer { Due = Now + delay, DestroyTarget = target });

    /// <summary>
    /// Delayed destroys have no Target, so they are left alone.
    /// </summary>
    internal void CancelInvokes(Behaviour target) => _timers.RemoveAll(t => ReferenceEquals(t.Target, target));

    private void RunTimers()
    {
        if (_timers.Count == 0) return;
        var anyDue = false;
        foreach (var t in _timers) anyDue |= t.Due <= Now;
        if (!anyDue) return; // pending timers cost nothing per frame until one is due
        // A snapshot, because callbacks may add or remove timers; one added now waits for the next
        // pass even with zero delay. Timers fire in the order they were scheduled, not by due
        // time: at Now 2.5, one due at 2.5 but scheduled first runs before one due at 1.9.
        var due = _timers.Where(t => t.Due <= Now).ToArray();
        foreach (var t in due)
        {
            _timers.Remove(t);
            if (t.DestroyTarget is not null)
            {
                SceneObject.Destroy(t.DestroyTarget);
                continue;
            }
            // An earlier callback may have destroyed the target, which clears its timers from
            // _timers but not from this snapshot.
            if (t.Target.IsMissing()) continue;
            try
            {
                // Called without arguments, so the method must take none. Reflection wraps what it
                // throws, hence the inner exception is logged.
                t.Method!.Invoke(t.Target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException);
            }
        }
    }

    /// <summary>Runs every live behaviour's quit hook; afterwards <see cref="IsQuitting"/> is set.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        // Set before the hooks, so a hook that calls Quit again returns at once.
        IsQuitting = true;
        foreach (var b in LiveBehaviours(Behaviour.Hooks.Quit)) Call(b, static x => x.OnQuit());
    }

    /// <summary>Live behaviours that override the given hook, in scene order depth first.</summary>
    internal List<Behaviour> LiveBehaviours(Behaviour.Hooks hook)
    {
        var list = new List<Behaviour>();
        foreach (var scene in SceneSet.All)
        {
            foreach (var root in scene.Roots) Collect(root);
        }
        return list;

        void Collect(SceneObject o)
        {
            // An inactive or destroyed object ends the walk for its whole subtree.
            if (o.IsDestroyed || !o.ActiveInHierarchy) return;
            foreach (var c in o.Components)
            {
                if (c is Behaviour b && b.IsLive && (b.HookMask & hook) != 0) list.Add(b);
            }
            foreach (var child in o.Transform.Children) Collect(child.SceneObject);
        }
    }
}
