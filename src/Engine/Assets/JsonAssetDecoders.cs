/*
 * Turns the bytes of a material or animation file into an asset by way of a private record that
 * mirrors the JSON. Both decoders go through Parse and report bad content as InvalidDataException.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>The small JSON asset formats: materials and sprite animations.</summary>
internal static class JsonAssetDecoders
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary><c>{"blend": "Additive", "color": [r, g, b, a]}</c>; both optional.</summary>
    public static Asset DecodeMaterial(AssetRequest request)
    {
        var doc = Parse<MaterialDocument>(request);
        var material = new Material { Name = request.Name, Blend = doc.Blend };
        if (doc.Color is { } c)
        {
            // Three numbers mean an opaque colour: [1, 0, 0] gets alpha 1. Without a colour the
            // material keeps its own default.
            if (c.Length is not (3 or 4)) throw new InvalidDataException("'color' needs 3 or 4 numbers");
            material.Color = new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        return material;
    }

    /// <summary><c>{"frames": ["sprite path", ...], "frameRate": 12, "loop": true}</c>; frames load from the same root.</summary>
    public static Asset DecodeAnimation(AssetRequest request)
    {
        var doc = Parse<AnimationDocument>(request);
        // AnimationClip.Length divides by this rate, so zero must not get through.
        if (doc.FrameRate <= 0) throw new InvalidDataException("'frameRate' must be positive");
        var clip = new AnimationClip { Name = request.Name, FrameRate = doc.FrameRate, Loop = doc.Loop };
        foreach (var path in doc.Frames ?? [])
        {
            // A null result and an asset of another type both end in the exception, so a clip
            // never holds a missing frame.
            var frame = request.Root.Load(path, typeof(Sprite)) as Sprite
                ?? throw new InvalidDataException($"frame sprite '{path}' was not found");
            clip.Frames.Add(frame);
        }
        return clip;
    }

    private static T Parse<T>(AssetRequest request)
        where T : class
    {
        try
        {
            // The JSON text null is valid and deserializes to a null reference, which is refused
            // here.
            return JsonSerializer.Deserialize<T>(request.Bytes, Options) ?? throw new InvalidDataException("the document is null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>
    /// The defaults stand in for properties the JSON leaves out, so {} gives Alpha blending and no
    /// colour.
    /// </summary>
    private sealed record MaterialDocument(BlendMode Blend = BlendMode.Alpha, float[]? Color = null);

    private sealed record AnimationDocument(string[]? Frames = null, float FrameRate = 12f, bool Loop = true);
}
