/*
 * Takes the frame from clearing to labels, which come last and so lie over the sprites. Without a
 * main camera the background is black and the sprites are skipped, but labels are still drawn.
 */
using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws a frame in the drawing step: the main camera's background, the sprites, then the recorded labels.</summary>
internal sealed class RaylibRenderer : IFrameRenderer
{
    private readonly SpriteDrawer _sprites;
    private readonly GuiDrawer _gui;

    public RaylibRenderer(SpriteDrawer sprites, GuiDrawer gui)
    {
        _sprites = sprites;
        _gui = gui;
    }

    public void Render(Runtime runtime)
    {
        _gui.Prepare(runtime.GuiCommands);
        var camera = Camera.Main;
        if (camera.IsMissing())
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
        }
        else
        {
            Raylib.ClearBackground(DesktopHost.ToRaylib(camera.BackgroundColor));
            var position = camera.Transform.Position;
            // Built anew each frame from the current window size, so a resize takes effect on the
            // next frame.
            var view = new View(new Vector2(position.X, position.Y), camera.OrthographicSize, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _sprites.Draw(runtime.Sprites.InDrawOrder(), view);
        }
        _gui.Draw(runtime.GuiCommands);
    }
}
