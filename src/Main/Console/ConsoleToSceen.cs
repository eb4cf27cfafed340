using System.Numerics;
using Engine;

/// <summary>
/// Shows the newest lines of the engine's log as one label over the screen, for diagnosis on the device.
/// Lines are collected only while the component is enabled; the ones collected before stay.
/// </summary>
public sealed class ConsoleToSceen : Behaviour
{
    private const int maxLines = 50;
    private const int maxLineLength = 120;

    // Drawn in a 1200 by 800 reference screen, scaled to the real one.
    private const float ReferenceWidth = 1200f;
    private const float ReferenceHeight = 800f;
    private static readonly Rect LabelRect = new(10, 10, 800, 370);

    // Default settings, not a skin's label style; made once so drawing allocates nothing.
    private static readonly GuiStyle LabelStyle = new();

    private readonly List<string> _lines = [];
    private string _logStr = "";

    /// <summary>The listener on the engine's log: keeps the message's lines, cut to 120 characters, newest 50.
    /// The stack trace and the log type are not used.</summary>
    public void Log(string message, string stackTrace, LogType type)
    {
        // NOTE: the engine raises its log event on the thread that logged, and host threads may log.
        lock (_lines)
        {
            foreach (var piece in message.Split('\n'))
            {
                if (piece.Length <= maxLineLength)
                {
                    _lines.Add(piece);
                    continue;
                }
                for (var start = 0; start < piece.Length; start += maxLineLength)
                {
                    _lines.Add(piece.Substring(start, Math.Min(maxLineLength, piece.Length - start)));
                }
            }
            if (_lines.Count > maxLines) _lines.RemoveRange(0, _lines.Count - maxLines);
            _logStr = string.Join("\n", _lines);
        }
    }

    /// <summary>Runs when the component becomes enabled and active: starts collecting log lines.</summary>
    protected override void OnEnable() => Engine.Log.MessageReceived += Log;

    /// <summary>Runs when the component is disabled, deactivated or destroyed: stops collecting.</summary>
    protected override void OnDisable() => Engine.Log.MessageReceived -= Log;

    /// <summary>Runs when the GUI is drawn, each frame while enabled: draws the kept lines.</summary>
    protected override void OnGui()
    {
        Gui.Matrix = Matrix4x4.CreateScale((float)Screen.Width / ReferenceWidth, (float)Screen.Height / ReferenceHeight, 1f);
        Gui.Label(LabelRect, _logStr, LabelStyle);
    }
}
