/*
 * Holds a label's look; recorded commands keep a reference, so later edits reach them.
 */
using System.Numerics;

namespace Engine;

/// <summary>Look of a GUI label.</summary>
public sealed class GuiStyle
{
    public int FontSize = 16;

    public Color TextColor = Color.White;

    public bool WordWrap = true;

    public TextAnchor Alignment = TextAnchor.UpperLeft;
}
