using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Writes the frame being drawn to a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>Call after the frame is drawn and before it is presented: after presenting, the back buffer is undefined.</summary>
    public static bool SaveCurrentFrame(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(path);
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot '{full}' could not be written: {e.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, full)) return true;
            Log.Error($"Screenshot '{full}' could not be written.");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
