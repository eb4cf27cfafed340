using System.Numerics;

namespace Engine;

/// <summary>One label to draw: its rectangle in GUI pixels (origin top-left), text, style and matrix.</summary>
public readonly record struct GuiCommand(Rect Rect, string Text, GuiStyle Style, Matrix4x4 Matrix);
