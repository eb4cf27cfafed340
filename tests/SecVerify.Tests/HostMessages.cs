/*
 * Builds the JSON messages that tests deliver in place of the host, with fixed default tokens to
 * compare against.
 */
using System.Text.Json.Nodes;

namespace SecVerify.Tests;

/// <summary>Host message texts as the host's one-key login class writes them.</summary>
internal static class HostMessages
{
    /// <summary>
    /// Each default contains "secret", the word BadMessageTests searches for in error lines.
    /// </summary>
    public const string OpToken = "op-secret-4711";
    public const string Token = "tok-secret-0815";
    public const string Operator = "carrier-secret";

    public static string Action(string action, string msg = "") => new JsonObject
    {
        ["action"] = action,
        ["msg"] = msg,
        ["isVerifySupport"] = true,
        ["isPreVerifyDone"] = true,
        ["errCode"] = "",
        ["result"] = "",
    }.ToJsonString();

    /// <summary>
    /// The tokens are serialized first and passed as a string, so msg holds JSON text inside JSON,
    /// not a nested object.
    /// </summary>
    public static string Tokens(string opToken = OpToken, string token = Token, string op = Operator) =>
        Action("1001", new JsonObject { ["opToken"] = opToken, ["token"] = token, ["operator"] = op }.ToJsonString());
}
