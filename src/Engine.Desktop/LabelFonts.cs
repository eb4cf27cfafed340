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
    // Atlases being rasterised on workers for the sizes this frame's labels will ask for.
    private readonly Dictionary<int, Lazy<GlyphAtlas?>> _pending = [];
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

    /// <summary>
    /// Starts rasterising, on workers, the atlases of the sizes in <paramref name="pixelSizes"/> that are not made yet
    /// (once <see cref="Ready"/>, after the frame's code points are required), so that drawing the labels only
    /// uploads them. The font's file is mapped once for all of them and let go when the last is made.
    /// </summary>
    public void Prepare(IReadOnlyList<float> pixelSizes)
    {
        if (!Ready) return;
        Resolve();
        if (_face is null) return;
        if (_stale) Rebuild();
        List<int>? sizes = null;
        foreach (var pixelSize in pixelSizes)
        {
            var size = SizeOf(pixelSize);
            if (_bySize.ContainsKey(size) || _pending.ContainsKey(size) || sizes?.Contains(size) == true) continue;
            (sizes ??= []).Add(size);
        }
        // One alone gains nothing from a worker: it is made where it is drawn, as before.
        if (sizes is not { Count: > 1 }) return;
        var mapped = Map();
        if (mapped is null) return;
        var codepoints = _codepointArray;
        var left = sizes.Count;
        foreach (var size in sizes)
        {
            // Whoever comes first makes it: a worker, or the main thread when it needs the font before a worker began.
            var job = new Lazy<GlyphAtlas?>(() =>
            {
                try
                {
                    return mapped.Use((data, length) => GlyphAtlas.Make(data, length, size, codepoints));
                }
                finally
                {
                    if (Interlocked.Decrement(ref left) == 0) mapped.Dispose();
                }
            }, LazyThreadSafetyMode.ExecutionAndPublication);
            _pending[size] = job;
            _ = Task.Run(() => job.Value);
        }
    }

    /// <summary>The font for text of <paramref name="pixelSize"/> pixels and the size to draw it at.</summary>
    public Font Get(float pixelSize)
    {
        Resolve();
        if (_face is null) return Raylib.GetFontDefault();
        if (_stale) Rebuild();
        var size = SizeOf(pixelSize);
        if (_bySize.TryGetValue(size, out var font)) return font;
        font = _pending.Remove(size, out var job) ? Upload(job) : Load(size);
        _bySize[size] = font;
        return font;
    }

    private static int SizeOf(float pixelSize) => Math.Clamp((int)MathF.Round(pixelSize), MinSize, MaxSize);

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
        return Checked(font);
    }

    /// <summary>The atlas a worker made (or makes now, here, when none has begun), uploaded.</summary>
    private Font Upload(Lazy<GlyphAtlas?> job)
    {
        // Rasterising is CPU work a worker began a while ago: at most what making it here would take.
        return Checked(job.Value?.Upload() ?? Raylib.GetFontDefault());
    }

    private Font Checked(Font font)
    {
        if (font.Texture.Id == 0 || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            Log.Warning($"Font file '{_face!.Value.File}' could not be read; labels use the built-in font, which has Latin letters only.");
            _face = null;
            DiscardPending();
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    /// <summary>Lets go of atlases made for a font that changed (new code points) or failed.</summary>
    private void DiscardPending()
    {
        foreach (var job in _pending.Values) job.Value?.Discard();
        _pending.Clear();
    }

    private void Rebuild()
    {
        _stale = false;
        _codepointArray = [.. _codepoints];
        UnloadAll();
    }

    private void UnloadAll()
    {
        DiscardPending();
        foreach (var font in _bySize.Values) Raylib.UnloadFont(font);
        _bySize.Clear();
    }

    public void Dispose() => UnloadAll();
}
