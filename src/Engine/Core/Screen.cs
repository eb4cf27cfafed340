namespace Engine;

/// <summary>Size of the screen in pixels: the window's when drawn, a setting when headless.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;

    public static int Height => Runtime.Current.ScreenHeight;
}
