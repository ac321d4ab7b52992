using System.Runtime.InteropServices;

namespace Spindown.Desktop.Window;

/// <summary>
/// Opens the display before the window library starts and holds it while the window opens. On Linux that
/// library carries on after failing to reach the display and crashes the process, where a clear message is
/// wanted instead, so this opens a real X connection first (a display that refuses the login counts as
/// unreachable too). The connection stays open until the window library has its own: an X server resets when
/// its last client leaves and turns away connections that arrive meanwhile, so a check that connected and left
/// at once made the window library's own connection fail now and then, and the process crash.
/// </summary>
public sealed class DisplayCheck : IDisposable
{
    IntPtr display;

    DisplayCheck(IntPtr display) { this.display = display; }

    /// <summary>Opens the display named by the environment; <paramref name="problem"/> is null when a window can be tried, else why not.</summary>
    public static DisplayCheck Open(out string problem) =>
        Open(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out problem);

    public static DisplayCheck Open(string x11, string wayland, out string problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) return new DisplayCheck(IntPtr.Zero);
        if (string.IsNullOrEmpty(x11))
        {
            problem = string.IsNullOrEmpty(wayland) ? "no display (DISPLAY is not set)" : "no X display (DISPLAY is not set; the window needs X or XWayland)";
            return new DisplayCheck(IntPtr.Zero);
        }
        try
        {
            // the window library sets the X client library up for threads first; so does this, ahead of it
            XInitThreads();
            var d = XOpenDisplay(x11);
            if (d == IntPtr.Zero) problem = $"cannot connect to the display {x11}";
            return new DisplayCheck(d);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            problem = $"cannot connect to the display {x11}: the X client library (libX11) is not installed";
            return new DisplayCheck(IntPtr.Zero);
        }
    }

    /// <summary>Lets the display go (once the window is open, or has failed to).</summary>
    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] static extern int XInitThreads();
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi)] static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
}
