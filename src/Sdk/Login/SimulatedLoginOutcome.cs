namespace Sdk.Login;

/// <summary>How the simulated one-key login host answers an operation.</summary>
public enum SimulatedLoginOutcome
{
    /// <summary>"1000" for a pre-verify, "1001" with fresh simulated tokens for a verify.</summary>
    Success,

    /// <summary>Answers with action "1002".</summary>
    Failure1002,

    /// <summary>Answers with action "2000".</summary>
    Failure2000,

    /// <summary>Answers with action "2008".</summary>
    Failure2008,

    /// <summary>Never answers.</summary>
    NoAnswer,
}
