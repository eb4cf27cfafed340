/*
 * Hands the process arguments and console streams to BundlerCli.Run and returns its exit code.
 */
namespace Bundler;

internal static class Program
{
    public static int Main(string[] args) => BundlerCli.Run(args, Console.Out, Console.Error);
}
