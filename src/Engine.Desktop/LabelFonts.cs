using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The label font at each pixel size in use, holding only the glyphs labels have asked for. New code points
/// mark the atlases stale; they are rebuilt before the next label is drawn.
/// </summary>
internal sealed class LabelFonts : IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;

    private readonly DesktopSettings _settings;
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, Font> _bySize = [];
    private int[] _codepointArray = [];
    private byte[]? _fontData;
    private string _fontName = string.Empty;
    private bool _resolved;
    private bool _stale;

    public LabelFonts(DesktopSettings settings)
    {
        _settings = settings;
        // Printable ASCII up front so Latin text never causes a rebuild.
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        _stale = true;
    }

    /// <summary>True when labels are drawn with Raylib's built-in font (Latin only).</summary>
    public bool UsesBuiltIn => _resolved && _fontData is null;

    /// <summary>Records the code points of a text about to be drawn.</summary>
    public void Require(int[] codepoints)
    {
        foreach (var c in codepoints)
        {
            if (c >= 32 && _codepoints.Add(c)) _stale = true;
        }
    }

    /// <summary>The font for text of <paramref name="pixelSize"/> pixels and the size to draw it at.</summary>
    public Font Get(float pixelSize)
    {
        Resolve();
        if (_fontData is null) return Raylib.GetFontDefault();
        if (_stale) Rebuild();
        var size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        if (_bySize.TryGetValue(size, out var font)) return font;
        font = Load(size);
        _bySize[size] = font;
        return font;
    }

    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        var face = FontLocator.Locate(_settings.FontFile, _settings.FontQuery);
        if (face is null)
        {
            Log.Warning($"No font with Chinese and Korean glyphs found (fontconfig query \"{_settings.FontQuery}\"); labels use the built-in font, which has Latin letters only.");
            return;
        }
        _fontName = face.Value.File;
        try
        {
            _fontData = SfntFace.Extract(File.ReadAllBytes(face.Value.File), face.Value.Index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font file '{face.Value.File}' could not be used ({e.Message}); labels use the built-in font, which has Latin letters only.");
        }
    }

    private Font Load(int size)
    {
        var font = Raylib.LoadFontFromMemory(".ttf", _fontData!, size, _codepointArray, _codepointArray.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font file '{_fontName}' could not be read; labels use the built-in font, which has Latin letters only.");
            _fontData = null;
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void Rebuild()
    {
        _stale = false;
        _codepointArray = [.. _codepoints];
        UnloadAll();
    }

    private void UnloadAll()
    {
        foreach (var font in _bySize.Values) Raylib.UnloadFont(font);
        _bySize.Clear();
    }

    public void Dispose() => UnloadAll();
}
