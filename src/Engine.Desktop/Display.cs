namespace Engine.Desktop;

/// <summary>Whether a window can open here at all.</summary>
public static class Display
{
    /// <summary>Null when a display is reachable, else one line saying why not and what to do.</summary>
    public static string? Missing()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "No display found (DISPLAY is not set): run under a virtual screen with 'xvfb-run -a', use ./play, or pass --headless.";
    }
}
