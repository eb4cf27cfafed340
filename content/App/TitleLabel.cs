using Engine;

/// <summary>Draws the title and the running bundle's version.</summary>
public sealed class TitleLabel : Behaviour
{
    private static readonly GuiStyle Heading = new() { FontSize = 64, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.2f, 0.1f, 0.3f) };
    private static readonly GuiStyle Small = new() { FontSize = 32, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.2f, 0.1f, 0.3f) };

    public string Version = "?";

    private string? _textOf;
    private string _text = "";

    /// <summary>The text shown under the title; made again only when <see cref="Version"/> changes, not each frame.</summary>
    public string VersionText
    {
        get
        {
            if (!ReferenceEquals(_textOf, Version))
            {
                _text = "Bundle version " + Version;
                _textOf = Version;
            }
            return _text;
        }
    }

    /// <summary>Each frame when the GUI is drawn.</summary>
    protected override void OnGui()
    {
        Gui.Label(new Rect(0, Screen.Height * 0.62f, Screen.Width, 90), "Tale", Heading);
        Gui.Label(new Rect(0, Screen.Height * 0.75f, Screen.Width, 60), VersionText, Small);
        Gui.Label(new Rect(0, Screen.Height * 0.85f, Screen.Width, 60), "Tap the square to play", Small);
    }
}
