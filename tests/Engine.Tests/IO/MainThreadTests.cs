/*
 * Checks that a runtime installs a synchronization context that holds back the continuations of
 * awaits until Step runs them on the main thread. The local Script notes the step number and
 * thread after each await, one resumed by a plain yield and one by another thread, and the list
 * seen is compared at the end.
 */
namespace Engine.Tests.IO;

public sealed class MainThreadTests
{
    [Fact]
    public void Await_in_script_code_resumes_on_the_main_thread_in_the_next_step()
    {
        var before = SynchronizationContext.Current;
        var main = Environment.CurrentManagedThreadId;
        var step = 0;
        var seen = new List<(int Step, bool Main)>();
        var other = new TaskCompletionSource();
        using (var runtime = new Runtime())
        {
            async Task Script()
            {
                seen.Add((step, Environment.CurrentManagedThreadId == main));
                await Task.Yield();
                seen.Add((step, Environment.CurrentManagedThreadId == main));
                await other.Task; // finished on another thread
                seen.Add((step, Environment.CurrentManagedThreadId == main));
            }

            var task = Script();
            step = 1;
            runtime.Step(1 / 60f);
            var thread = new Thread(() => other.SetResult());
            thread.Start();
            thread.Join();
            // The other thread has set the result and ended, yet the continuation is only queued;
            // the next Step has to run it.
            Assert.False(task.IsCompleted);
            step = 2;
            runtime.Step(1 / 60f);

            Assert.True(task.IsCompletedSuccessfully);
        }

        Assert.Equal([(0, true), (1, true), (2, true)], seen);
        // Checked after the using block, since disposing the runtime has to put back the context
        // it replaced.
        Assert.Same(before, SynchronizationContext.Current);
    }
}
