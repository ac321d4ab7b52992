using System.Globalization;
using System.Net.Sockets;

namespace Spindown.Desktop.Window;

/// <summary>
/// Looks for a display before the window library is started: on Linux that library crashes the process when it
/// cannot reach one, where a clear message is wanted instead. It only knocks on the X server's socket and
/// leaves the X client library alone (the window library wants to be its first user).
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a window can be tried, else why not.</summary>
    public static string Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11))
            return string.IsNullOrEmpty(wayland) ? "no display (DISPLAY is not set)" : "no X display (DISPLAY is not set; the window needs X or XWayland)";
        return Reachable(x11) switch
        {
            false => $"cannot connect to the display {x11}",
            _ => null,
        };
    }

    /// <summary>True or false when the display's socket answers or not; null when the name is not one this checks.</summary>
    public static bool? Reachable(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int number)) return null;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                var path = $"/tmp/.X11-unix/X{number}";
                foreach (var name in new[] { path, "\0" + path })
                {
                    try
                    {
                        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                        s.Connect(new UnixDomainSocketEndPoint(name));
                        return true;
                    }
                    catch (SocketException) { }
                }
                return false;
            }
            if (host.StartsWith('/')) return null; // a launchd-style path: let the window library try
            using var tcp = new TcpClient();
            return tcp.ConnectAsync(host, 6000 + number).Wait(2000) && tcp.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException or ArgumentException or PlatformNotSupportedException)
        {
            return false;
        }
    }
}
