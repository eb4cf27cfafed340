/*
 * Checks when routines started on a scene component resume, stop and fail. Most tests write an
 * iterator that appends to a shared log, start it on a Host component, advance frames through the
 * harness and compare the whole log, so the order of entries is itself the assertion. Host feeds
 * its update and late-update calls into a callback, which lets a test place a resume between those
 * two phases or act from inside a frame. Tests about errors also open a LogCapture before starting
 * the routine.
 */
using System.Collections;

namespace Engine.Tests.Core;

public class RoutineTests : IDisposable
{
    private readonly Harness _h = new();
    /// <summary>
    /// Written by the routines and by Mark callbacks alike. xUnit builds a new instance of the
    /// class for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> _log = [];
    /// <summary>
    /// Assigned in the constructor body, which runs after the field initializers, so the harness
    /// has already created its runtime when the scene object is made.
    /// </summary>
    private readonly Host _host;

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Reports its frame callbacks through Mark; while Mark is null the callbacks do nothing, so
    /// tests that leave it unset see just their routines' entries.
    /// </summary>
    public sealed class Host : Behaviour
    {
        public Action<string>? Mark;

        protected internal override void OnUpdate() => Mark?.Invoke("update");

        protected internal override void OnLateUpdate() => Mark?.Invoke("late");
    }

    /// <summary>
    /// Logs once before the wait and once after it with the frame number, so the log shows both
    /// that the wait ended and in which frame.
    /// </summary>
    private IEnumerator Body(object? wait)
    {
        _log.Add("start");
        yield return wait;
        _log.Add($"resumed@{Time.FrameCount}");
    }

    /// <summary>
    /// The frame numbers count from a start inside the update of frame 1. Null and a zero-second
    /// wait still cost one frame and resume in frame 2, while a true condition and the end of frame
    /// are reached later in frame 1 itself. For 0.05 s, frames 2, 3 and 4 supply the three
    /// sixtieths.
    /// </summary>
    public static TheoryData<string, long> WaitFrames => new()
    {
        { "null", 2 },
        { "seconds0", 2 },
        { "seconds0.05", 4 }, // frames of 1/60 s: 3 frames make 0.05
        { "until-true", 1 },
        { "endOfFrame", 1 },
    };

    [Theory]
    [MemberData(nameof(WaitFrames))]
    public void Each_wait_resumes_in_its_frame(string wait, long frame)
    {
        object? w = wait switch
        {
            "null" => null,
            "seconds0" => Wait.Seconds(0),
            "seconds0.05" => Wait.Seconds(0.05f),
            "until-true" => Wait.Until(() => true),
            "endOfFrame" => Wait.EndOfFrame,
            _ => throw new ArgumentException(wait),
        };
        // Starting from within the first update, not before stepping, puts the start in the middle
        // of a frame; the frame check keeps later updates from starting the routine again.
        _host.Mark = s =>
        {
            if (s == "update" && Time.FrameCount == 1) _host.StartRoutine(Body(w));
        };
        // Six frames run past the latest expected resume, frame 4, so a second resume would show
        // up as an extra entry.
        _h.Step(6);
        Assert.Equal(["start", $"resumed@{frame}"], _log);
    }

    [Fact]
    public void Start_runs_the_first_step_at_once_and_a_nested_routine_resumes_its_parent_in_the_same_step()
    {
        IEnumerator Inner()
        {
            _log.Add("inner");
            yield return null;
            _log.Add($"inner-end@{Time.FrameCount}");
        }

        IEnumerator Outer()
        {
            _log.Add("outer");
            yield return Inner();
            _log.Add($"outer-end@{Time.FrameCount}");
        }

        // No frame has run yet, so both entries checked next come from inside the StartRoutine
        // call: it runs the outer body to its yield and then the nested one to its own.
        _host.StartRoutine(Outer());
        Assert.Equal(["outer", "inner"], _log);
        // One step ends the inner routine and continues the outer one; a parent that waited for
        // the next frame would log outer-end@2.
        _h.Step();
        Assert.Equal(["outer", "inner", "inner-end@1", "outer-end@1"], _log);
    }

    [Fact]
    public void Seconds_follow_variable_frame_times()
    {
        IEnumerator Timed()
        {
            yield return Wait.Seconds(0.25f);
            _log.Add($"done@{Time.FrameCount}");
        }

        _host.StartRoutine(Timed());
        // The running sums are 0.1, 0.2, 0.24 and 0.26, so 0.25 s is first passed in frame 4. The
        // 0.04 step stops just short of it, and the fifth step would reveal a repeated resume.
        foreach (var dt in new[] { 0.1f, 0.1f, 0.04f, 0.02f, 0.1f }) _h.Runtime.Step(dt);
        Assert.Equal(["done@4"], _log);
    }

    /// <summary>
    /// The flag turns true during the update of frame 2, and "go" lands between that frame's update
    /// and late update, so the condition is read after updates and before late updates.
    /// </summary>
    [Fact]
    public void Condition_is_tested_once_a_frame_after_updates()
    {
        var flag = false;
        _host.Mark = s =>
        {
            _log.Add(s);
            if (s == "update" && Time.FrameCount == 2) flag = true;
        };
        IEnumerator Cond()
        {
            yield return Wait.Until(() => flag);
            _log.Add("go");
        }

        _host.StartRoutine(Cond());
        _h.Step(3);
        Assert.Equal(["update", "late", "update", "go", "late", "update", "late"], _log);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_update()
    {
        _host.Mark = s => _log.Add(s);
        IEnumerator Eof()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                _log.Add("eof");
            }
        }

        _host.StartRoutine(Eof());
        _h.Step(2);
        Assert.Equal(["update", "late", "eof", "update", "late", "eof"], _log);
    }

    /// <summary>
    /// The routine being waited on is unwound before the one waiting for it, so the inner finally
    /// block is logged first.
    /// </summary>
    [Fact]
    public void Deactivating_the_object_stops_routines_and_runs_their_finally_blocks()
    {
        IEnumerator Inner()
        {
            try
            {
                while (true) yield return null;
            }
            finally
            {
                _log.Add("inner-finally");
            }
        }

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                _log.Add("outer-finally");
            }
        }

        var handle = _host.StartRoutine(Outer());
        _h.Step();
        _host.SceneObject.SetActive(false);
        Assert.False(handle.IsRunning);
        Assert.Equal(["inner-finally", "outer-finally"], _log);
        // Reactivating must not revive the stopped routines: after another step the log still
        // holds the two finally entries.
        _host.SceneObject.SetActive(true);
        _h.Step();
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void Disabling_only_the_component_keeps_its_routines()
    {
        IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                _log.Add("tick");
            }
        }

        _host.StartRoutine(Loop());
        // Unlike deactivating the scene object, this leaves the routine running, so both steps
        // still produce a tick.
        _host.Enabled = false;
        _h.Step(2);
        Assert.Equal(["tick", "tick"], _log);
    }

    [Fact]
    public void A_stale_handle_does_not_stop_a_later_routine()
    {
        IEnumerator Quick()
        {
            yield return null;
        }

        IEnumerator Long()
        {
            while (true) yield return null;
        }

        // The first routine has to finish before the second starts, because the case is a handle
        // that outlives its routine and is then passed to StopRoutine while another routine runs
        // on the same host.
        var old = _host.StartRoutine(Quick());
        _h.Step();
        Assert.False(old.IsRunning);
        var fresh = _host.StartRoutine(Long());
        _host.StopRoutine(old);
        Assert.True(fresh.IsRunning);
        _host.StopRoutine(fresh);
        Assert.False(fresh.IsRunning);
    }

    [Fact]
    public void Waiting_for_an_operation_resumes_when_it_is_done()
    {
        var op = new ManualOperation();
        IEnumerator Await()
        {
            yield return op;
            _log.Add($"done@{Time.FrameCount}");
        }

        _host.StartRoutine(Await());
        _h.Step(2);
        // Set between steps after frame 2, so the wait is seen as done in frame 3.
        op.Done = true;
        _h.Step();
        Assert.Equal(["done@3"], _log);
    }

    [Fact]
    public void Yielding_something_that_is_not_a_wait_stops_the_routine_with_an_error_naming_it()
    {
        IEnumerator Bad()
        {
            yield return 42;
            _log.Add("never");
        }

        // Opened before StartRoutine, since the body runs to its first yield inside that call and
        // an error raised there would otherwise be missed.
        using var logs = new LogCapture();
        var handle = _host.StartRoutine(Bad());
        _h.Step(2);
        Assert.False(handle.IsRunning);
        Assert.Empty(_log);
        Assert.Contains(logs.Errors, e => e.Contains("Bad") && e.Contains("Int32"));
    }

    /// <summary>
    /// Ticker b throws on its second resume, after logging b1, so frame 2 yields a2 and c2 without
    /// b2. The 99 given to a and c lies beyond the three steps, so they never throw here.
    /// </summary>
    [Fact]
    public void A_routine_that_throws_is_stopped_and_logged_while_the_others_go_on()
    {
        IEnumerator Ticker(string name, int throwAt)
        {
            for (var n = 1; ; n++)
            {
                yield return null;
                if (n == throwAt) throw new InvalidOperationException("boom " + name);
                _log.Add($"{name}{n}");
            }
        }

        using var logs = new LogCapture();
        _host.StartRoutine(Ticker("a", 99));
        var failing = _host.StartRoutine(Ticker("b", 2));
        _host.StartRoutine(Ticker("c", 99));
        _h.Step(3);
        Assert.False(failing.IsRunning);
        Assert.Equal(["a1", "b1", "c1", "a2", "c2", "a3", "c3"], _log);
        Assert.Single(logs.Errors, e => e.Contains("boom b"));
    }

    public static TheoryData<string> FailingConditions => new() { "throws", "stops its own routine" };

    [Theory]
    [MemberData(nameof(FailingConditions))]
    public void A_wait_condition_that_throws_or_stops_its_routine_ends_it_there_while_the_others_go_on(string how)
    {
        RoutineHandle self = default;
        var tests = 0;
        IEnumerator Waiting()
        {
            try
            {
                yield return Wait.Until(() =>
                {
                    // The first test must answer false: self gets its value when StartRoutine
                    // returns, and stopping the routine before that would use the default handle.
                    if (++tests == 1) return false;
                    if (how == "throws") throw new InvalidOperationException("bad condition");
                    _host.StopRoutine(self);
                    // True is returned although the routine has just been stopped; "went on" must
                    // still not be logged.
                    return true;
                });
                _log.Add("went on");
            }
            finally
            {
                _log.Add("finally");
            }
        }

        IEnumerator Ticker()
        {
            for (var n = 1; ; n++)
            {
                yield return null;
                _log.Add($"tick{n}");
            }
        }

        using var logs = new LogCapture();
        self = _host.StartRoutine(Waiting());
        var other = _host.StartRoutine(Ticker());
        _h.Step(4);
        Assert.False(self.IsRunning);
        Assert.True(other.IsRunning);
        Assert.Equal(2, tests);
        // "finally" precedes tick1, so the second test ends the routine before the ticker first
        // resumes, and the count of 2 shows the condition is not called again afterwards.
        Assert.Equal(["finally", "tick1", "tick2", "tick3", "tick4"], _log);
        Assert.Equal(how == "throws" ? 1 : 0, logs.Errors.Count(e => e.Contains("bad condition")));
    }

    /// <summary>
    /// An inactive host refuses the start before the body runs, hence the empty log, and a negative
    /// duration is rejected when the wait is created, not when it is yielded.
    /// </summary>
    [Fact]
    public void Bad_starts_and_waits_fail_at_the_call()
    {
        _host.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Body(null)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Seconds(-1));
        Assert.Empty(_log);
    }

    /// <summary>
    /// An operation that completes exactly when a test sets Done, so the frame of completion is
    /// under the test's control.
    /// </summary>
    private sealed class ManualOperation : AsyncOperation
    {
        public bool Done;

        public override bool IsDone => Done;
    }
}
