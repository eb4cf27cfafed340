/*
 * Checks the order in which routines resume, and what happens when one of them stops, starts,
 * destroys or throws during that step. Routines write to a log held by the test instance, and each
 * test compares it with an exact sequence. Ticker is the usual probe: it logs a numbered line each
 * frame and an end line when it is disposed, so the log shows who ran, in what order and when each
 * ended.
 */
using System.Collections;

namespace Engine.Tests.Core;

/// <summary>What routines see of each other while the routine step resumes them.</summary>
public class RoutineStepTests : IDisposable
{
    private readonly Harness _h = new();
    private readonly List<string> _log = [];

    public void Dispose() => _h.Dispose();

    private sealed class Host : Behaviour;

    /// <summary>
    /// Counts as done from a given frame on, so a wait on it can be aimed at an exact step.
    /// </summary>
    private sealed class FrameOperation(long frame) : AsyncOperation
    {
        public override bool IsDone => Time.FrameCount >= frame;
    }

    private IEnumerator Ticker(string name, Action? atFirst = null)
    {
        try
        {
            for (var n = 1; ; n++)
            {
                yield return null;
                // The action runs before the line is logged. Its effects on others therefore
                // appear ahead of "b1", and if it throws, "b1" is missing.
                if (n == 1) atFirst?.Invoke();
                _log.Add($"{name}{n}");
            }
        }
        finally
        {
            _log.Add($"{name} ends");
        }
    }

    public static TheoryData<string, string[]> Acts => new()
    {
        { "stops a later routine", ["a1", "c ends", "b1", "a2", "b2"] },
        { "stops an earlier routine", ["a1", "a ends", "b1", "c1", "b2", "c2"] },
        { "stops itself", ["a1", "b1", "b ends", "c1", "a2", "c2"] },
        { "starts a routine", ["a1", "b1", "c1", "a2", "b2", "c2", "d1"] },
        { "starts a routine that stops it", ["a1", "b1", "b ends", "c1", "a2", "c2", "d1"] },
        { "destroys the object of a later routine", ["a1", "c ends", "b1", "a2", "b2"] },
        { "deactivates the object of a later routine", ["a1", "c ends", "b1", "a2", "b2"] },
        { "disables the behaviour of a later routine", ["a1", "b1", "c1", "a2", "b2", "c2"] },
        { "destroys its own object", ["a1", "a ends", "b1", "b ends", "c1", "c2"] },
        { "throws", ["a1", "b ends", "c1", "a2", "c2"] },
    };

    [Theory]
    [MemberData(nameof(Acts))]
    public void A_routine_that_acts_on_routines_during_the_step_is_seen_at_once_by_those_after_it(string act, string[] expected)
    {
        var first = new SceneObject("first").AddComponent<Host>();
        var second = new SceneObject("second").AddComponent<Host>();
        // Set to default so that the callback below can refer to all three. It reads them when b
        // first resumes, by which time each holds its real handle.
        RoutineHandle a = default, b = default, c = default;
        using var logs = new LogCapture();
        a = first.StartRoutine(Ticker("a"));
        b = first.StartRoutine(Ticker("b", () =>
        {
            // Runs inside b's first resume, after a and before c in the same step. Stopping c here
            // therefore suppresses "c1", while stopping a comes too late for "a1".
            switch (act)
            {
                case "stops a later routine": first.StopRoutine(c); break;
                case "stops an earlier routine": first.StopRoutine(a); break;
                // A routine that is running cannot end midway: it goes on to its next yield, so
                // "b1" comes before "b ends".
                case "stops itself": first.StopRoutine(b); break;
                // The new routine runs to its first yield now and has its first tick in the next
                // step, after c.
                case "starts a routine": first.StartRoutine(Ticker("d")); break;
                case "starts a routine that stops it": second.StartRoutine(StopAtOnce(b)); break;
                case "destroys the object of a later routine": SceneObject.Destroy(second.SceneObject); break;
                case "deactivates the object of a later routine": second.SceneObject.SetActive(false); break;
                // Disabling a behaviour leaves its routines running, unlike deactivating or
                // destroying its object.
                case "disables the behaviour of a later routine": second.Enabled = false; break;
                case "destroys its own object": SceneObject.Destroy(first.SceneObject); break;
                case "throws": throw new InvalidOperationException("boom");
                default: throw new ArgumentException(act);
            }
        }));
        c = second.StartRoutine(Ticker("c"));
        _h.Step(2);
        Assert.Equal(expected, _log);
        // An exception in a routine is logged rather than thrown out of Step, so the test has to
        // look for it in the captured log.
        Assert.Equal(act == "throws" ? 1 : 0, logs.Errors.Count());
        return;

        IEnumerator StopAtOnce(RoutineHandle target)
        {
            // Runs while b is still inside the StartRoutine call. The handle came from the first
            // behaviour, yet stopping it through the second works too.
            second.StopRoutine(target);
            while (true)
            {
                yield return null;
                _log.Add("d1");
                yield return null;
            }
        }
    }

    [Fact]
    public void Routines_stopped_after_others_ended_before_them_are_the_ones_that_end()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        using var logs = new LogCapture();
        var handles = Enumerable.Range(0, 6).Select(i => host.StartRoutine(Ticker($"r{i}-"))).ToList();
        host.StopRoutine(handles[0]);
        host.StopRoutine(handles[2]);
        _h.Step();
        // Drops the lines of the first step and the first two ends, so the expected list starts
        // with r3.
        _log.Clear();
        // Routines 0 and 2 have already left the list ahead of this one, so the handle must still
        // find r3 and not whatever stands in its old place.
        host.StopRoutine(handles[3]);
        host.StartRoutine(Ticker("new"));
        _h.Step();
        // Again a stop after earlier removals, now with a newer routine behind it, which must go
        // on to "new2".
        host.StopRoutine(handles[5]);
        _h.Step();
        Assert.Equal(["r3- ends", "r1-2", "r4-2", "r5-2", "new1", "r5- ends", "r1-3", "r4-3", "new2"], _log);
        Assert.Equal([false, true, false, false, true, false], handles.Select(h => h.IsRunning));
        Assert.Empty(logs.Errors);
    }

    [Fact]
    public void Several_routines_that_throw_in_one_step_end_alone_also_when_a_wait_test_throws()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        using var logs = new LogCapture();
        IEnumerator Throws(string name)
        {
            yield return null;
            throw new InvalidOperationException("boom " + name);
        }

        IEnumerator WaitsForBadOperation()
        {
            try
            {
                // IsDone throws when the step tests it, not in the routine's own code. The routine
                // is still disposed, so its finally block logs the end line in its turn, between
                // "b1" and "c1".
                yield return new ThrowingOperation();
            }
            finally
            {
                _log.Add("waiter ends");
            }
        }

        host.StartRoutine(Ticker("a"));
        var first = host.StartRoutine(Throws("first"));
        host.StartRoutine(Ticker("b"));
        var waiter = host.StartRoutine(WaitsForBadOperation());
        host.StartRoutine(Ticker("c"));
        var second = host.StartRoutine(Throws("second"));
        host.StartRoutine(Ticker("d"));
        _h.Step(2);
        // The tickers on both sides of each failing routine keep their order and miss no frame.
        Assert.Equal(["a1", "b1", "waiter ends", "c1", "d1", "a2", "b2", "c2", "d2"], _log);
        Assert.False(first.IsRunning || waiter.IsRunning || second.IsRunning);
        var errors = logs.Errors.ToList();
        // One error per failure, in the order the routines were started.
        Assert.Equal(3, errors.Count);
        Assert.Contains("boom first", errors[0]);
        Assert.Contains("operation failed", errors[1]);
        Assert.Contains("boom second", errors[2]);
    }

    private sealed class ThrowingOperation : AsyncOperation
    {
        public override bool IsDone => throw new InvalidOperationException("operation failed");
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started_whatever_they_wait_for()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        IEnumerator Twice(string name, Func<object?> wait)
        {
            // Waiting a frame first means that each wait is created during step 1, so all of them
            // can be over in step 2.
            yield return null;
            yield return wait();
            _log.Add($"{name}@{Time.FrameCount}");
        }

        var awaited = host.StartRoutine(Twice("awaited", () => null));
        host.StartRoutine(Twice("frame", () => null));
        host.StartRoutine(Twice("seconds", () => Wait.Seconds(0)));
        host.StartRoutine(Twice("until", () => Wait.Until(() => Time.FrameCount >= 2)));
        host.StartRoutine(Twice("operation", () => new FrameOperation(2)));
        // The awaited routine started earlier and ends earlier in step 2, so this one can resume
        // in the same step.
        host.StartRoutine(Twice("handle", () => awaited));
        // The inner ticker does not end, so no "nested" line is ever logged. Its ticks come in the
        // outer routine's place, before "last".
        host.StartRoutine(Twice("nested", () => Ticker("inner")));
        host.StartRoutine(Twice("last", () => null));
        _h.Step(3);
        Assert.Equal(
            ["awaited@2", "frame@2", "seconds@2", "until@2", "operation@2", "handle@2", "inner1", "last@2", "inner2"],
            _log);
    }
}
