using System.Numerics;

namespace Engine;

/// <summary>The immediate-mode GUI: calls made inside <c>OnGui</c> are recorded for the backend.</summary>
public static class Gui
{
    private static readonly GuiStyle DefaultStyle = new();

    /// <summary>Transformation of the labels that follow; reset to identity before each behaviour's <c>OnGui</c>.</summary>
    public static Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public static void Label(Rect rect, string? text, GuiStyle? style = null) =>
        Runtime.Current.GuiCommands.Add(new GuiCommand(rect, text ?? string.Empty, style ?? DefaultStyle, Matrix));
}
