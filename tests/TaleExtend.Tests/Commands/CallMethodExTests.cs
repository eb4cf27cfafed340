/*
 * Runs a CallMethodEx command in a one-block chart and checks when the named method gets called
 * relative to the rest of the block. Setup puts a Receiver on the target and hands it the Mark
 * that follows the command, so Ping can record both the time and whether that Mark had already
 * run. The timing tests run the chart, step the world past the due time, then read the recorded
 * calls and the captured log. xUnit creates a new instance per case, so world and log start fresh
 * each time.
 */
using Engine;
using Flow;
using Tale;
using TaleExtend.Tests.Foundation;

namespace TaleExtend.Tests.Commands;

/// <summary>Receives the named call; notes whether the block had gone on by then.</summary>
public sealed class Receiver : Behaviour
{
    /// <summary>
    /// Must be assigned before Ping can run, because Ping dereferences it without a null check;
    /// Setup does so right after building the chart.
    /// </summary>
    public Mark? After;

    public List<(double Time, bool BlockWentOn)> Calls { get; } = [];

    /// <summary>
    /// Reached by its name as a string, so renaming it breaks the tests that pass "Ping".
    /// </summary>
    private void Ping() => Calls.Add((Time.Now, After!.Runs > 0));
}

public sealed class CallMethodExTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The receiver exists even when withTarget is false; the command then holds a null target, and
    /// an empty Calls list shows that nothing reached the receiver by another way.
    /// </summary>
    private static (Chart<CallMethodEx> Chart, Receiver Receiver) Setup(float delay, string methodName, bool withTarget = true)
    {
        var target = new SceneObject("Target");
        var receiver = target.AddComponent<Receiver>();
        var chart = new Chart<CallMethodEx>(c =>
        {
            Fields.Set(c, "targetObject", new SceneObjectData(withTarget ? target : null));
            Fields.Set(c, "methodName", methodName);
            Fields.Set(c, "delay", delay);
        });
        receiver.After = chart.After;
        return (chart, receiver);
    }

    /// <summary>
    /// The second row uses the smallest positive float: it is above zero, yet the call is expected
    /// at once, just as for a delay of 0. A null time means no call at all, and the test then
    /// ignores the fourth column.
    /// </summary>
    public static TheoryData<float, string, bool, bool, double?> Calls => new()
    {
        // delay, method, target, call before the block goes on, time of the call
        { 0f, "Ping", true, true, 0.0 },
        { 1e-45f, "Ping", true, true, 0.0 },
        { 1.5f, "Ping", true, false, 1.5 },
        { 1.5f, "", true, false, null },
        { 0f, "Ping", false, false, null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void The_call_comes_before_the_block_goes_on_only_without_delay(float delay, string methodName, bool withTarget, bool beforeBlock, double? at)
    {
        var (chart, receiver) = Setup(delay, methodName, withTarget);

        chart.Run();
        Assert.True(chart.WentOn);
        // Two seconds lie beyond the longest delay of 1.5, so a call that is still missing here is
        // not merely late.
        _world.StepUntil(() => _world.Runtime.Now >= 2.0);

        Assert.Contains(("OnEnter", LogType.Info), _log.Lines);
        if (at is null)
        {
            Assert.Empty(receiver.Calls);
            return;
        }
        var call = Assert.Single(receiver.Calls);
        Assert.Equal(at.Value, call.Time, 3);
        Assert.Equal(beforeBlock, !call.BlockWentOn);
        // The threshold sits between 1e-45 and 1.5, so the "CallTheMethod" line is required for
        // the real delay and forbidden for the two immediate rows.
        Assert.Equal(delay > 1e-40f, _log.Lines.Contains(("CallTheMethod", LogType.Info)));
    }

    [Fact]
    public void A_delayed_call_reads_the_target_when_due_and_skips_a_destroyed_one()
    {
        var (chart, receiver) = Setup(1f, "Ping");
        chart.Run();
        // Destroyed after the run but before the one-second delay ends, so the call comes due with
        // its target already gone.
        SceneObject.Destroy(receiver.SceneObject);

        _world.StepUntil(() => _world.Runtime.Now >= 1.5);

        Assert.Empty(receiver.Calls);
        Assert.Empty(_log.Errors);
        Assert.DoesNotContain(_log.Lines, l => l.Type == LogType.Warning);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_target_without_the_method_is_no_error_and_logs_no_warning(float delay)
    {
        var (chart, receiver) = Setup(delay, "NoSuchMethod");

        chart.Run();
        _world.StepUntil(() => _world.Runtime.Now >= 1.0);

        Assert.True(chart.WentOn);
        Assert.Empty(receiver.Calls);
        Assert.All(_log.Lines, l => Assert.Equal(LogType.Info, l.Type));
    }

    [Theory]
    [InlineData(true, "Ping", "Target : Ping")]
    [InlineData(true, "", "Error: No named method specified")]
    [InlineData(false, "Ping", "Error: No target scene object specified")]
    public void Summary_names_target_and_method_or_the_missing_field(bool withTarget, string methodName, string summary)
    {
        var (chart, _) = Setup(0, methodName, withTarget);

        Assert.Equal(summary, chart.Command.GetSummary());
        Assert.Equal(new Color(235 / 255f, 191 / 255f, 217 / 255f, 1f), chart.Command.GetButtonColor());
    }
}
