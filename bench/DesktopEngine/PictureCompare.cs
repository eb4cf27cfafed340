/*
 * Loads two image files and prints how far their colours lie apart. The return value serves as an
 * exit code: 0 means the comparison was made, however large the difference, and 1 means it could
 * not be made.
 */
using System.Globalization;
using Raylib_cs;

/// <summary>Compares two screenshots channel by channel: how many channel values differ, and by how much at most.</summary>
internal static class PictureCompare
{
    public static unsafe int Run(string a, string b)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var x = Raylib.LoadImage(a);
        var y = Raylib.LoadImage(b);
        try
        {
            // A file that could not be loaded gives an image of width 0, so this covers failed
            // loads as well as unequal sizes.
            if (x.Width == 0 || y.Width == 0 || x.Width != y.Width || x.Height != y.Height)
            {
                Console.Error.WriteLine($"cannot compare {a} ({x.Width}x{x.Height}) with {b} ({y.Width}x{y.Height})");
                return 1;
            }
            // LoadImageColors gives four bytes per pixel whatever the file's own format, which is
            // what lets the loop walk both pictures as flat byte arrays.
            var pa = Raylib.LoadImageColors(x);
            var pb = Raylib.LoadImageColors(y);
            long differing = 0;
            var max = 0;
            var count = x.Width * x.Height;
            var channels = (byte*)pa;
            var others = (byte*)pb;
            for (var i = 0; i < count * 4; i++)
            {
                if (i % 4 == 3) continue; // alpha of a screenshot is always opaque
                var d = Math.Abs(channels[i] - others[i]);
                if (d == 0) continue;
                differing++;
                max = Math.Max(max, d);
            }
            Raylib.UnloadImageColors(pa);
            Raylib.UnloadImageColors(pb);
            // Three channels per pixel count, as alpha is skipped: a 1280x720 picture has
            // 2,764,800.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"differing-channels: {differing} of {count * 3L}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"max-diff: {max}"));
            return 0;
        }
        finally
        {
            Raylib.UnloadImage(x);
            Raylib.UnloadImage(y);
        }
    }
}
