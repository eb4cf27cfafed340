using Engine;

/// <summary>
/// The process-wide messenger: event names mapped to the listeners added under them, all of one
/// listener type per name. Main thread only; it takes no lock.
/// </summary>
internal static partial class Msg
{
    // Written once by the first use; it only has to exist in the scene.
    private static MessengerHelper? messengerHelper;

    // A name's listeners are replaced, never changed in place, so a send runs over the listeners
    // that stood when it began.
    private static readonly Dictionary<string, Listener[]> eventTable = new(StringComparer.Ordinal);

    private static readonly List<string> permanentMessages = [];

    private static bool _initialised;

    /// <summary>
    /// One listener; <see cref="Owner"/> is the owner given when it was added, else its target when
    /// that is an engine object. A lambda's target is its closure, so only a given owner ties it.
    /// </summary>
    private readonly struct Listener(Delegate callback, EngineObject? owner)
    {
        public readonly Delegate Callback = callback;
        public readonly EngineObject? Owner = owner ?? callback.Target as EngineObject;
    }

    /// <summary>Makes the helper object on the first use in this process.</summary>
    private static void EnsureInitialised()
    {
        if (_initialised) return;
        _initialised = true;
        var helperObject = new SceneObject("MessengerHelper");
        messengerHelper = helperObject.AddComponent<MessengerHelper>();
    }

    /// <summary>For tests: back to the state of a fresh process; the next use makes a new helper object.</summary>
    internal static void ResetForTests()
    {
        eventTable.Clear();
        permanentMessages.Clear();
        messengerHelper = null;
        _initialised = false;
    }

    public static void MarkAsPermanent(string eventType)
    {
        EnsureInitialised();
        permanentMessages.Add(eventType);
    }

    /// <summary>Deletes every name that is not marked permanent, with its listeners.</summary>
    public static void Cleanup()
    {
        EnsureInitialised();
        var doomed = new List<string>();
        foreach (var name in eventTable.Keys)
        {
            if (!permanentMessages.Contains(name)) doomed.Add(name);
        }
        foreach (var name in doomed) eventTable.Remove(name);
    }

    public static void PrintEventTable()
    {
        EnsureInitialised();
        Log.Info("\t\t\t=== MESSENGER PrintEventTable ===");
        foreach (var pair in eventTable)
        {
            var text = pair.Value.Length == 0 ? string.Empty : pair.Value[0].Callback.GetType().ToString();
            Log.Info("\t\t\t" + pair.Key + "\t\t" + text);
        }
        Log.Info("\n");
    }

    /// <summary>The adding check: makes the name's entry, and refuses a listener of another type.</summary>
    public static void OnListenerAdding(string eventType, Delegate? listenerBeingAdded)
    {
        EnsureInitialised();
        if (!eventTable.TryGetValue(eventType, out var listeners))
        {
            eventTable.Add(eventType, []);
            return;
        }
        if (listeners.Length > 0 && listenerBeingAdded is not null && listeners[0].Callback.GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, listeners[0].Callback.GetType().Name, listenerBeingAdded.GetType().Name));
        }
    }

    /// <summary>The removing check: the name must have listeners of the removed listener's type.</summary>
    public static void OnListenerRemoving(string eventType, Delegate? listenerBeingRemoved)
    {
        EnsureInitialised();
        if (!eventTable.TryGetValue(eventType, out var listeners))
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener for type \"{0}\" but Messenger doesn't know about this event type.", eventType));
        }
        if (listeners.Length == 0)
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener with for event type \"{0}\" but current listener is null.", eventType));
        }
        if (listenerBeingRemoved is not null && listeners[0].Callback.GetType() != listenerBeingRemoved.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, listeners[0].Callback.GetType().Name, listenerBeingRemoved.GetType().Name));
        }
    }

    /// <summary>Deletes the name when it has no listeners left.</summary>
    public static void OnListenerRemoved(string eventType)
    {
        EnsureInitialised();
        if (eventTable.TryGetValue(eventType, out var listeners) && listeners.Length == 0) eventTable.Remove(eventType);
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType)
    {
        EnsureInitialised();
        return new BroadcastException(string.Format(
            "Broadcasting message \"{0}\" but listeners have a different signature than the broadcaster.", eventType));
    }

    private static void AddListener(string eventType, Delegate? listener, EngineObject? owner = null)
    {
        OnListenerAdding(eventType, listener);
        if (listener is null) return;
        var old = eventTable[eventType];
        var added = listener.GetInvocationList();
        var next = new Listener[old.Length + added.Length];
        old.CopyTo(next, 0);
        for (var i = 0; i < added.Length; i++) next[old.Length + i] = new Listener(added[i], owner);
        eventTable[eventType] = next;
    }

    private static void RemoveListener(string eventType, Delegate? listener)
    {
        OnListenerRemoving(eventType, listener);
        if (listener is not null)
        {
            var old = eventTable[eventType];
            var removed = listener.GetInvocationList();
            var at = LastIndexOf(old, removed);
            if (at >= 0)
            {
                var next = new Listener[old.Length - removed.Length];
                Array.Copy(old, 0, next, 0, at);
                Array.Copy(old, at + removed.Length, next, at, old.Length - at - removed.Length);
                eventTable[eventType] = next;
            }
        }
        OnListenerRemoved(eventType);
    }

    /// <summary>Where the last run of listeners equal to <paramref name="run"/> starts, or -1.</summary>
    private static int LastIndexOf(Listener[] listeners, Delegate[] run)
    {
        for (var start = listeners.Length - run.Length; start >= 0; start--)
        {
            var match = true;
            for (var k = 0; k < run.Length && match; k++) match = listeners[start + k].Callback.Equals(run[k]);
            if (match) return start;
        }
        return -1;
    }

    /// <summary>The listeners of a name for a send of type <paramref name="signature"/>; null when the name has no entry.</summary>
    private static Listener[]? ListenersFor(string eventType, Type signature)
    {
        EnsureInitialised();
        if (!eventTable.TryGetValue(eventType, out var listeners)) return null;
        if (listeners.Length == 0 || listeners[0].Callback.GetType() != signature) throw CreateBroadcastSignatureException(eventType);
        return listeners;
    }
}
