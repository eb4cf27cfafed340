using System.Numerics;
using System.Text.Json;
using StbImageSharp;

namespace Engine;

/// <summary>
/// PNG files load as a texture, or as a sprite over the whole picture. A sprite's pixels per unit and
/// pivot come from an optional neighbour file of the same name ending in ".sprite.json".
/// </summary>
internal static class PngDecoder
{
    /// <summary>Most pixels a picture file may declare: 8192 x 8192, 256 MiB as RGBA, like the largest archive entry.</summary>
    public const long MaxPixels = 8192L * 8192;

    public static Asset Decode(AssetRequest request)
    {
        var texture = request.Type == typeof(Texture)
            ? DecodeTexture(request.Name, request.Bytes)
            : (Texture?)request.Root.LoadExact(request.Path, typeof(Texture)) ?? DecodeTexture(request.Name, request.Bytes);
        if (request.Type == typeof(Texture)) return texture;

        var settings = SpriteSettings.Default;
        var sidecar = request.Path[..^".png".Length] + ".sprite.json";
        if (request.Root.TryReadExact(sidecar, out var json))
        {
            try
            {
                settings = JsonSerializer.Deserialize<SpriteSettings>(json, JsonAssetDecoders.Options) ?? settings;
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"sprite settings '{sidecar}' are not valid ({e.Message})", e);
            }
        }
        var pivot = settings.Pivot is { Length: 2 } p ? new Vector2(p[0], p[1]) : new Vector2(0.5f, 0.5f);
        return new Sprite(request.Name, texture, null, settings.PixelsPerUnit, pivot);
    }

    public static Texture DecodeTexture(string name, byte[] bytes)
    {
        ImageResult image;
        try
        {
            // The header is checked first: a small file can declare a picture of gigabytes.
            if (ImageInfo.FromStream(new MemoryStream(bytes, writable: false)) is { } info && (long)info.Width * info.Height > MaxPixels)
                throw new InvalidDataException($"it declares {info.Width}x{info.Height} pixels, more than the limit of {MaxPixels}");
            if (PngRgba8.TryDecode(bytes, out var width, out var height, out var rgba)) return new Texture(name, width, height, rgba);
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException($"not a readable PNG ({e.Message})", e);
        }
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    private sealed record SpriteSettings(float PixelsPerUnit = 100f, float[]? Pivot = null)
    {
        public static readonly SpriteSettings Default = new();
    }
}
