using System.CommandLine;

namespace Bundler.Commands;

/// <summary>Turns the expected failures of a command (missing files, bad keys, bad names) into one
/// "error:" line and exit code 1 instead of a stack trace.</summary>
internal static class CommandGuard
{
    public static Func<ParseResult, int> Wrap(Func<ParseResult, TextWriter, int> action) => parseResult =>
    {
        var output = parseResult.InvocationConfiguration.Output;
        try
        {
            return action(parseResult, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or BundlerException)
        {
            parseResult.InvocationConfiguration.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    };
}
