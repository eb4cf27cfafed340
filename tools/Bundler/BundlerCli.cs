using System.CommandLine;
using Bundler.Commands;

namespace Bundler;

/// <summary>The bundler's command line: packs, signs and publishes bundles such as the script bundle "common".</summary>
public static class BundlerCli
{
    public static RootCommand Create()
    {
        var root = new RootCommand("Packs, signs, publishes and verifies bundles such as the script bundle \"common\".")
        {
            KeygenCommand.Create(),
            PackCommand.Create(),
            SignCommand.Create(),
            PublishCommand.Create(),
            VerifyCommand.Create(),
            InspectCommand.Create(),
        };
        return root;
    }

    /// <summary>Runs one command line; returns the process exit code (0 success, 1 failure).</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        Create().Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
}
