using Engine;

/// <summary>A mini-game's instruction at the top of the screen, in the content language (a key of the sample's texts).</summary>
public sealed class Caption : Behaviour
{
    private static readonly GuiStyle Style = new() { FontSize = 40, Alignment = TextAnchor.MiddleCenter, TextColor = new Color(0.17f, 0.18f, 0.26f) };

    public string textKey = string.Empty;

    /// <summary>Each frame when the GUI is drawn.</summary>
    protected override void OnGui()
    {
        var k = Screen.Height / MenuBoard.ReferenceHeight;
        Gui.Matrix = System.Numerics.Matrix4x4.CreateScale(k, k, 1f);
        Gui.Label(new Rect(0, 18, Screen.Width / k, 60), MenuTexts.Get(textKey), Style);
    }
}
