using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws sprite renderers as textured quads: transform, pivot, flips, tint times material colour, material blend.</summary>
internal sealed class SpriteDrawer
{
    private readonly GpuTextures _textures;

    public SpriteDrawer(GpuTextures textures) => _textures = textures;

    /// <summary>Draws <paramref name="renderers"/> in the given order through <paramref name="view"/>.</summary>
    public void Draw(IReadOnlyList<SpriteRenderer> renderers, View view)
    {
        var blend = Engine.BlendMode.Alpha;
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Alpha);
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.Sprite.IsMissing() || !renderer.IsActiveAndEnabled) continue;
            var material = renderer.Material;
            var wanted = material.IsMissing() ? Engine.BlendMode.Alpha : material.Blend;
            if (wanted != blend)
            {
                blend = wanted;
                Raylib.EndBlendMode();
                Raylib.BeginBlendMode(ToRaylib(blend));
            }
            DrawOne(renderer, material, view);
        }
        Raylib.EndBlendMode();
    }

    private void DrawOne(SpriteRenderer renderer, Material? material, View view)
    {
        var sprite = renderer.Sprite!;
        var gpu = _textures.Get(sprite.Texture);
        if (gpu.Id == 0) return;

        var tint = renderer.Color;
        if (!material.IsMissing()) tint *= material.Color;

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
        Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(tr.X, tr.Y);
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
