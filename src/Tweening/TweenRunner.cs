/*
 * Steps the tweens of one runtime: Start fills a slot and lists its index in _active, Advance
 * writes each live tween's value to its transform, and Free ends a tween on completion, cancel or
 * a lost target. A freed index stays in _active as a dead entry until Compact, the last step of
 * Advance, removes it and opens the slot for reuse. Callbacks may start, complete or cancel tweens
 * in mid-pass, so a tween is freed, and its callback copied out, before that callback runs.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace Tweening;

/// <summary>
/// All tweens of one runtime, advanced in the frame's tween step. Tween state lives in a pooled array
/// of structs; handles carry a generation so a stale one never reaches a recycled slot.
/// </summary>
internal sealed class TweenRunner : ITweenDriver
{
    private static readonly ConditionalWeakTable<Runtime, TweenRunner> Runners = new();
    /// <summary>
    /// Weak because a runner holds its Runtime strongly: a strong static reference here would keep
    /// a finished runtime and its tweens in memory.
    /// </summary>
    private static WeakReference<TweenRunner>? _last;

    private Slot[] _slots = new Slot[64];
    private int _slotCount;
    private int[] _active = new int[64];
    private int _activeCount;
    private readonly Stack<int> _free = new();
    private readonly List<int> _freedThisPass = [];

    internal struct Slot
    {
        /// <summary>
        /// Goes up in Free and is not reset by Start, so a handle made at 3 stops matching once the
        /// slot stands at 4.
        /// </summary>
        internal int Generation;
        internal bool Alive;
        internal TweenKind Kind;
        internal Transform Target;
        internal SceneObject? Owner;
        internal Vector3 From;
        internal Vector3 To;
        internal float Duration;
        internal float Elapsed;
        internal float Power;
        internal int Jumps;
        internal bool Snap;
        internal Ease Ease;
        internal Action? OnComplete;
        internal Action? OnTargetGone;
    }

    private TweenRunner(Runtime runtime) => Runtime = runtime;

    internal Runtime Runtime { get; }

    internal int ActiveCount => _activeCount;

    /// <summary>The runner of the current runtime, registered with it on first use.</summary>
    internal static TweenRunner Current
    {
        get
        {
            var rt = Engine.Runtime.Current;
            if (_last is not null && _last.TryGetTarget(out var last) && ReferenceEquals(last.Runtime, rt)) return last;
            var runner = Runners.GetValue(rt, static r =>
            {
                var created = new TweenRunner(r);
                r.AddTweenDriver(created);
                return created;
            });
            _last = new WeakReference<TweenRunner>(runner);
            return runner;
        }
    }

    internal Tween Start(TweenKind kind, Transform target, SceneObject? owner, Vector3 from, Vector3 to, float duration)
    {
        int index;
        if (_free.Count > 0)
        {
            index = _free.Pop();
        }
        else
        {
            if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
            index = _slotCount++;
        }
        // Taken only after the array has grown; all fields but Generation are then set, since a
        // reused slot keeps old values.
        ref var s = ref _slots[index];
        s.Alive = true;
        s.Kind = kind;
        s.Target = target;
        s.Owner = owner;
        s.From = from;
        s.To = to;
        // Math.Max passes NaN on, and it would reach the transform; a negative time becomes 0, so
        // the tween completes on its first step.
        s.Duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
        s.Elapsed = 0f;
        s.Power = 0f;
        s.Jumps = 0;
        s.Snap = false;
        s.Ease = Easing.Default;
        s.OnComplete = null;
        s.OnTargetGone = null;
        if (_activeCount == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        _active[_activeCount++] = index;
        return new Tween(this, index, s.Generation);
    }

    /// <summary>
    /// The reference holds only until the next Start, which may replace the array; later writes
    /// through it would be lost.
    /// </summary>
    internal ref Slot SlotOf(int index) => ref _slots[index];

    internal bool IsAlive(int index, int generation) =>
        index < _slotCount && _slots[index].Generation == generation && _slots[index].Alive;

    /// <summary>Ends every light tween of <paramref name="owner"/> where it stands, without callbacks.</summary>
    internal void CancelOwned(SceneObject owner)
    {
        for (var i = 0; i < _activeCount; i++)
        {
            var index = _active[i];
            ref var s = ref _slots[index];
            if (s.Alive && ReferenceEquals(s.Owner, owner)) Free(index);
        }
    }

    public void Advance(float deltaTime)
    {
        // Tweens started by completion callbacks begin with the next frame.
        var count = _activeCount;
        for (var i = 0; i < count; i++)
        {
            var index = _active[i];
            ref var s = ref _slots[index];
            if (!s.Alive) continue;
            if (DroppedForGoneTarget(index)) continue;
            s.Elapsed += deltaTime;
            // A zero duration must not divide; 0.25 of 0.5 seconds gives 0.5, and a late frame can
            // give more than 1, which Apply treats as the end.
            var t = s.Duration <= 0f ? 1f : s.Elapsed / s.Duration;
            Apply(ref s, t);
            if (t < 1f) continue;
            // Read before Free clears it; s must not be used after Call, as the callback may start
            // a tween and replace _slots.
            var callback = s.OnComplete;
            Free(index);
            Call(callback);
        }
        Compact();
    }

    /// <summary>Ends the tween at its end value at once, then runs its completion callback.</summary>
    internal void Complete(int index)
    {
        if (DroppedForGoneTarget(index)) return;
        ref var s = ref _slots[index];
        Apply(ref s, 1f);
        var callback = s.OnComplete;
        Free(index);
        Call(callback);
    }

    /// <summary>Frees a tween whose target or owner was destroyed and reports it; false when both are there.</summary>
    private bool DroppedForGoneTarget(int index)
    {
        ref var s = ref _slots[index];
        if (!s.Target.IsMissing() && (s.Owner is null || !s.Owner.IsDestroyed)) return false;
        var gone = s.OnTargetGone;
        Free(index);
        Call(gone);
        return true;
    }

    private static void Call(Action? callback)
    {
        if (callback is null) return;
        // A throwing callback is logged here, so the pass goes on to the other tweens and still
        // reaches Compact.
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Apply(ref Slot s, float t)
    {
        var done = t >= 1f;
        var e = Easing.Evaluate(s.Ease, t);
        var value = done ? s.To : Vector3.Lerp(s.From, s.To, e);
        switch (s.Kind)
        {
            case TweenKind.Jump:
                if (!done && s.Jumps > 0)
                {
                    // One arc per jump, each peaking at the power halfway through it.
                    var phase = e * s.Jumps;
                    // With 2 jumps, e = 0.75 gives phase 1.5 and f = 0.5, and 4 * 0.5 * 0.5 = 1
                    // adds the full power; at f = 0 nothing is added.
                    var f = phase - MathF.Floor(phase);
                    value.Y += s.Power * 4f * f * (1f - f);
                }
                if (s.Snap) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
                s.Target.Position = value;
                break;
            case TweenKind.Move:
                s.Target.Position = value;
                break;
            case TweenKind.Scale:
                s.Target.LocalScale = value;
                break;
            case TweenKind.Rotate:
                s.Target.EulerAngles = value;
                break;
        }
    }

    /// <summary>
    /// The index must belong to a live tween: freeing it twice would queue the slot twice and later
    /// give it to two tweens.
    /// </summary>
    private void Free(int index)
    {
        ref var s = ref _slots[index];
        s.Alive = false;
        s.Generation++;
        s.Target = null!;
        s.Owner = null;
        s.OnComplete = null;
        s.OnTargetGone = null;
        // Reused only after the next compaction, so no stale entry of the active list can see it.
        _freedThisPass.Add(index);
    }

    /// <summary>
    /// Moves the live entries forward in start order, so [4, 7, 9] with 7 ended becomes [4, 9].
    /// Slots open only afterwards: one reused earlier would be listed twice and advance twice a
    /// frame.
    /// </summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _activeCount; read++)
        {
            var index = _active[read];
            if (_slots[index].Alive) _active[write++] = index;
        }
        _activeCount = write;
        foreach (var index in _freedThisPass) _free.Push(index);
        _freedThisPass.Clear();
    }
}
