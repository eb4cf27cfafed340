namespace Bench;

/// <summary>
/// The check every benchmark class runs once at the end of its setup, before anything is timed: each side
/// is run and must show it did the work it claims (calls counted, bytes equal, positions moved). A failed
/// check fails the benchmark instead of giving a figure for work that never happened.
/// </summary>
internal static class WorkCheck
{
    public static void That(bool done, string what)
    {
        if (!done) throw new InvalidOperationException("Benchmark check failed: " + what);
    }
}
