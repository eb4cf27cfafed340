namespace Sdk.Login;

/// <summary>
/// Settings of the simulated one-key login host, read when an operation starts, so the player and
/// tests can drive every path.
/// </summary>
public static class SimulatedLoginOptions
{
    private static readonly TimeSpan DefaultDelay = TimeSpan.FromMilliseconds(300);

    // The names the player's settings and command line use.
    private static readonly (string Name, SimulatedLoginOutcome Outcome)[] Names =
    [
        ("success", SimulatedLoginOutcome.Success),
        ("fail-1002", SimulatedLoginOutcome.Failure1002),
        ("fail-2000", SimulatedLoginOutcome.Failure2000),
        ("fail-2008", SimulatedLoginOutcome.Failure2008),
        ("no-answer", SimulatedLoginOutcome.NoAnswer),
    ];

    /// <summary>Answer to "tryPreVerify" and "preVerify".</summary>
    public static SimulatedLoginOutcome PreVerifyOutcome { get; set; } = SimulatedLoginOutcome.Success;

    /// <summary>Answer to "verify".</summary>
    public static SimulatedLoginOutcome VerifyOutcome { get; set; } = SimulatedLoginOutcome.Success;

    /// <summary>Time between a call and its answer, like a carrier round trip.</summary>
    public static TimeSpan Delay { get; set; } = DefaultDelay;

    /// <summary>The outcome names, in the order of <see cref="SimulatedLoginOutcome"/>, for messages and help texts.</summary>
    public static string OutcomeNames => string.Join(", ", Names.Select(n => n.Name));

    /// <summary>
    /// Reads an outcome setting: one name for both operations ("fail-2000"), or two joined by a comma,
    /// pre-verify first ("success,no-answer"). Names ignore case and surrounding spaces.
    /// </summary>
    public static bool TryParseOutcomes(string? text, out SimulatedLoginOutcome preVerify, out SimulatedLoginOutcome verify)
    {
        preVerify = verify = SimulatedLoginOutcome.Success;
        if (text is null) return false;
        var parts = text.Split(',');
        if (parts.Length > 2 || !TryParseOutcome(parts[0], out preVerify)) return false;
        if (parts.Length == 1)
        {
            verify = preVerify;
            return true;
        }
        return TryParseOutcome(parts[1], out verify);
    }

    /// <summary>Back to success for both operations and the default delay.</summary>
    public static void Reset()
    {
        PreVerifyOutcome = SimulatedLoginOutcome.Success;
        VerifyOutcome = SimulatedLoginOutcome.Success;
        Delay = DefaultDelay;
    }

    private static bool TryParseOutcome(string text, out SimulatedLoginOutcome outcome)
    {
        var name = text.Trim();
        foreach (var (known, value) in Names)
        {
            if (!string.Equals(known, name, StringComparison.OrdinalIgnoreCase)) continue;
            outcome = value;
            return true;
        }
        outcome = SimulatedLoginOutcome.Success;
        return false;
    }
}
