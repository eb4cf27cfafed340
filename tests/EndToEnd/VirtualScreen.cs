/*
 * Starts an Xvfb server and drives windows on it through direct Xlib calls. Start must come first:
 * it yields the display name that the player is launched with, and Resize and Key then look the
 * window up by its title. Both go through WithWindow, which opens a fresh connection for each
 * action and closes it again, so the server process is the one resource held between calls.
 * Dispose ends that process, so the player should be finished with the display by then.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd;

/// <summary>
/// A virtual screen of our own (Xvfb, no window manager), for tests that act on the player's window while it
/// runs: resize it or press a key, as a user would, through Xlib.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process _server;

    /// <summary>
    /// Private because the display number is known only once the server has reported it; Start
    /// waits for that and hands over ownership of the process.
    /// </summary>
    private VirtualScreen(Process server, string display)
    {
        _server = server;
        Display = display;
    }

    /// <summary>The display name to hand to the player, ":N".</summary>
    public string Display { get; }

    /// <summary>
    /// Evaluated once, when the type is first used, and looks at these two paths only, whereas
    /// Start finds Xvfb through PATH.
    /// </summary>
    public static bool Available { get; } = File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/local/bin/Xvfb");

    public static async Task<VirtualScreen> Start()
    {
        // -displayfd picks a free display and writes its number on the given descriptor (our stdout).
        var server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        // Standard error is redirected, so it has to be drained: a full pipe would block the
        // server. The text itself is dropped.
        _ = server.StandardError.ReadToEndAsync();
        // A server that stays silent for 20 seconds makes the read below throw a cancellation
        // exception.
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        var number = await server.StandardOutput.ReadLineAsync(cancel.Token);
        // A null line means the server closed its output, usually by exiting, before it reported a
        // number.
        if (string.IsNullOrWhiteSpace(number))
        {
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display.");
        }
        return new VirtualScreen(server, ":" + number.Trim());
    }

    /// <summary>Resizes the top-level window titled <paramref name="title"/>.</summary>
    public void Resize(string title, int width, int height) => WithWindow(title, (display, window) =>
    {
        XResizeWindow(display, window, (uint)width, (uint)height);
    });

    /// <summary>Sends a press or a release of the key <paramref name="keysym"/> to the window titled <paramref name="title"/>.</summary>
    public void Key(string title, ulong keysym, bool press) => WithWindow(title, (display, window) =>
    {
        // Fields not set here stay zero, including the time and the pointer position. In the X
        // protocol type 2 is KeyPress and 3 is KeyRelease.
        var e = new XKeyEvent
        {
            type = press ? 2 : 3,
            send_event = 1,
            display = display,
            window = window,
            root = XDefaultRootWindow(display),
            same_screen = 1,
            keycode = XKeysymToKeycode(display, keysym),
        };
        // The mask has to agree with the event type: 1 selects clients listening for key presses,
        // 2 those listening for releases.
        XSendEvent(display, window, 1, press ? 1 : 2, ref e);
    });

    /// <summary>
    /// Throws when the display can't be opened or no window has the title at this moment; it
    /// doesn't wait for one to appear, so the player's window must already exist.
    /// </summary>
    private void WithWindow(string title, Action<IntPtr, ulong> act)
    {
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero) throw new InvalidOperationException("Cannot open display " + Display);
        try
        {
            var window = Find(display, title) ?? throw new InvalidOperationException($"No window titled '{title}' on {Display}.");
            act(display, window);
            // Xlib buffers requests, so they are pushed out before the connection closes.
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// Looks only at direct children of the root window. That is enough because no window manager
    /// runs here to wrap top-level windows in frames of its own.
    /// </summary>
    private static ulong? Find(IntPtr display, string title)
    {
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                // Window ids are C unsigned longs, 8 bytes each on 64-bit Linux, so the third id
                // starts at byte 16.
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero) continue;
                var text = Marshal.PtrToStringUTF8(name);
                // Xlib allocated the name, so it is released once the managed copy exists.
                XFree(name);
                if (text == title) return window;
            }
            return null;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    public void Dispose()
    {
        try
        {
            // Kill only requests the end; the wait gives the server up to five seconds to go
            // before the handle is released.
            _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _server.Dispose();
    }

    // XKeyEvent inside the 192-byte XEvent union.
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    private struct XKeyEvent
    {
        /// <summary>
        /// Field order and widths must mirror the C struct, because Xlib reads this memory
        /// directly: C int is int here, and unsigned long is ulong.
        /// </summary>
        public int type;
        public ulong serial;
        public int send_event;
        public IntPtr display;
        public ulong window;
        public ulong root;
        public ulong subwindow;
        public ulong time;
        public int x, y, x_root, y_root;
        public uint state;
        public uint keycode;
        public int same_screen;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XResizeWindow(IntPtr display, ulong window, uint width, uint height);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, ulong keysym);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long mask, ref XKeyEvent e);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
}
