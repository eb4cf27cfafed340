using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The sound device: opened once; when it cannot be opened the player runs silent.</summary>
internal sealed partial class AudioDevice : IDisposable
{
    private AudioDevice(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    /// <summary>
    /// Opens the device, on any thread and without a log line (the log may not be set up yet): the caller says
    /// once that the player runs silent. The sound library's probing messages (dozens of lines on a machine
    /// without a sound card) are kept off the console.
    /// </summary>
    public static AudioDevice Open()
    {
        SilenceAlsa();
        Raylib.InitAudioDevice();
        return new AudioDevice(Raylib.IsAudioDeviceReady());
    }

    public void Dispose()
    {
        if (IsReady) Raylib.CloseAudioDevice();
    }

    private static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            unsafe
            {
                SetAlsaErrorHandler(&IgnoreAlsaError);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA here: the sound library uses another backend, or none.
        }
    }

    // NOTE: ALSA's handler is variadic; this one takes only the fixed arguments, which the x86-64 and arm64
    // calling conventions pass the same way whether or not more follow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static unsafe partial int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);
}
