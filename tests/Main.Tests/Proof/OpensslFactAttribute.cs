/*
 * Runs "openssl version" when the attribute is first constructed and keeps the outcome for the
 * process, so later facts reuse it. Failure to start and a non-zero exit code both lead to a skip.
 */
using System.Diagnostics;

namespace Main.Tests.Proof;

/// <summary>A fact that is skipped on machines without the openssl command.</summary>
internal sealed class OpensslFactAttribute : FactAttribute
{
    private static readonly Lazy<bool> _available = new(() =>
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("openssl", "version") { RedirectStandardOutput = true, UseShellExecute = false });
            if (process == null)
                return false;
            // The redirected output is drained before waiting, since a child blocked on a full
            // pipe would not exit.
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    });

    public OpensslFactAttribute()
    {
        if (!_available.Value)
            Skip = "openssl is not installed";
    }
}
