/// <summary>
/// One message of the host's one-key login class, read by member name from its JSON text.
/// Only <see cref="action"/> and, for "1001", <see cref="msg"/> are acted on.
/// </summary>
public class LoginOneKeySystemNativeCallBackData
{
    /// <summary>The action code, compared as exact text.</summary>
    public string? action;

    /// <summary>For "1001": the text of a JSON object with "opToken", "token" and "operator".</summary>
    public string? msg;

    public bool isVerifySupport;

    public bool isPreVerifyDone;

    public string? errCode;

    public string? result;
}
