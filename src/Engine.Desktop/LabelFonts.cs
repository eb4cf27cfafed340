using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The label font at each pixel size in use, holding only the glyphs labels have asked for. New code points
/// mark the atlases stale; they are rebuilt before the next label is drawn. The font is looked up on a worker
/// thread from construction on (fontconfig runs as processes), so the lookup overlaps the window's creation;
/// its file is mapped only while atlases are made.
/// </summary>
internal sealed class LabelFonts : IDisposable
{
    private const int MinSize = 4;
    private const int MaxSize = 256;

    private readonly DesktopSettings _settings;
    private readonly HashSet<int> _codepoints = [];
    private readonly Dictionary<int, Font> _bySize = [];
    private readonly Task<FontFace?> _lookup;
    private int[] _codepointArray = [];
    private FontFace? _face;
    private bool _resolved;
    private bool _stale;

    public LabelFonts(DesktopSettings settings)
    {
        _settings = settings;
        _lookup = Task.Run(() => FontLocator.Locate(settings.FontFile, settings.FontQuery));
        // Printable ASCII up front so Latin text never causes a rebuild.
        for (var c = 32; c < 127; c++) _codepoints.Add(c);
        _stale = true;
    }

    /// <summary>True when labels are drawn with Raylib's built-in font (Latin only).</summary>
    public bool UsesBuiltIn => _resolved && _face is null;

    /// <summary>False while the font is still being looked up: labels wait for it rather than the frame.</summary>
    public bool Ready => _resolved || _lookup.IsCompleted;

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
        if (_face is null) return Raylib.GetFontDefault();
        if (_stale) Rebuild();
        var size = Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);
        if (_bySize.TryGetValue(size, out var font)) return font;
        font = Load(size);
        _bySize[size] = font;
        return font;
    }

    /// <summary>Takes the looked-up face, once <see cref="Ready"/>.</summary>
    private void Resolve()
    {
        if (_resolved) return;
        _resolved = true;
        // Finished (Ready was asked first), so this does not wait.
        var face = _lookup.GetAwaiter().GetResult();
        if (face is null)
        {
            Log.Warning($"No font with Chinese and Korean glyphs found (fontconfig query \"{_settings.FontQuery}\"); labels use the built-in font, which has Latin letters only.");
            return;
        }
        _face = face;
    }

    /// <summary>The face's file mapped as a font, or null (with one warning, and the built-in font from then on).</summary>
    private MappedFont? Map()
    {
        var face = _face!.Value;
        try
        {
            return MappedFont.Open(face);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Font file '{face.File}' could not be used ({e.Message}); labels use the built-in font, which has Latin letters only.");
            _face = null;
            return null;
        }
    }

    private unsafe Font Load(int size)
    {
        using var mapped = Map();
        if (mapped is null) return Raylib.GetFontDefault();
        var font = mapped.Use((data, length) =>
        {
            fixed (byte* type = ".ttf\0"u8)
            fixed (int* codepoints = _codepointArray)
                return Raylib.LoadFontFromMemory((sbyte*)type, (byte*)data, length, size, codepoints, _codepointArray.Length);
        });
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font file '{_face!.Value.File}' could not be read; labels use the built-in font, which has Latin letters only.");
            _face = null;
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
