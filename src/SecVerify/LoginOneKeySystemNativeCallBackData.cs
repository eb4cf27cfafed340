using System.Text.Json;

/// <summary>
/// One message of the host's one-key login class, read by member name from its JSON text.
/// Only <see cref="action"/> and, for "1001", <see cref="msg"/> are acted on.
/// </summary>
public class LoginOneKeySystemNativeCallBackData
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The action code, compared as exact text.</summary>
    public string? action;

    /// <summary>For "1001": the text of a JSON object with "opToken", "token" and "operator".</summary>
    public string? msg;

    public bool isVerifySupport;

    public bool isPreVerifyDone;

    public string? errCode;

    public string? result;

    /// <summary>
    /// The message in <paramref name="text"/>, or null when it is not a JSON object. Hosts differ in the
    /// types they give members, so none is refused for its type: a text member that is not a JSON string
    /// takes its JSON text (1000 reads as "1000"), a flag that is not a JSON boolean reads as false.
    /// </summary>
    internal static LoginOneKeySystemNativeCallBackData? Read(string? text)
    {
        if (text is null) return null;
        try
        {
            using var document = JsonDocument.Parse(text, Options);
            if (document.RootElement.ValueKind != JsonValueKind.Object) return null;
            var data = new LoginOneKeySystemNativeCallBackData();
            // A repeated member: the last one counts.
            foreach (var member in document.RootElement.EnumerateObject())
            {
                switch (member.Name)
                {
                    case nameof(action): data.action = TextOf(member.Value); break;
                    case nameof(msg): data.msg = TextOf(member.Value); break;
                    case nameof(isVerifySupport): data.isVerifySupport = FlagOf(member.Value); break;
                    case nameof(isPreVerifyDone): data.isPreVerifyDone = FlagOf(member.Value); break;
                    case nameof(errCode): data.errCode = TextOf(member.Value); break;
                    case nameof(result): data.result = TextOf(member.Value); break;
                }
            }
            return data;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => value.GetRawText(),
    };

    private static bool FlagOf(JsonElement value) => value.ValueKind == JsonValueKind.True;
}
