using System.Globalization;
using System.Numerics;

namespace Player;

/// <summary>
/// Timed pointer events replayed in place of the mouse, one per line: <c>frame x y down|up|move</c>, frames
/// counted from 1, positions in screen pixels with the origin at the bottom left. Blank lines and lines starting
/// with '#' are skipped. The pointer keeps its last state between events.
/// </summary>
public sealed class InputScript
{
    private readonly SortedDictionary<int, List<(Vector2 Position, string Kind)>> _events;
    private Vector2 _position;
    private bool _pressed;

    private InputScript(SortedDictionary<int, List<(Vector2, string)>> events) => _events = events;

    public static InputScript Parse(string text, string source)
    {
        var events = new SortedDictionary<int, List<(Vector2, string)>>();
        var lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) || frame < 1
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || parts[3] is not ("down" or "up" or "move"))
            {
                throw new FormatException($"{source}:{lineNumber}: expected 'frame x y down|up|move' with frame >= 1, got '{line}'");
            }
            if (!events.TryGetValue(frame, out var list)) events[frame] = list = [];
            list.Add((new Vector2(x, y), parts[3]));
        }
        return new InputScript(events);
    }

    public static InputScript Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>The pointer for frame <paramref name="frame"/> (from 1): the events of that frame applied in order.</summary>
    public (Vector2 Position, bool Pressed) Sample(int frame)
    {
        if (_events.TryGetValue(frame, out var list))
        {
            foreach (var (position, kind) in list)
            {
                _position = position;
                if (kind == "down") _pressed = true;
                else if (kind == "up") _pressed = false;
            }
        }
        return (_position, _pressed);
    }
}
