using System.Collections.Concurrent;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Uploads each engine texture once, keeping the GPU texture on <see cref="Texture.BackendData"/>, and frees it
/// when the asset is released. Releases may come from any thread; the GPU work waits for the main thread.
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    private readonly ConcurrentQueue<Texture2D> _toFree = new();
    private readonly HashSet<Texture> _uploaded = [];
    private readonly object _gate = new();

    /// <summary>The GPU texture id, or 0 when the texture cannot be drawn (already logged once).</summary>
    public unsafe uint Get(Texture texture)
    {
        if (texture.BackendData is Uploaded known) return known.Gpu.Id;
        if (texture.IsDestroyed) return 0;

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
        var entry = new Uploaded(gpu);
        texture.BackendData = entry;
        if (gpu.Id == 0)
        {
            Log.Error($"Texture '{texture.Name}' could not be uploaded ({texture.Width}x{texture.Height}); it is not drawn.");
            return 0;
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        texture.Released += OnReleased;
        lock (_gate) _uploaded.Add(texture);
        return gpu.Id;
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
        lock (_gate) _uploaded.Remove(texture);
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
            if (entry.Gpu.Id != 0) Raylib.UnloadTexture(entry.Gpu);
        }
        lock (_gate) _uploaded.Clear();
    }

    private sealed record Uploaded(Texture2D Gpu);
}
