using Engine;

/// <summary>Draws the title and the running bundle's version.</summary>
public sealed class TitleLabel : Behaviour
{
    private static readonly GuiStyle Heading = new() { FontSize = 64, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.2f, 0.1f, 0.3f) };
    private static readonly GuiStyle Small = new() { FontSize = 32, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.2f, 0.1f, 0.3f) };

    public string Version = "?";

    /// <summary>The text shown under the title.</summary>
    public string VersionText => "Bundle version " + Version;

    /// <summary>Each frame when the GUI is drawn.</summary>
    protected override void OnGui()
    {
        Gui.Label(new Rect(0, Screen.Height * 0.62f, Screen.Width, 90), "Tale", Heading);
        Gui.Label(new Rect(0, Screen.Height * 0.75f, Screen.Width, 60), VersionText, Small);
        Gui.Label(new Rect(0, Screen.Height * 0.85f, Screen.Width, 60), "Tap the square to play", Small);
    }
}
