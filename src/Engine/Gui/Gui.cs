using System.Numerics;

namespace Engine;

/// <summary>The immediate-mode GUI: calls made inside <c>OnGui</c> are recorded for the backend.</summary>
public static class Gui
{
    private static readonly GuiStyle DefaultStyle = new();

    private static Matrix4x4 _matrix = Matrix4x4.Identity;
    private static bool _matrixSet;

    /// <summary>Transformation of the labels that follow; reset to identity before each behaviour's <c>OnGui</c>.</summary>
    public static Matrix4x4 Matrix
    {
        get => _matrix;
        set
        {
            _matrix = value;
            _matrixSet = true;
        }
    }

    /// <summary>Back to identity; costs a test when nothing changed it.</summary>
    internal static void ResetMatrix()
    {
        if (!_matrixSet) return;
        _matrix = Matrix4x4.Identity;
        _matrixSet = false;
    }

    public static void Label(Rect rect, string? text, GuiStyle? style = null) =>
        Runtime.Current.GuiCommands.Add(new GuiCommand(rect, text ?? string.Empty, style ?? DefaultStyle, Matrix));
}
