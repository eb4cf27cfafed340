/*
 * Forms the typed surface of the messenger for zero to three arguments. Add and Remove pass the
 * handler to the shared table code, which keeps one delegate type per event name. Send fetches the
 * name's listener array, then calls its entries in the order they were added. That array is
 * replaced on change, so a listener added during a send waits for the next one, and a removed one
 * may still be called.
 */
using System.Runtime.CompilerServices;
using Engine;

internal static partial class Msg
{
    public static void Add(string eventType, Callback handler) => AddListener(eventType, handler);

    public static void Add<T>(string eventType, Callback<T> handler) => AddListener(eventType, handler);

    public static void Add<T, U>(string eventType, Callback<T, U> handler) => AddListener(eventType, handler);

    public static void Add<T, U, V>(string eventType, Callback<T, U, V> handler) => AddListener(eventType, handler);

    // The owner forms tie the listener to an engine object: once that is destroyed, sends pass the
    // listener over, whatever the handler's own target (a lambda's is its closure).

    public static void Add(string eventType, EngineObject owner, Callback handler) => AddListener(eventType, handler, owner);

    /// <summary>
    /// A null owner falls back to the handler's own target when that is an engine object.
    /// </summary>
    public static void Add<T>(string eventType, EngineObject owner, Callback<T> handler) => AddListener(eventType, handler, owner);

    public static void Add<T, U>(string eventType, EngineObject owner, Callback<T, U> handler) => AddListener(eventType, handler, owner);

    public static void Add<T, U, V>(string eventType, EngineObject owner, Callback<T, U, V> handler) => AddListener(eventType, handler, owner);

    /// <summary>
    /// Matching is by delegate equality, so pass the handler that was added, not a new lambda. An
    /// unknown name throws; an unlisted handler of the right type changes nothing.
    /// </summary>
    public static void Remove(string eventType, Callback handler) => RemoveListener(eventType, handler);

    public static void Remove<T>(string eventType, Callback<T> handler) => RemoveListener(eventType, handler);

    public static void Remove<T, U>(string eventType, Callback<T, U> handler) => RemoveListener(eventType, handler);

    public static void Remove<T, U, V>(string eventType, Callback<T, U, V> handler) => RemoveListener(eventType, handler);

    // A listener whose owner was destroyed is passed over: it must never reach into a dead component.
    // The type of every stored listener was checked against the send's signature, hence Unsafe.As.

    public static void Send(string eventType)
    {
        var listeners = ListenersFor(eventType, typeof(Callback));
        if (listeners is null) return;
        // An exception from a listener ends the loop and reaches the sender, so later listeners
        // are not called.
        foreach (var l in listeners)
        {
            if (l.Owner is { IsDestroyed: true }) continue;
            Unsafe.As<Callback>(l.Callback)();
        }
    }

    public static void Send<T>(string eventType, T arg1)
    {
        // Types must match exactly: with a Callback<object> stored, Send(name, "a") infers T as
        // string and throws BroadcastException.
        var listeners = ListenersFor(eventType, typeof(Callback<T>));
        if (listeners is null) return;
        foreach (var l in listeners)
        {
            if (l.Owner is { IsDestroyed: true }) continue;
            Unsafe.As<Callback<T>>(l.Callback)(arg1);
        }
    }

    public static void Send<T, U>(string eventType, T arg1, U arg2)
    {
        var listeners = ListenersFor(eventType, typeof(Callback<T, U>));
        if (listeners is null) return;
        foreach (var l in listeners)
        {
            // Tested just before each call, so an owner destroyed by an earlier listener in this
            // send is passed over too.
            if (l.Owner is { IsDestroyed: true }) continue;
            Unsafe.As<Callback<T, U>>(l.Callback)(arg1, arg2);
        }
    }

    public static void Send<T, U, V>(string eventType, T arg1, U arg2, V arg3)
    {
        // Only the first entry's type is compared, which suffices because adding refuses mixed
        // types.
        var listeners = ListenersFor(eventType, typeof(Callback<T, U, V>));
        if (listeners is null) return;
        foreach (var l in listeners)
        {
            if (l.Owner is { IsDestroyed: true }) continue;
            Unsafe.As<Callback<T, U, V>>(l.Callback)(arg1, arg2, arg3);
        }
    }
}
