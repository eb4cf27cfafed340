using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws sprite renderers as textured quads: transform, pivot, flips, tint times material colour, material blend.</summary>
internal sealed class SpriteDrawer
{
    private readonly GpuTextures _textures;

    public SpriteDrawer(GpuTextures textures) => _textures = textures;

    /// <summary>
    /// Draws <paramref name="renderers"/> as if one after another in the given order, each over the ones before.
    /// Each gets a depth by its place in the order. Fully opaque sprites go first, from the top down, writing
    /// depth, so a pixel hidden by a later opaque sprite is never shaded; the others follow in order, tested
    /// against that depth. The picture is the one drawing them in order gives.
    /// </summary>
    public void Draw(IReadOnlyList<SpriteRenderer> renderers, View view)
    {
        var n = renderers.Count;
        if (n == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Blending an opaque pixel gives the pixel itself: leave it out.
        Rlgl.DisableColorBlend();
        for (var i = n - 1; i >= 0; i--)
        {
            var renderer = renderers[i];
            if (!Drawable(renderer, out var gpu, out var tint) || !IsOpaque(renderer, gpu, tint)) continue;
            DrawOne(renderer, gpu, tint, view, Depth(i, n));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.EnableColorBlend();

        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        var blend = Engine.BlendMode.Alpha;
        for (var i = 0; i < n; i++)
        {
            var renderer = renderers[i];
            if (!Drawable(renderer, out var gpu, out var tint) || IsOpaque(renderer, gpu, tint)) continue;
            var material = renderer.Material;
            var wanted = material.IsMissing() ? Engine.BlendMode.Alpha : material.Blend;
            if (wanted != blend)
            {
                blend = wanted;
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(ToRaylib(blend));
            }
            DrawOne(renderer, gpu, tint, view, Depth(i, n));
        }
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    /// <summary>Depth of the sprite at <paramref name="index"/> of <paramref name="count"/>: later ones nearer, all inside the view's depth range.</summary>
    internal static float Depth(int index, int count) => -1f + (index + 1f) / (count + 1f);

    private bool Drawable(SpriteRenderer renderer, out GpuImage gpu, out Color tint)
    {
        gpu = default;
        tint = default;
        if (renderer.Sprite.IsMissing() || !renderer.IsActiveAndEnabled) return false;
        gpu = _textures.Get(renderer.Sprite!.Texture);
        if (gpu.Id == 0) return false;
        tint = renderer.Color;
        var material = renderer.Material;
        if (!material.IsMissing()) tint *= material.Color;
        return true;
    }

    /// <summary>Hides what is below wherever it is drawn: opaque pixels, a tint that keeps them so, plain alpha blending.</summary>
    internal static bool IsOpaque(SpriteRenderer renderer, GpuImage gpu, Color tint) =>
        gpu.Opaque && tint.A >= 1f && (renderer.Material.IsMissing() || renderer.Material!.Blend == Engine.BlendMode.Alpha);

    private static void DrawOne(SpriteRenderer renderer, GpuImage gpu, Color tint, View view, float depth)
    {
        var sprite = renderer.Sprite!;

        // The quad around the pivot, in the sprite's own units; a flip mirrors it about the pivot.
        var size = sprite.Size;
        var left = -sprite.Pivot.X * size.X;
        var right = left + size.X;
        var bottom = -sprite.Pivot.Y * size.Y;
        var top = bottom + size.Y;
        if (renderer.FlipX) (left, right) = (-left, -right);
        if (renderer.FlipY) (bottom, top) = (-bottom, -top);

        var world = renderer.Transform.LocalToWorld;
        var tl = view.ToWindow(Vector2.Transform(new Vector2(left, top), world));
        var bl = view.ToWindow(Vector2.Transform(new Vector2(left, bottom), world));
        var br = view.ToWindow(Vector2.Transform(new Vector2(right, bottom), world));
        var tr = view.ToWindow(Vector2.Transform(new Vector2(right, top), world));

        // The region within the texture, placed where the texture is on the GPU (its own, or a sheet).
        var region = sprite.Region;
        var u0 = (gpu.X + region.X) / gpu.GpuWidth;
        var u1 = (gpu.X + region.XMax) / gpu.GpuWidth;
        var v0 = (gpu.Y + region.Y) / gpu.GpuHeight;
        var v1 = (gpu.Y + region.YMax) / gpu.GpuHeight;

        Rlgl.CheckRenderBatchLimit(4);
        // Quads of one texture in a row stay in one batch: sprites of one sheet go to the GPU together.
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(DesktopHost.ToByte(tint.R), DesktopHost.ToByte(tint.G), DesktopHost.ToByte(tint.B), DesktopHost.ToByte(tint.A));
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex3f(tl.X, tl.Y, depth);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex3f(bl.X, bl.Y, depth);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex3f(br.X, br.Y, depth);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex3f(tr.X, tr.Y, depth);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Raylib_cs.BlendMode ToRaylib(Engine.BlendMode blend) => blend switch
    {
        Engine.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
        Engine.BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
        _ => Raylib_cs.BlendMode.Alpha,
    };
}
