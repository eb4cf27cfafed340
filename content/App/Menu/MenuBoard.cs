using System.Collections;
using System.Numerics;
using Engine;
using Tavolen.Util;

/// <summary>
/// The title's 16:9 board: a 1280x720 element under the title canvas that the layout fitter scales to cover the
/// window, refitted whenever the window's size changes. The camera and the labels follow the element, so the
/// tiles (world sprites) and their labels (GUI) stay together at every size.
/// </summary>
public sealed class MenuBoard : Behaviour
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>World units from the board's centre to its top edge at scale 1.</summary>
    public const float HalfHeightUnits = 5f;

    private static readonly Color Ink = new(0.17f, 0.18f, 0.26f);
    private static readonly GuiStyle Heading = new() { FontSize = 72, Alignment = TextAnchor.MiddleCenter, TextColor = Ink };
    private static readonly GuiStyle TileLabel = new() { FontSize = 24, Alignment = TextAnchor.MiddleCenter, TextColor = Ink };
    private static readonly GuiStyle ButtonLabel = new() { FontSize = 26, Alignment = TextAnchor.MiddleCenter, TextColor = Color.White };
    private static readonly GuiStyle Small = new() { FontSize = 24, Alignment = TextAnchor.MiddleCenter, TextColor = Ink };

    public ModelRTFitter? fitter;
    public Canvas? canvas;
    public Camera? view;
    public string Version = "?";

    /// <summary>The tiles as (text key, world x, world y) of their centres.</summary>
    public readonly List<MenuSpot> tiles = [];

    /// <summary>The buttons as (what, world x, world y): "language", "music" or "login".</summary>
    public readonly List<MenuSpot> buttons = [];

    private int _fittedWidth = -1;
    private int _fittedHeight = -1;
    private bool _fitting;

    private string? _versionOf;
    private string _versionText = string.Empty;
    private (string Status, string Code, LanguageId Language)? _statusOf;
    private string _statusText = string.Empty;

    /// <summary>The text under the title; made again only when <see cref="Version"/> changes, not each frame.</summary>
    public string VersionText
    {
        get
        {
            if (!ReferenceEquals(_versionOf, Version))
            {
                _versionText = "Bundle version " + Version;
                _versionOf = Version;
            }
            return _versionText;
        }
    }

    /// <summary>Each frame: refit after a change of the window's size.</summary>
    protected override void OnUpdate()
    {
        if (_fitting || (Screen.Width == _fittedWidth && Screen.Height == _fittedHeight)) return;
        StartRoutine(Refit());
    }

    private IEnumerator Refit()
    {
        _fitting = true;
        var (width, height) = (Screen.Width, Screen.Height);
        // The canvas counts in units of a 720-pixel-high screen, so a 16:9 window of any size is scale 1.
        if (canvas is not null && height > 0) canvas.ScaleFactor = height / ReferenceHeight;
        if (fitter is not null) yield return fitter.Rescale();
        _fittedWidth = width;
        _fittedHeight = height;
        _fitting = false;
        if (view is not null) view.OrthographicSize = HalfHeightUnits / Scale;
        Log.Info($"Title fitted to {width}x{height}: scale {Scale:0.###}");
    }

    /// <summary>The fitter's scale of the board.</summary>
    public float Scale => Transform.LocalScale.X is var s && s > 0 ? s : 1f;

    /// <summary>Each frame when the GUI is drawn: the labels in the board's 1280x720 space.</summary>
    protected override void OnGui()
    {
        var k = Scale * (Screen.Height / ReferenceHeight);
        var ox = (Screen.Width - ReferenceWidth * k) / 2f;
        var oy = (Screen.Height - ReferenceHeight * k) / 2f;
        Gui.Matrix = Matrix4x4.CreateScale(k, k, 1f) * Matrix4x4.CreateTranslation(ox, oy, 0f);

        Gui.Label(new Rect(0, 75, ReferenceWidth, 90), MenuTexts.Get("title"), Heading);
        foreach (var (key, x, y) in tiles) Gui.Label(At(x, y - 1.5f, 196, 40), MenuTexts.Get(key), TileLabel);
        foreach (var (what, x, y) in buttons) Gui.Label(At(x, y, 250, 60), ButtonText(what), ButtonLabel);

        Gui.Label(new Rect(0, 560, ReferenceWidth, 36), StatusText(), Small);
        Gui.Label(new Rect(0, 598, ReferenceWidth, 36), VersionText, Small);
    }

    // The log-in line, formatted (and logged when it reads differently) only when the outcome or the language changes.
    private string StatusText()
    {
        var (status, code) = LoginButton.Status;
        var key = (status, code, TLLanguageManager.ContentsLanguage);
        if (_statusOf == key) return _statusText;
        _statusOf = key;
        var text = status.Length == 0 ? string.Empty : string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Get(status), code);
        if (text != _statusText) Log.Info("Title shows: " + text);
        _statusText = text;
        return text;
    }

    private static string ButtonText(string what) => what switch
    {
        "language" => MenuTexts.Get("language.name"),
        "music" => MenuTexts.Get(SampleSound.Muted ? "music.off" : "music.on"),
        _ => MenuTexts.Get("login"),
    };

    // A rectangle of the board's GUI space centred on a world point of the board.
    private static Rect At(float x, float y, float w, float h) =>
        new(ReferenceWidth / 2 + x * 72f - w / 2, ReferenceHeight / 2 - y * 72f - h / 2, w, h);
}

/// <summary>
/// A tile or a button of the board: its text key or what it is, and its centre in world units. A class rather than
/// a tuple, so the lists of them use the framework's shared code instead of code compiled as the title first shows.
/// </summary>
public sealed record MenuSpot(string Name, float X, float Y);
