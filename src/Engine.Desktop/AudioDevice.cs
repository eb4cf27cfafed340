using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The sound device: opened once; when it cannot be opened the player says so once and runs silent.</summary>
internal sealed class AudioDevice : IDisposable
{
    private AudioDevice(bool ready) => IsReady = ready;

    public bool IsReady { get; }

    public static AudioDevice Open()
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new AudioDevice(true);
        Log.Warning("No audio device could be opened; the player runs silent.");
        return new AudioDevice(false);
    }

    public void Dispose()
    {
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
