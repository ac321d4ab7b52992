using System.Runtime.InteropServices;

namespace Spindown.Desktop.Host;

/// <summary>
/// The processor time the calling thread has used, where the system can say (Linux and macOS): on a busy machine
/// a frame's wall time includes the moments the thread waited for a core, its processor time does not.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static readonly int clockId = OperatingSystem.IsLinux() ? 3 : OperatingSystem.IsMacOS() ? 16 : -1;
    static bool broken;

    public static bool Available => clockId >= 0 && !broken;

    /// <summary>Microseconds of processor time of this thread, or -1 where none can be had.</summary>
    public static double NowUs()
    {
        if (!Available) return -1;
        try
        {
            if (ClockGetTime(clockId, out var t) != 0) { broken = true; return -1; }
            return t.Seconds * 1e6 + t.Nanoseconds / 1e3;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { broken = true; return -1; }
    }
}
