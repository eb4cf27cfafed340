using System.Collections;

namespace Engine;

/// <summary>
/// Runs routines: starts them at once up to their first wait, resumes them in the routine step
/// (frame, seconds, condition, operation, other routine) or at the end of the frame.
/// </summary>
internal sealed class RoutineScheduler
{
    /// <summary>
    /// One routine in resumption order, with what the routine step needs for a routine that waits one
    /// frame kept in the array itself: resuming one then touches its iterator and nothing else.
    /// </summary>
    private struct Entry
    {
        internal Routine Routine;

        /// <summary>Innermost iterator; null once the routine ended.</summary>
        internal IEnumerator? Top;

        /// <summary>Frame of its wait for one frame, or <see cref="long.MaxValue"/> while it waits for
        /// anything else, runs, or has ended.</summary>
        internal long FrameWait;
    }

    private const long NoFrameWait = long.MaxValue;

    private readonly Runtime _runtime;
    private Entry[] _entries = new Entry[256];
    private int _count;
    private readonly List<RoutineHandle> _endOfFrame = new(16);
    private readonly Stack<Routine> _pool = new();
    private int _dead;

    // The routine the routine step is resuming without marking it running (index in _entries, or -1);
    // it counts as running, and stopping it then only sets _resumingStopped (and its StopRequested).
    private int _resumingAt = -1;
    private bool _resumingStopped;

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    internal int Count => _count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Dead = false;
        r.StopRequested = false;
        r.Kind = WaitKind.None;
        r.Stack.Add(body);
        (owner.Routines ??= new SlotList<Routine>()).Add(r);
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        r.Index = _count;
        _entries[_count++] = new Entry { Routine = r, Top = body, FrameWait = NoFrameWait };
        var handle = new RoutineHandle(r, r.Generation);
        Advance(r);
        return handle;
    }

    internal void Stop(RoutineHandle handle)
    {
        if (!handle.IsRunning) return;
        Kill(handle.Routine!);
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.Routines;
        if (list is null) return;
        // Newest first; routines that finally blocks start on the way are not stopped.
        list.Hold();
        try
        {
            for (var i = list.RawCount - 1; i >= 0; i--)
            {
                if (list.RawAt(i) is { } r) Kill(r);
            }
        }
        finally
        {
            list.Release();
        }
    }

    /// <summary>Step 7: resume what waits for a frame, for seconds, a condition, an operation or a routine.</summary>
    internal void ResumeWaiting(long frame, double now)
    {
        var count = _count;
        var i = 0;
        while (i < count)
        {
            // One exception frame for the whole pass; only the fast path and the wait tests let an
            // exception out, and the routine it came from is then the one being resumed or marked running.
            try
            {
                ResumeFrom(i, count, frame, now);
                break;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                if (_resumingAt >= 0)
                {
                    i = _resumingAt;
                    _resumingAt = -1;
                    _resumingStopped = false;
                }
                else
                {
                    // Those before the one marked running are done with.
                    while (i < count && !_entries[i].Routine.Running) i++;
                    if (i == count) break;
                }
                var failed = _entries[i].Routine;
                failed.Running = false;
                Kill(failed);
                i++;
            }
        }
        Compact();
    }

    private void ResumeFrom(int start, int count, long frame, double now)
    {
        // Routines started while this runs are added after `count`, possibly into a new array: the
        // array is read afresh at each routine, and nothing moves entries before Compact.
        for (var i = start; i < count; i++)
        {
            ref var e = ref _entries[i];
            if (e.FrameWait < frame)
            {
                // The hot path: a routine that waited a frame and waits another. Its frame wait stays
                // below the next frame, so nothing is written on the way.
                var top = e.Top!;
                _resumingAt = i;
                var moved = top.MoveNext();
                if (moved && !_resumingStopped && top.Current is null)
                {
                    _resumingAt = -1;
                    continue;
                }
                HandOff(i, top, moved);
            }
            else if (e.FrameWait == NoFrameWait)
            {
                ResumeOther(e.Routine, frame, now);
            }
        }
    }

    /// <summary>A routine resumed on the hot path that did not simply wait another frame.</summary>
    private void HandOff(int index, IEnumerator top, bool moved)
    {
        ref var e = ref _entries[index];
        e.FrameWait = NoFrameWait;
        var r = e.Routine;
        r.Running = true;
        _resumingAt = -1;
        _resumingStopped = false;
        Continue(r, top, moved);
    }

    private void ResumeOther(Routine r, long frame, double now)
    {
        // Dead routines wait for nothing (their kind is None) and fall through untouched.
        if (r.YieldFrame >= frame || r.Running) return;
        // While its wait test runs, a routine counts as running: stopping it then only asks it to stop.
        r.Running = true;
        var ready = r.Kind switch
        {
            WaitKind.Frame => true,
            WaitKind.Seconds => now >= r.Until,
            WaitKind.Condition => Test(r),
            WaitKind.Operation => r.Operation!.IsDone,
            WaitKind.OtherRoutine => !r.Awaited.IsRunning,
            _ => false,
        };
        if (r.StopRequested)
        {
            // Its wait test threw, or stopped it.
            r.Running = false;
            Kill(r);
        }
        else if (ready)
        {
            Advance(r);
        }
        else
        {
            r.Running = false;
        }
    }

    /// <summary>Step 11: resume what waits for the end of the frame.</summary>
    internal void ResumeEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        var count = _endOfFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var h = _endOfFrame[i];
            if (h.IsRunning && h.Routine!.Kind == WaitKind.EndOfFrame && !h.Routine.Running) Advance(h.Routine);
        }
        _endOfFrame.RemoveRange(0, count);
        Compact();
    }

    private bool Test(Routine r)
    {
        try
        {
            return r.Condition!.IsSatisfied();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            r.StopRequested = true;
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.Running = true;
        var top = r.Stack[^1];
        if (TryMoveNext(r, top, out var moved)) Continue(r, top, moved);
    }

    /// <summary>One step of the innermost iterator; false when it threw, and the routine is then stopped.</summary>
    private bool TryMoveNext(Routine r, IEnumerator top, out bool moved)
    {
        try
        {
            moved = top.MoveNext();
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            r.Running = false;
            Kill(r);
            moved = false;
            return false;
        }
    }

    /// <summary>Handles what the routine did after one MoveNext, and runs it on while it need not wait.</summary>
    private void Continue(Routine r, IEnumerator top, bool moved)
    {
        var first = true;
        while (true)
        {
            if (!first)
            {
                top = r.Stack[^1];
                if (!TryMoveNext(r, top, out moved)) return;
            }
            first = false;
            if (r.StopRequested)
            {
                r.Running = false;
                Kill(r);
                return;
            }
            if (!moved)
            {
                (top as IDisposable)?.Dispose();
                r.Stack.RemoveAt(r.Stack.Count - 1);
                _entries[r.Index].Top = r.Stack.Count > 0 ? r.Stack[^1] : null;
                if (r.Stack.Count == 0)
                {
                    r.Running = false;
                    Finish(r);
                    return;
                }
                continue; // the parent resumes in the same step
            }
            var yielded = top.Current;
            if (yielded is null)
            {
                // The common case: wait one frame.
                WaitFrame(r);
                r.Running = false;
                return;
            }
            bool goOn;
            try
            {
                goOn = Classify(r, yielded);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                r.StopRequested = true;
                goOn = false;
            }
            if (r.StopRequested)
            {
                r.Running = false;
                Kill(r);
                return;
            }
            if (goOn) continue;
            r.Running = false;
            return;
        }
    }

    /// <summary>Records what the routine now waits for; true when it should go on at once.</summary>
    private bool Classify(Routine r, object? yielded)
    {
        r.YieldFrame = _runtime.FrameCount;
        switch (yielded)
        {
            case null:
                WaitFrame(r);
                return false;
            case SecondsWait s:
                r.Kind = WaitKind.Seconds;
                r.Until = _runtime.Now + s.Duration;
                return false;
            case EndOfFrameWait:
                r.Kind = WaitKind.EndOfFrame;
                // Added during the end-of-frame pass, it waits for the next frame's end.
                _endOfFrame.Add(new RoutineHandle(r, r.Generation));
                return false;
            case ConditionWait c:
                r.Kind = WaitKind.Condition;
                r.Condition = c;
                if (c.IsSatisfied()) return true;
                return false;
            case IEnumerator nested:
                r.Stack.Add(nested);
                _entries[r.Index].Top = nested;
                return true;
            case AsyncOperation op:
                r.Kind = WaitKind.Operation;
                r.Operation = op;
                return false;
            case RoutineHandle h:
                if (!h.IsRunning) return true;
                if (ReferenceEquals(h.Routine, r)) throw new InvalidOperationException($"{r.Describe()} waits for itself.");
                r.Kind = WaitKind.OtherRoutine;
                r.Awaited = h;
                return false;
            default:
                Log.Error($"{r.Describe()} yielded {yielded.GetType().Name}, which is not a wait; the routine is stopped.");
                r.StopRequested = true;
                return false;
        }
    }

    private void WaitFrame(Routine r)
    {
        r.YieldFrame = _runtime.FrameCount;
        r.Kind = WaitKind.Frame;
        _entries[r.Index].FrameWait = r.YieldFrame;
    }

    private void Finish(Routine r)
    {
        _dead++;
        r.Dead = true;
        r.Generation++;
        r.Owner.Routines?.Remove(r);
        ClearRefs(r);
    }

    private void Kill(Routine r)
    {
        if (r.Dead) return;
        if (r.Running || r.Index == _resumingAt)
        {
            r.StopRequested = true;
            if (r.Index == _resumingAt) _resumingStopped = true;
            return;
        }
        _dead++;
        r.Dead = true;
        r.Generation++;
        // Dispose from the innermost iterator outwards so every finally block runs.
        for (var i = r.Stack.Count - 1; i >= 0; i--)
        {
            try
            {
                (r.Stack[i] as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        r.Stack.Clear();
        ref var entry = ref _entries[r.Index];
        entry.Top = null;
        entry.FrameWait = NoFrameWait;
        r.Owner.Routines?.Remove(r);
        ClearRefs(r);
    }

    private static void ClearRefs(Routine r)
    {
        r.Condition = null;
        r.Operation = null;
        r.Awaited = default;
        r.Kind = WaitKind.None;
    }

    private void Compact()
    {
        if (_dead == 0) return;
        _dead = 0;
        var entries = _entries;
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var r = entries[read].Routine;
            if (r.Dead)
            {
                r.Stack.Clear();
                r.Owner = null!;
                r.Index = -1;
                _pool.Push(r);
                continue;
            }
            r.Index = write;
            entries[write++] = entries[read];
        }
        Array.Clear(entries, write, _count - write);
        _count = write;
    }
}
