namespace Engine.Desktop;

/// <summary>What the desktop backend needs from the player's settings.</summary>
public sealed class DesktopSettings
{
    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public string Title { get; init; } = "Tale";

    /// <summary>Frame rate the loop aims at; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>Font file for labels; null or empty asks fontconfig with <see cref="FontQuery"/>.</summary>
    public string? FontFile { get; init; }

    /// <summary>Fontconfig pattern for a font covering Chinese, Korean and Latin text.</summary>
    public string FontQuery { get; init; } = FontLocator.DefaultQuery;
}
