namespace Sdk.Login;

/// <summary>
/// Settings of the simulated one-key login host, read when an operation starts, so the player and
/// tests can drive every path.
/// </summary>
public static class SimulatedLoginOptions
{
    /// <summary>Answer to "tryPreVerify" and "preVerify".</summary>
    public static SimulatedLoginOutcome PreVerifyOutcome { get; set; } = SimulatedLoginOutcome.Success;

    /// <summary>Answer to "verify".</summary>
    public static SimulatedLoginOutcome VerifyOutcome { get; set; } = SimulatedLoginOutcome.Success;

    /// <summary>Time between a call and its answer, like a carrier round trip.</summary>
    public static TimeSpan Delay { get; set; } = TimeSpan.FromMilliseconds(300);

    /// <summary>Back to success for both operations and the default delay.</summary>
    public static void Reset()
    {
        PreVerifyOutcome = SimulatedLoginOutcome.Success;
        VerifyOutcome = SimulatedLoginOutcome.Success;
        Delay = TimeSpan.FromMilliseconds(300);
    }
}
