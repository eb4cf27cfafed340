using System.Collections.Concurrent;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Where a texture's pixels are on the GPU: a texture of its own, or a place on a shared sheet.</summary>
internal readonly record struct GpuImage(uint Id, int X, int Y, int GpuWidth, int GpuHeight, bool Opaque);

/// <summary>
/// Uploads each engine texture once, keeping where it went on <see cref="Texture.BackendData"/>, and frees it
/// when the asset is released. Small textures share sheets, so that sprites drawn one after another from one
/// sheet go to the GPU in one batch, whatever their textures. Releases may come from any thread; the GPU work
/// waits for the main thread.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    /// <summary>Textures up to this size on both sides go on a sheet; larger ones get a texture of their own.</summary>
    internal const int SheetMaxSide = SheetSize / 2 - 2;

    // 1024: a new sheet costs the software renderer ~3 ms to clear (2048: ~13 ms, paid by the first frame that
    // draws a sprite). Four textures of the largest size that goes on a sheet fit, with their borders.
    internal const int SheetSize = 1024;

    private readonly ConcurrentQueue<Texture2D> _toFree = new();
    private readonly HashSet<Texture> _uploaded = [];
    private readonly List<Sheet> _sheets = [];
    private readonly object _gate = new();

    /// <summary>Sheets in use, for tests and figures.</summary>
    internal int SheetCount
    {
        get
        {
            lock (_gate) return _sheets.Count;
        }
    }

    /// <summary>Where the texture is on the GPU; an id of 0 when it cannot be drawn (already logged once).</summary>
    public GpuImage Get(Texture texture)
    {
        if (texture.BackendData is Uploaded known) return known.Image;
        if (texture.IsDestroyed) return default;

        var entry = texture.Width <= SheetMaxSide && texture.Height <= SheetMaxSide ? Place(texture) : null;
        entry ??= UploadAlone(texture);
        texture.BackendData = entry;
        if (entry.Image.Id == 0)
        {
            Log.Error($"Texture '{texture.Name}' could not be uploaded ({texture.Width}x{texture.Height}); it is not drawn.");
            return default;
        }
        texture.Released += OnReleased;
        lock (_gate) _uploaded.Add(texture);
        return entry.Image;
    }

    private static unsafe Uploaded UploadAlone(Texture texture)
    {
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id != 0) Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return new Uploaded(new GpuImage(gpu.Id, 0, 0, texture.Width, texture.Height, IsOpaque(texture)), gpu, null);
    }

    /// <summary>Puts the texture on a sheet with room, or on a new one; null when no sheet can be made.</summary>
    private unsafe Uploaded? Place(Texture texture)
    {
        // One pixel of border on each side, so that filtering at the edges reads what it would read
        // from a texture of its own, which repeats: the opposite edge.
        var w = texture.Width + 2;
        var h = texture.Height + 2;
        Sheet? sheet;
        int x, y;
        lock (_gate)
        {
            sheet = null;
            x = y = 0;
            foreach (var s in _sheets)
            {
                if (!s.TryFit(w, h, out x, out y)) continue;
                sheet = s;
                break;
            }
            if (sheet is null)
            {
                var gpu = NewSheet();
                if (gpu.Id == 0) return null;
                sheet = new Sheet(gpu);
                _sheets.Add(sheet);
                if (!sheet.TryFit(w, h, out x, out y)) return null;
            }
            sheet.Live++;
        }
        var block = Bordered(texture);
        fixed (byte* pixels = block)
        {
            Raylib.UpdateTextureRec(sheet.Gpu, new Rectangle(x, y, w, h), pixels);
        }
        return new Uploaded(new GpuImage(sheet.Gpu.Id, x + 1, y + 1, SheetSize, SheetSize, IsOpaque(texture)), default, sheet);
    }

    private static unsafe Texture2D NewSheet()
    {
        var id = Rlgl.LoadTexture(null, SheetSize, SheetSize, PixelFormat.UncompressedR8G8B8A8, 1);
        var gpu = new Texture2D { Id = id, Width = SheetSize, Height = SheetSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (id != 0) Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        return gpu;
    }

    /// <summary>True when every pixel is fully opaque: whatever part of it is drawn hides what is below.</summary>
    internal static bool IsOpaque(Texture texture)
    {
        var px = texture.Pixels;
        for (var i = 3; i < px.Length; i += 4)
        {
            if (px[i] != 255) return false;
        }
        return px.Length > 0;
    }

    /// <summary>The texture's pixels with a one-pixel border taken from the opposite edges.</summary>
    internal static byte[] Bordered(Texture texture)
    {
        int tw = texture.Width, th = texture.Height, w = tw + 2, h = th + 2;
        var src = texture.Pixels.AsSpan();
        var block = new byte[w * h * 4];
        // Row by row: the row's pixels in one copy, then its two border pixels (a copy per pixel cost ~1 ms for a
        // 240x240 tile, several of which the title uploads in its first frame).
        for (var y = 0; y < h; y++)
        {
            var row = src.Slice((y - 1 + th) % th * tw * 4, tw * 4);
            var dst = block.AsSpan(y * w * 4, w * 4);
            row.CopyTo(dst[4..]);
            row[^4..].CopyTo(dst);
            row[..4].CopyTo(dst[^4..]);
        }
        return block;
    }

    /// <summary>Frees what released assets left behind; called once a frame on the main thread.</summary>
    public void FreeReleased()
    {
        while (_toFree.TryDequeue(out var gpu)) Raylib.UnloadTexture(gpu);
    }

    private void OnReleased(Asset asset)
    {
        var texture = (Texture)asset;
        if (texture.BackendData is not Uploaded entry) return;
        texture.BackendData = null;
        texture.Released -= OnReleased;
        lock (_gate)
        {
            _uploaded.Remove(texture);
            if (entry.Sheet is { } sheet)
            {
                // A sheet goes when the last texture on it goes; the room of earlier ones is not reused before that.
                if (--sheet.Live > 0) return;
                _sheets.Remove(sheet);
                _toFree.Enqueue(sheet.Gpu);
                return;
            }
        }
        _toFree.Enqueue(entry.Gpu);
    }

    public void Dispose()
    {
        FreeReleased();
        Texture[] left;
        lock (_gate) left = [.. _uploaded];
        foreach (var texture in left)
        {
            if (texture.BackendData is not Uploaded entry) continue;
            texture.BackendData = null;
            texture.Released -= OnReleased;
            if (entry.Sheet is null && entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
        }
        lock (_gate)
        {
            foreach (var sheet in _sheets) Raylib.UnloadTexture(sheet.Gpu);
            _sheets.Clear();
            _uploaded.Clear();
        }
    }

    private sealed record Uploaded(GpuImage Image, Texture2D Gpu, Sheet? Sheet);

    /// <summary>A shared texture filled shelf by shelf: left to right, then a new shelf above the tallest so far.</summary>
    internal sealed class Sheet(Texture2D gpu)
    {
        private int _x;
        private int _y;
        private int _shelf;

        public Texture2D Gpu { get; } = gpu;

        /// <summary>Textures on it not yet released.</summary>
        public int Live { get; set; }

        public bool TryFit(int w, int h, out int x, out int y)
        {
            if (_x + w > SheetSize)
            {
                _y += _shelf;
                _x = 0;
                _shelf = 0;
            }
            x = _x;
            y = _y;
            if (w > SheetSize || _y + h > SheetSize) return false;
            _x += w;
            _shelf = Math.Max(_shelf, h);
            return true;
        }
    }
}
