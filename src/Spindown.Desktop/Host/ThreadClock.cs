using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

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

    [ThreadStatic] static SafeFileHandle schedStat;
    [ThreadStatic] static byte[] schedBuffer;
    [ThreadStatic] static bool schedBroken;
    static bool queuedSeen;

    /// <summary>True once <see cref="QueuedUs"/> has given a figure.</summary>
    public static bool QueuedAvailable => queuedSeen;

    /// <summary>
    /// Microseconds this thread has spent ready to run but waiting for a core, or -1 where the system cannot say
    /// (Linux only). A frame long by the clock and short in processor time either waited for a core (this grows) or
    /// was held up by another thread (this stays): a lock, a collection, the runtime's own pauses.
    /// </summary>
    public static double QueuedUs()
    {
        if (!OperatingSystem.IsLinux() || schedBroken) return -1;
        try
        {
            // the thread's scheduler figures: processor time, time queued and slices, in nanoseconds
            schedStat ??= File.OpenHandle("/proc/thread-self/schedstat", FileMode.Open, FileAccess.Read);
            schedBuffer ??= new byte[96];
            int n = RandomAccess.Read(schedStat, schedBuffer, 0);
            int i = 0;
            while (i < n && schedBuffer[i] != (byte)' ') i++;
            long queued = 0;
            for (i++; i < n && schedBuffer[i] >= (byte)'0' && schedBuffer[i] <= (byte)'9'; i++) queued = queued * 10 + (schedBuffer[i] - '0');
            queuedSeen = true;
            return queued / 1e3;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            schedBroken = true;
            return -1;
        }
    }
}
