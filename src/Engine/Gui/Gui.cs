using System.Numerics;

namespace Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

/// <summary>Look of a GUI label.</summary>
public sealed class GuiStyle
{
    public int FontSize = 16;

    public Color TextColor = Color.White;

    public bool WordWrap = true;

    public TextAnchor Alignment = TextAnchor.UpperLeft;
}

/// <summary>One label to draw: its rectangle in GUI pixels (origin top-left), text, style and matrix.</summary>
public readonly record struct GuiCommand(Rect Rect, string Text, GuiStyle Style, Matrix4x4 Matrix);

/// <summary>The immediate-mode GUI: calls made inside <c>OnGui</c> are recorded for the backend.</summary>
public static class Gui
{
    private static readonly GuiStyle DefaultStyle = new();

    /// <summary>Transformation of the labels that follow; reset to identity before each behaviour's <c>OnGui</c>.</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public static void Label(Rect rect, string? text, GuiStyle? style = null) =>
        Runtime.Current.GuiCommands.Add(new GuiCommand(rect, text ?? string.Empty, style ?? DefaultStyle, Matrix));
}
