using System.Collections;
using Engine;

namespace Main.Launch;

/// <summary>
/// The time the whole update may take, from the manifest request to opening a bundle, and the low-speed rule
/// for each transfer in it, both on the runtime's clock. A transfer that runs past either is aborted, and
/// start-up goes on as after any failed request; once the time is spent no further request is made.
/// </summary>
public sealed class UpdateBudget
{
    /// <summary>A transfer that receives fewer than this many bytes in <see cref="LowSpeedSeconds"/> is given up.</summary>
    internal const long LowSpeedBytes = 1024;

    internal const double LowSpeedSeconds = 10;

    private static TimeSpan _limit = TimeSpan.FromSeconds(30);

    private readonly double _end;

    /// <summary>Starts the clock of one update.</summary>
    internal UpdateBudget() => _end = Runtime.Current.Now + _limit.TotalSeconds;

    /// <summary>Longest time of the whole update; the player sets it from its settings (30 s unless set).</summary>
    public static TimeSpan Limit
    {
        get => _limit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            _limit = value;
        }
    }

    /// <summary>True once the update's time has run out.</summary>
    internal bool IsSpent => Runtime.Current.Now >= _end;

    /// <summary>Why the last transfer was aborted, or null; for tests and diagnosis.</summary>
    internal string? Stopped { get; private set; }

    /// <summary>Waits until <paramref name="request"/> is done, aborting it when the update's time runs out or
    /// when it makes almost no progress.</summary>
    internal IEnumerator Await(WebRequest request)
    {
        var windowStart = Runtime.Current.Now;
        var windowBytes = 0L;
        while (!request.IsDone)
        {
            var now = Runtime.Current.Now;
            if (now >= _end)
            {
                Abort(request, $"the update took {_limit.TotalSeconds:0.###} s");
                yield break;
            }
            if (now - windowStart >= LowSpeedSeconds)
            {
                var received = request.DownloadedBytes;
                if (received - windowBytes < LowSpeedBytes)
                {
                    Abort(request, $"fewer than {LowSpeedBytes} bytes in {LowSpeedSeconds} s");
                    yield break;
                }
                windowStart = now;
                windowBytes = received;
            }
            yield return null;
        }
    }

    private void Abort(WebRequest request, string why)
    {
        Stopped = $"{request.Url}: {why}";
        request.Abort();
    }
}
